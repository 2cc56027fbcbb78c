/*
 * Checks WindowSettings without starting the app: parsing from bytes, then writing and reading in
 * a temporary folder. The answer has three values, true, false and null for no choice, and damaged
 * input must end in null or a whole choice, never an exception.
 */
using System.Text;
using Lumentrack.App;

namespace Lumentrack.EndToEnd;

/// <summary>The machine's window settings file: what it reads, what it refuses, how it is written.</summary>
public class WindowSettingsTests
{
    /// <summary>
    /// The last case is well-formed and holds a true member, but its objects nest five deep, and
    /// that alone makes it no choice.
    /// </summary>
    [Theory]
    [InlineData("{\"fullscreen\": true}", true)]
    [InlineData("{\"fullscreen\":false}\n", false)]
    [InlineData("{\"other\": 1, \"fullscreen\": true}", true)]
    [InlineData("{\"fullscreen\": \"yes\"}", null)]
    [InlineData("{\"fullscreen\": 1}", null)]
    [InlineData("[true]", null)]
    [InlineData("true", null)]
    [InlineData("{\"fullscreen\": tru", null)]
    [InlineData("", null)]
    [InlineData("{\"a\":{\"b\":{\"c\":{\"d\":{\"e\":1}}}}, \"fullscreen\": true}", null)]
    public void Only_a_true_or_false_fullscreen_member_is_a_choice(string text, bool? expected)
    {
        Assert.Equal(expected, WindowSettings.ParseFullscreen(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void Random_and_mangled_bytes_never_throw()
    {
        // The fixed seed makes a failure repeatable. Even rounds use 0 to 63 random bytes; odd
        // rounds overwrite one to three bytes of a good text, which gets further into the parser.
        var rng = new Random(23);
        var good = Encoding.UTF8.GetBytes("{\"fullscreen\": true}");
        for (int i = 0; i < 20_000; i++)
        {
            byte[] bytes;
            if (i % 2 == 0)
            {
                bytes = new byte[rng.Next(0, 64)];
                rng.NextBytes(bytes);
            }
            else
            {
                bytes = (byte[])good.Clone();
                for (int k = rng.Next(1, 4); k > 0; k--) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
            }
            // A choice read from damaged bytes still came from a whole member of that name.
            if (WindowSettings.ParseFullscreen(bytes) != null) Assert.Contains("\"fullscreen\"", Encoding.Latin1.GetString(bytes));
        }
    }

    [Fact]
    public void A_choice_written_reads_back_and_a_file_too_big_or_missing_is_no_choice()
    {
        var dir = Directory.CreateTempSubdirectory("lt-window-").FullName;
        try
        {
            Assert.Null(WindowSettings.ReadFullscreen(dir));
            Assert.True(WindowSettings.WriteFullscreen(dir, true));
            Assert.True(WindowSettings.ReadFullscreen(dir));
            Assert.True(WindowSettings.WriteFullscreen(dir, false));
            Assert.False(WindowSettings.ReadFullscreen(dir));
            Assert.Single(Directory.GetFiles(dir)); // nothing left beside it
            // Trailing spaces are valid JSON, so only the file's size can be the reason for the
            // null.
            File.WriteAllText(Path.Combine(dir, WindowSettings.FileName), "{\"fullscreen\": true}" + new string(' ', 10_000));
            Assert.Null(WindowSettings.ReadFullscreen(dir));
            // The folder does not exist, and the write must report false rather than throw or
            // create it.
            Assert.False(WindowSettings.WriteFullscreen(Path.Combine(dir, "missing", "folder"), true));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
