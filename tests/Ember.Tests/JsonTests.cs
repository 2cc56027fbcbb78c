/*
 * Exercises Json.FromJson and Json.ToJson on small types nested in the test class: classes with
 * public fields and a property, and a positional record. MovieList holds Movie and Dialog, so one
 * text covers lists, arrays, enums and nested objects. The member initialisers matter, because
 * tests expect those values for members the JSON leaves out. Bad input must end in a
 * JsonFormatException that names the target type and where the problem lies.
 */
namespace Ember.Tests;

public sealed class JsonTests
{
    public enum Kind { Small, Big }

    public sealed class Movie
    {
        public string thumbnail = "";
        public string movie = "";
        public string? banner;
        public Kind kind;
        /// <summary>
        /// Starts at -1 so that a rank left out of the JSON can be told from one read as 0.
        /// </summary>
        public int Rank { get; set; } = -1;
        public float score;
    }

    public sealed class MovieList
    {
        public List<Movie> data = new();
        public int[] ids = [];
        public Dialog? dialog;
        public string untouched = "default";
    }

    public sealed class Dialog
    {
        public string title = "", body = "", yes = "", no = "";
    }

    public sealed record Point(int X, int Y);

    [Fact]
    public void ReadsNestedRecordsListsArraysAndEnums()
    {
        // The text must be accepted with a comment, a trailing comma after the second movie and
        // the unknown member "extra". The enum appears once by name and once by number.
        var list = Json.FromJson<MovieList>("""
            {
              // authored by hand
              "data": [
                { "thumbnail": "t1.png", "movie": "m1.mp4", "banner": "b1", "kind": "Big", "Rank": 3, "score": 0.5 },
                { "thumbnail": "t2.png", "movie": "m2.mp4", "kind": 0, "extra": { "ignored": [1, 2] } },
              ],
              "ids": [4, 5, 6],
              "dialog": { "title": "つうしんエラー", "body": "b", "yes": "はい", "no": "いいえ" }
            }
            """);

        Assert.Equal(2, list.data.Count);
        Assert.Equal(("t1.png", "m1.mp4", "b1", Kind.Big, 3, 0.5f),
            (list.data[0].thumbnail, list.data[0].movie, list.data[0].banner, list.data[0].kind, list.data[0].Rank, list.data[0].score));
        Assert.Equal((Kind.Small, (string?)null, -1), (list.data[1].kind, list.data[1].banner, list.data[1].Rank));
        Assert.Equal(new[] { 4, 5, 6 }, list.ids);
        Assert.Equal("つうしんエラー", list.dialog!.title);
        Assert.Equal("default", list.untouched);
    }

    [Fact]
    public void WrittenJsonReadsBackTheSame()
    {
        // One third has no short decimal form, so it survives only if enough digits are written;
        // the quotes and the line break need escaping.
        var list = new MovieList
        {
            data = { new Movie { thumbnail = "a", movie = "b", banner = null, kind = Kind.Big, Rank = 2, score = 1f / 3f } },
            ids = [int.MinValue, 0],
            dialog = new Dialog { title = "\"quoted\"\n" },
        };
        var text = Json.ToJson(list);
        Assert.Contains("\"kind\":\"Big\"", text);

        var back = Json.FromJson<MovieList>(text);
        // MovieList has no value equality, so the two objects are compared through their written
        // text.
        Assert.Equal(Json.ToJson(list, prettyPrint: true), Json.ToJson(back, prettyPrint: true));
        Assert.Equal(1f / 3f, back.data[0].score);
    }

    [Fact]
    public void PositionalRecordsAndTopLevelListsWork()
    {
        Assert.Equal(new Point(1, 2), Json.FromJson<Point>("{\"X\":1,\"Y\":2}"));
        Assert.Equal(new[] { new Point(3, 4) }, Json.FromJson<List<Point>>("[{\"X\":3,\"Y\":4}]"));
        Assert.Equal(float.NaN, Json.FromJson<Movie>(Json.ToJson(new Movie { score = float.NaN })).score);
    }

    [Fact]
    public void NamesMatchExactly()
    {
        var d = Json.FromJson<Dialog>("{\"Title\":\"x\",\"title\":\"y\"}");
        Assert.Equal("y", d.title);
    }

    /// <summary>
    /// Syntax errors are checked by line only and carry a null path here. Errors in a value also
    /// give a path: "three" stands on the third line of its text, at $.data[0].Rank.
    /// </summary>
    [Theory]
    [InlineData("", "is empty", null)]
    [InlineData("   ", "is empty", null)]
    [InlineData("null", "is null", null)]
    [InlineData("{\"title\": \"a\"", "line 1", null)]
    [InlineData("{\"title\": \"a\"} trailing", "line 1", null)]
    [InlineData("{\n  \"data\": [\n    { \"Rank\": \"three\" }\n  ]\n}", "line 3", "$.data[0].Rank")]
    [InlineData("{\"data\": [{\"kind\": \"Huge\"}]}", "$.data[0].kind", "$.data[0].kind")]
    [InlineData("{\"ids\": {\"a\": 1}}", "$.ids", "$.ids")]
    [InlineData("{'data': []}", "line 1", null)]
    public void BadJsonNamesTheProblem(string text, string mention, string? path)
    {
        var e = Assert.Throws<JsonFormatException>(() => Json.FromJson<MovieList>(text));
        Assert.IsAssignableFrom<FormatException>(e);
        Assert.Contains("MovieList", e.Message);
        Assert.Contains(mention, e.Message);
        if (path != null) Assert.Equal(path, e.Path);
    }
}
