/*
 * Checks the fullscreen choice against real settings files in the test's data folder, which the
 * constructor creates. Tests write the file directly or through the settings classes, then read
 * back a nullable bool in which null means that no choice was made.
 */
using Lumentrack.App;
using Wicket;

namespace Lumentrack.Tests.Framework;

/// <summary>The fullscreen choice among the machine's settings: what it reads, what it refuses, what it keeps.</summary>
public class WindowSettingsTests : LumenTest
{
    public WindowSettingsTests()
    {
        UseFramework();
        Directory.CreateDirectory(DataPath);
    }

    string File => Path.Combine(DataPath, MachineSettings.FileName);

    [Theory]
    [InlineData("{\"fullscreen\": \"true\"}", true)]
    [InlineData("{\"fullscreen\": \"false\", \"language\": \"en\"}", false)]
    [InlineData("{\"fullscreen\": true}", null)]
    [InlineData("{\"fullscreen\": \"yes\"}", null)]
    [InlineData("{\"fullscreen\": \"TRUE\"}", null)]
    [InlineData("[\"fullscreen\"]", null)]
    [InlineData("{\"fullscreen\": \"tru", null)]
    [InlineData("", null)]
    public void Only_true_or_false_is_a_choice(string text, bool? expected)
    {
        System.IO.File.WriteAllText(File, text);
        Assert.Equal(expected, WindowSettings.ReadFullscreen());
    }

    [Fact]
    public void Mangled_settings_never_throw_and_give_no_choice_or_a_whole_one()
    {
        // The fixed seed makes a failing round repeatable.
        var rng = new Random(23);
        var good = System.Text.Encoding.UTF8.GetBytes("{\"fullscreen\": \"true\"}");
        for (int i = 0; i < 2_000; i++)
        {
            var bytes = (byte[])good.Clone();
            // One to three bytes are replaced, as the upper bound of Next is exclusive.
            for (int k = rng.Next(1, 4); k > 0; k--) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
            System.IO.File.WriteAllBytes(File, bytes);
            // Any exception fails the test. If a choice is read, its key must have survived;
            // Latin-1 turns each byte into one character, so even broken UTF-8 can be searched.
            if (WindowSettings.ReadFullscreen() is bool) Assert.Contains("\"fullscreen\"", System.Text.Encoding.Latin1.GetString(bytes));
        }
    }

    [Fact]
    public void A_choice_written_reads_back_and_keeps_the_other_settings()
    {
        Assert.Null(WindowSettings.ReadFullscreen());
        Assert.True(MachineSettings.Set("language", "en"));
        Assert.True(WindowSettings.WriteFullscreen(true));
        Assert.True(WindowSettings.ReadFullscreen());
        Assert.True(WindowSettings.WriteFullscreen(false));
        // Assert.False fails on null too, so the false must really have been stored.
        Assert.False(WindowSettings.ReadFullscreen());
        Assert.Equal("en", MachineSettings.Get("language"));
    }
}
