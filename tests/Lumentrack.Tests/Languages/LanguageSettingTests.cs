/*
 * Checks how the language is settled from the run's option, the machine's settings file and the
 * Japanese default, and how the file behaves when it is damaged, unwritable or no plain file.
 * Tests prepare the file with Store and set any option before they first read Core.language.
 * ChangeLanguage and MachineSettings are then used to see what is kept in the file and what only
 * for the run. Random input comes from the helpers at the end, with a fixed seed.
 */
using System.Text;
using Ember;
using Wicket;

namespace Lumentrack.Tests.Languages;

/// <summary>Where the app's language comes from, and the machine settings file that remembers a parent's choice.</summary>
public sealed class LanguageSettingTests : LumenTest
{
    public LanguageSettingTests() => UseFramework();

    string SettingsFile => Path.Combine(DataPath, MachineSettings.FileName);

    /// <summary>
    /// With null the folder is created but no file, which is the state before any choice was made.
    /// </summary>
    void Store(string? content)
    {
        Directory.CreateDirectory(DataPath);
        if (content != null) File.WriteAllText(SettingsFile, content);
    }

    /// <summary>
    /// The option beats the file, and a leading byte order mark does no harm. An unknown language,
    /// a value that is no string, an array or JSON cut short all fall back to "ja".
    /// </summary>
    [Theory]
    [InlineData(null, null, "ja")]
    [InlineData(null, """{"language": "en"}""", "en")]
    [InlineData(null, "\uFEFF{\"language\": \"en\"}", "en")]
    [InlineData("ja", """{"language": "en"}""", "ja")]
    [InlineData("en", null, "en")]
    [InlineData(null, """{"language": "fr"}""", "ja")]
    [InlineData(null, """{"language": 1}""", "ja")]
    [InlineData(null, """["en"]""", "ja")]
    [InlineData(null, "{\"language\": \"en\"", "ja")]
    public void The_language_is_the_runs_option_else_the_machines_choice_else_japanese(string? option, string? stored, string expected)
    {
        Store(stored);
        FrameworkSettings.Language = option;
        Assert.Equal(expected, Core.language);
        Assert.Equal(expected, Core.getLanguage());
    }

    [Fact]
    public void A_choice_is_remembered_beside_other_settings_and_a_run_option_stores_nothing()
    {
        Store("""{"window": "1280x720", "other": 3}""");
        FrameworkSettings.Language = "en";
        Assert.Equal("en", Core.language);
        // The option decides the language in use, yet the file still has no such entry.
        Assert.Null(MachineSettings.Get(Core.LanguageSetting));

        // A choice made during the run overrides the run's option as well as going into the file.
        Assert.True(Core.ChangeLanguage("ja"));
        Assert.Equal("ja", Core.language);
        Assert.Equal("ja", MachineSettings.Get(Core.LanguageSetting));
        Assert.Equal("1280x720", MachineSettings.Get("window"));

        // An unsupported language is refused, and neither the language in use nor the stored one
        // changes.
        Assert.False(Core.ChangeLanguage("fr"));
        Assert.Equal("ja", Core.language);
        Assert.Equal("ja", MachineSettings.Get(Core.LanguageSetting));
        Assert.False(File.Exists(SettingsFile + ".tmp"));

        // The preference store (the child's progress) is not where it lives.
        Assert.False(Prefs.HasKey(Core.LanguageSetting));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_keeps_the_choice_for_the_run()
    {
        Store(null);
        // A plain file stands where the parent folder should be, so creating the data folder fails
        // whatever rights the user running the tests has.
        var blocked = Path.Combine(DataPath, "a-file");
        File.WriteAllText(blocked, "not a folder");
        FrameworkSettings.DataDirectory = Path.Combine(blocked, "data");

        Assert.Equal("ja", Core.language);
        Assert.True(Core.ChangeLanguage("en"));
        Assert.Equal("en", Core.language);
        Assert.Null(MachineSettings.Get(Core.LanguageSetting));
        Assert.False(MachineSettings.Set("x", "y"));
    }

    [Fact]
    public void A_new_run_reads_the_choice_again()
    {
        Store(null);
        Assert.True(Core.ChangeLanguage("en"));
        Engine.Shutdown();
        Engine.Reset();
        // The file is rewritten between the two runs. A language still held in memory would show
        // as "en", so "ja" proves that it was dropped.
        File.WriteAllText(SettingsFile, """{"language": "ja"}""");
        Engine.Start(Host);
        Assert.Equal("ja", Core.language);
    }

    [Fact]
    public void Settings_files_of_any_bytes_read_as_their_string_members_or_as_nothing()
    {
        var valid = Encoding.UTF8.GetBytes("""{"language": "en", "window": "800x600", "n": 2, "o": {"a": "b"}}""");
        var rng = new Random(2602);
        for (int i = 0; i < 3000; i++)
        {
            // Four kinds of input take turns: the valid file with a few bytes changed, the same
            // file cut short, up to 63 random bytes, and an object whose repeated "k" members hold
            // stray brackets or quotes.
            byte[] bytes = (i % 4) switch
            {
                0 => Mutate(valid, rng),
                1 => valid[..rng.Next(valid.Length)],
                2 => RandomBytes(rng, rng.Next(64)),
                _ => Encoding.UTF8.GetBytes("{" + string.Concat(Enumerable.Range(0, rng.Next(40)).Select(_ => "\"k\":" + "[{\"\"}]"[rng.Next(6)])) + "}"),
            };
            var read = MachineSettings.Parse(bytes, out var problem);
            // Reading is all or nothing: once a problem is reported, no entry may be returned, not
            // even those before the damage.
            if (problem != null) Assert.Empty(read);
        }
        var all = MachineSettings.Parse(valid, out var none);
        Assert.Null(none);
        // Only members whose value is a string are kept; the number and the nested object are
        // dropped without counting as a problem.
        Assert.Equal(new Dictionary<string, string> { ["language"] = "en", ["window"] = "800x600" }, all);

        // Too large to be settings: not read, so an endless file costs nothing.
        var big = Encoding.UTF8.GetBytes("{\"language\": \"en\", \"pad\": \"" + new string('x', MachineSettings.MaxBytes) + "\"}");
        Assert.Empty(MachineSettings.Parse(big, out var tooBig));
        Assert.NotNull(tooBig);
        Store(null);
        File.WriteAllBytes(SettingsFile, big);
        Assert.Equal("ja", Core.language);
    }

    [SkippableTheory]
    [InlineData("pipe")]
    [InlineData("folder")]
    public void A_settings_file_that_is_no_plain_file_reads_as_nothing_at_once(string kind)
    {
        Store(null);
        if (kind == "folder") Directory.CreateDirectory(SettingsFile);
        else
        {
            Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "pipes in the file system are POSIX");
            using var p = System.Diagnostics.Process.Start("mkfifo", SettingsFile);
            Assert.True(p.WaitForExit(10_000));
        }
        // A pipe with no writer would hold the opening thread for ever.
        var read = Task.Run(() => Core.language);
        // The read runs on a task so that a blocked open shows as a failure after ten seconds
        // instead of hanging the whole test run.
        Assert.True(read.Wait(TimeSpan.FromSeconds(10)), "reading the settings returns");
        Assert.Equal("ja", read.Result);
    }

    static byte[] Mutate(byte[] source, Random rng)
    {
        // Works on a copy, because the same valid bytes serve as the source for later rounds.
        var b = (byte[])source.Clone();
        for (int k = rng.Next(1, 4); k > 0; k--) b[rng.Next(b.Length)] = (byte)rng.Next(256);
        return b;
    }

    static byte[] RandomBytes(Random rng, int n)
    {
        var b = new byte[n];
        rng.NextBytes(b);
        return b;
    }
}
