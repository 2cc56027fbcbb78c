/*
 * Runs the SQLite client, the XML client and a few enum, list and math helpers against real files
 * and real data. The constructor routes the engine log into a list, so a test can count the lines
 * that failing calls write as well as check their false or null results. Teardown empties the
 * SQLite connection pools before the base class tears down its own state.
 */
using Ember;
using Microsoft.Data.Sqlite;
using Wicket.Harrow.Libs;

namespace Lumentrack.Tests.Libs;

public sealed class DataClientTests : LumenTest
{
    readonly List<string> log = new();

    public DataClientTests()
    {
        Log.Enabled = true;
        Log.Sink = (_, text) => log.Add(text);
    }

    public override void Dispose()
    {
        // Microsoft.Data.Sqlite pools connections, so a database file can stay open after its
        // client is disposed; clearing the pools lets go of the handles first.
        SqliteConnection.ClearAllPools();
        base.Dispose();
    }

    [Fact]
    public void Sqlite_ValuesFromOutside_AreStoredAsTheyAre()
    {
        using var client = new SQLiteClient("data.db");
        Assert.Equal(Path.Combine(DataPath, "data.db"), client.Path);
        Assert.True(client.Create("ghosts", "code text, name text, caught integer"));

        // Spliced into the SQL text, this quote would end the literal and drop the table; bound as
        // a parameter it comes back unchanged.
        const string hostile = "x'); drop table ghosts; --";
        Assert.True(client.Insert("ghosts", new Dictionary<string, object?> { ["code"] = "Yok_m_01", ["name"] = hostile, ["caught"] = 0 }));
        Assert.True(client.Insert("ghosts", new Dictionary<string, object?> { ["code"] = "Yok_m_02", ["name"] = "ひとつめ", ["caught"] = 1 }));
        // Both rows now have caught = 1, which is why the select below finds two.
        Assert.True(client.Update("ghosts", new Dictionary<string, object?> { ["caught"] = 1 }, "code = $code",
            new Dictionary<string, object?> { ["$code"] = "Yok_m_01" }));

        var rows = client.Select("ghosts", "code, name, caught", "caught = $c", new Dictionary<string, object?> { ["$c"] = 1 });
        Assert.NotNull(rows);
        Assert.Equal(new[] { "code", "name", "caught" }, rows.Columns);
        Assert.Equal(2, rows.Rows.Count);
        Assert.Equal(hostile, rows.Rows[0]["name"]);
        Assert.Equal("ひとつめ", rows.Rows[1]["name"]);

        Assert.True(client.Delete("ghosts", "code = $code", new Dictionary<string, object?> { ["$code"] = "Yok_m_02" }));
        Assert.Single(client.Select("ghosts")!.Rows);
        Assert.Empty(log);
    }

    [Fact]
    public void Sqlite_AnError_IsAPlainResultWithALogLine_AndTheClientGoesOn()
    {
        using var client = new SQLiteClient(Path.Combine(DataPath, "sub", "e.db"));
        Assert.True(client.Create("t", "v integer"));
        Assert.False(client.Execute("insert into missing values (1)"));
        Assert.Null(client.Select("missing"));
        Assert.Null(client.Execute2Data("selec nonsense"));
        // One line for each of the three failing calls above; the successful create adds none.
        Assert.Equal(3, log.Count);
        Assert.All(log, l => Assert.StartsWith("SQLiteClient.", l));

        // After a failed query the connection opens again for the next statement.
        Assert.True(client.Insert("t", "v", "7"));
        // SQLite integers are read as long, hence 7L although the value went in as the text "7".
        Assert.Equal(7L, client.Select("t")!.Rows[0]["v"]);
    }

    [Fact]
    public void Sqlite_ADatabaseThatCannotBeOpened_GivesFalse()
    {
        Directory.CreateDirectory(DataPath);
        using var client = new SQLiteClient(DataPath); // a folder, not a file
        Assert.False(client.Create("t", "v integer"));
        Assert.Null(client.Select("t"));
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Xml_LoadsWithOrWithoutAByteOrderMark()
    {
        Assert.Equal("<a/>", XMLClient.BomIgnore("\uFEFF<a/>"));
        Assert.Equal("<a/>", XMLClient.BomIgnore("<a/>"));
        var client = new XMLClient("\uFEFF<train><car n=\"2\"/></train>");
        Assert.Equal("2", client.doc.DocumentElement!["car"]!.GetAttribute("n"));
        Assert.Null(client.DocumentElement);
        Assert.Throws<ArgumentException>(() => new XMLClient(""));
        // Document types could pull in files or blow up; the text may come from anywhere.
        Assert.ThrowsAny<System.Xml.XmlException>(() => new XMLClient("<!DOCTYPE a [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><a>&e;</a>"));
    }

    enum Three { A, B, C }

    [Fact]
    public void EnumRandom_GivesEachMemberAboutAThird_AndTheListShuffleKeepsTheElements()
    {
        var counts = new int[3];
        // 3000 draws over three members average 1000 each with a standard deviation near 26, so
        // the band of 150 either way practically cannot fail by chance.
        for (int i = 0; i < 3000; i++) counts[(int)Three.A.Random()]++;
        Assert.All(counts, c => Assert.InRange(c, 850, 1150));

        var list = Enumerable.Range(0, 10).ToList();
        // The shuffle works in place and returns the same list; sorting it again shows that
        // nothing was lost or doubled.
        Assert.Same(list, list.Shuffle());
        Assert.Equal(Enumerable.Range(0, 10), list.Order());
        // A quadratic ease-out halfway gives 1 - 0.5 * 0.5 = 0.75.
        Assert.Equal(0.75f, MathExtension.EaseOut(1f, 2f), 5);
    }
}
