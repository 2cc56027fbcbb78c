/*
 * Checks the contract of the static Prefs store (typed values, saving, crash safety, recovery from
 * bad files) and, in PathsTests, how the data and cache folders are chosen and made. Prefs and
 * Paths are state of the whole process, so the classes share one collection and put that state
 * back in Dispose. The usual path is Open, Set, Save, then Reopen, which drops memory so that the
 * assertions read what is on disk. SaveHook lets a test fail or stop a save at a named step, and
 * the log list shows what the store reported.
 */
using System.Text;

namespace Ember.Tests;

/// <summary>
/// Classes in one collection run one after another, and DisableParallelization also keeps them from
/// running beside other collections. Without that, two tests could open and abandon the same static
/// store at once.
/// </summary>
[CollectionDefinition("Prefs", DisableParallelization = true)]
public sealed class PrefsCollection { }

[Collection("Prefs")]
public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// Stands for the process dying in a save. It must not derive from IOException: Save turns that
    /// into false and tidies up, while this one leaves Save at once with the temporary file still
    /// there.
    /// </summary>
    sealed class Killed : Exception { }

    readonly string dir = Path.Combine(Path.GetTempPath(), "ember-prefs-" + Guid.NewGuid().ToString("N"));
    readonly string file;
    readonly List<string> log = new();

    /// <summary>
    /// Unlike the log and the store, the folder is not prepared here, so opening or saving has to
    /// make it. Tests that write a store by hand first create it themselves.
    /// </summary>
    public PrefsTests()
    {
        file = Path.Combine(dir, "prefs.json");
        Prefs.Abandon();
        Prefs.LogSink = log.Add;
    }

    public void Dispose()
    {
        Prefs.SaveHook = null;
        Prefs.LogSink = null;
        Prefs.Abandon();
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Drops the store without saving and loads the file again. Close would save first, and so hide
    /// what an earlier save had or had not written.
    /// </summary>
    void Reopen()
    {
        Prefs.Abandon();
        Prefs.Open(file);
    }

    [Fact]
    public void ValuesSurviveSaveAndReopen()
    {
        Prefs.Open(file);
        Prefs.SetInt("Lumen.State", 2);
        Prefs.SetInt("min", int.MinValue);
        Prefs.SetFloat("speed", 0.1f);
        Prefs.SetString("UUID", "0F8FAD5B-D9CB-469F-A165-70867728950E");
        // The value holds what a JSON writer can get wrong: a quote, a backslash, a line break, a
        // control character and an emoji that takes two UTF-16 units. The key is outside ASCII
        // too.
        Prefs.SetString("名前", "おばけ \"\\\n\u0001 🚂");
        Assert.True(Prefs.Save());

        Reopen();
        Assert.Equal(2, Prefs.GetInt("Lumen.State"));
        Assert.Equal(int.MinValue, Prefs.GetInt("min"));
        Assert.Equal(0.1f, Prefs.GetFloat("speed"));
        Assert.Equal("0F8FAD5B-D9CB-469F-A165-70867728950E", Prefs.GetString("UUID"));
        Assert.Equal("おばけ \"\\\n\u0001 🚂", Prefs.GetString("名前"));
        Assert.False(Prefs.IsDirty);
    }

    /// <summary>
    /// The values sit at the edges of the format: the smallest subnormal and smallest normal
    /// number, both extremes, negative zero, and NaN and the infinities, for which JSON has no
    /// number. The literal 16777217 has no exact float and is already 16777216 when the test gets
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(-0f)]
    [InlineData(16777217f)]
    [InlineData(1.17549435E-38f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void FloatsRoundTripBitForBit(float value)
    {
        Prefs.Open(file);
        Prefs.SetFloat("f", value);
        Prefs.Close();

        Prefs.Open(file);
        // Bits are compared because == takes -0 and 0 as equal and NaN as unequal to itself. The
        // default of 123 would show up if the entry had been dropped.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Prefs.GetFloat("f", 123f)));
    }

    /// <summary>
    /// No file is open here, so this also shows that the store works in memory alone. Types are not
    /// converted, not even int 5 to float 5, and a wrong type gives the caller's default just as a
    /// missing key does.
    /// </summary>
    [Fact]
    public void ReadingAKeyAsAnotherTypeGivesTheDefault()
    {
        Prefs.SetString("s", "5");
        Prefs.SetInt("i", 5);
        Prefs.SetFloat("f", 5f);

        Assert.Equal(-1, Prefs.GetInt("s", -1));
        Assert.Equal(-1, Prefs.GetInt("f", -1));
        Assert.Equal(-1f, Prefs.GetFloat("i", -1f));
        Assert.Equal(-1f, Prefs.GetFloat("s", -1f));
        Assert.Equal("d", Prefs.GetString("i", "d"));
        Assert.Equal("d", Prefs.GetString("f", "d"));
        Assert.Equal(7, Prefs.GetInt("missing", 7));
        Assert.Equal(0, Prefs.GetInt("missing"));
        Assert.Equal(0f, Prefs.GetFloat("missing"));
        Assert.Equal("", Prefs.GetString("missing"));

        // Setting another type replaces the value and its type.
        Prefs.SetInt("s", 9);
        Assert.Equal(9, Prefs.GetInt("s"));
        Assert.Equal("d", Prefs.GetString("s", "d"));
        Assert.Equal(PrefType.Int, Prefs.TypeOf("s"));
    }

    [Fact]
    public void EntriesListEveryKeyWithTypeAndValue()
    {
        Prefs.SetString("b", "x");
        Prefs.SetInt("a", 3);
        Prefs.SetFloat("c", 1.5f);

        var entries = Prefs.GetEntries();
        // The keys were set as b, a, c and come back sorted. Values are compared as boxed objects,
        // so 3 must be an int and 1.5 a float.
        Assert.Equal(new[] { "a", "b", "c" }, entries.Select(e => e.Key));
        Assert.Equal(new[] { PrefType.Int, PrefType.String, PrefType.Float }, entries.Select(e => e.Type));
        Assert.Equal(new object[] { 3, "x", 1.5f }, entries.Select(e => e.Value));
        Assert.Equal(new[] { "a", "b", "c" }, Prefs.GetKeys());
    }

    [Fact]
    public void DeletionsArePersisted()
    {
        Prefs.Open(file);
        Prefs.SetInt("keep", 1);
        Prefs.SetInt("drop", 2);
        Prefs.Save();

        // A deletion makes the store dirty just as a set does. Otherwise a save could be passed
        // over and the key would come back at the next start.
        Prefs.DeleteKey("drop");
        Assert.False(Prefs.HasKey("drop"));
        Assert.True(Prefs.IsDirty);
        Prefs.Save();
        Reopen();
        Assert.True(Prefs.HasKey("keep"));
        Assert.False(Prefs.HasKey("drop"));

        Prefs.DeleteAll();
        Prefs.Save();
        Reopen();
        Assert.Empty(Prefs.GetKeys());
    }

    [Fact]
    public void CloseSavesAndEmptiesTheStore()
    {
        Prefs.Open(file);
        Prefs.SetInt("a", 1);
        Prefs.Close();
        Assert.Null(Prefs.FilePath);
        Assert.False(Prefs.HasKey("a"));

        Prefs.Open(file);
        Assert.Equal(1, Prefs.GetInt("a"));
    }

    /// <summary>
    /// Opening a second file while one is open saves the first and then starts from the second
    /// file's entries alone. No key may leak across: "a" is missing in the other store, and "b" is
    /// missing when the first is opened again.
    /// </summary>
    [Fact]
    public void OpeningAnotherFileSavesTheFirst()
    {
        var other = Path.Combine(dir, "other.json");
        Prefs.Open(file);
        Prefs.SetInt("a", 1);
        Prefs.Open(other);
        Assert.False(Prefs.HasKey("a"));
        Prefs.SetInt("b", 2);
        Prefs.Open(file);
        Assert.Equal(1, Prefs.GetInt("a"));
        Assert.False(Prefs.HasKey("b"));
    }

    /// <summary>
    /// Without a file there is nowhere to write, so Save gives false instead of throwing, and the
    /// value stays readable.
    /// </summary>
    [Fact]
    public void SaveWithoutAFileReportsFalse()
    {
        Prefs.SetInt("a", 1);
        Assert.False(Prefs.Save());
        Assert.Equal(1, Prefs.GetInt("a"));
    }

    // A kill at each step of a save leaves either the old store or the new one, never a mix or a broken file.
    [Theory]
    [InlineData("TempCreated", false)]
    [InlineData("TempHalfWritten", false)]
    [InlineData("TempFlushed", false)]
    [InlineData("Replaced", true)]
    public void KillDuringSaveKeepsTheLastCompletedSave(string stepName, bool newStoreLands)
    {
        var step = Enum.Parse<Prefs.SaveStep>(stepName);
        Prefs.Open(file);
        Prefs.SetInt("count", 1);
        Prefs.SetString("name", "old");
        Assert.True(Prefs.Save());
        var oldBytes = File.ReadAllBytes(file);

        // The second save changes one key, deletes one and adds one, so a mixture of old and new
        // would show in at least one of the later checks.
        Prefs.SetInt("count", 2);
        Prefs.DeleteKey("name");
        Prefs.SetFloat("added", 2.5f);
        Prefs.SaveHook = s => { if (s == step) throw new Killed(); };
        Assert.Throws<Killed>(() => Prefs.Save());
        Prefs.SaveHook = null;
        // Before the rename the store's own path must not have been touched, so its bytes are
        // compared before Reopen has a chance to repair anything.
        if (!newStoreLands) Assert.Equal(oldBytes, File.ReadAllBytes(file));

        Reopen();
        // The unfinished temporary file is noted and removed; the store itself is never reported as broken.
        if (newStoreLands) Assert.Empty(log);
        else Assert.Contains("discarded", Assert.Single(log));
        Assert.False(File.Exists(file + ".tmp"));
        if (newStoreLands)
        {
            Assert.Equal(2, Prefs.GetInt("count"));
            Assert.False(Prefs.HasKey("name"));
            Assert.Equal(2.5f, Prefs.GetFloat("added"));
        }
        else
        {
            Assert.Equal(1, Prefs.GetInt("count"));
            Assert.Equal("old", Prefs.GetString("name"));
            Assert.False(Prefs.HasKey("added"));
        }
        // One file in the folder means that neither a temporary file nor a copy set aside as
        // corrupt was left behind.
        Assert.Single(Directory.GetFiles(dir));
    }

    [Fact]
    public void KillDuringTheFirstSaveLeavesNoStore()
    {
        Prefs.Open(file);
        Prefs.SetInt("a", 1);
        // At TempFlushed the temporary file is complete, yet the next opening must not take it for
        // a store: the rename is what completes a save. With no older store to fall back on, the
        // folder ends up empty.
        Prefs.SaveHook = s => { if (s == Prefs.SaveStep.TempFlushed) throw new Killed(); };
        Assert.Throws<Killed>(() => Prefs.Save());
        Prefs.SaveHook = null;

        Reopen();
        Assert.False(Prefs.HasKey("a"));
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void StaleTempFileBesideAGoodStoreIsDiscarded()
    {
        Prefs.Open(file);
        Prefs.SetInt("a", 7);
        Prefs.Close();
        // The leftover is cut off in the middle of its header, as a save that died would leave it.
        // The good store must win, and the log must name the file that was discarded.
        File.WriteAllBytes(file + ".tmp", Encoding.UTF8.GetBytes("{\"format\":\"ember-prefs\",\"vers"));

        Prefs.Open(file);
        Assert.Equal(7, Prefs.GetInt("a"));
        Assert.False(File.Exists(file + ".tmp"));
        Assert.Contains(file + ".tmp", Assert.Single(log));
    }

    /// <summary>
    /// In these cases no entry can be recovered, so the file is moved away whole. An unknown
    /// version alone does not lose entries that read; here the list is empty, so there is nothing
    /// to keep.
    /// </summary>
    public static TheoryData<string> CorruptStores => new()
    {
        "",
        "\0\0\0\0\0\0\0\0",
        "{\"format\":\"ember-prefs\",\"version\":1,\"entries\":[{\"key\":\"a\",\"type\":\"int\",\"val",
        "[1,2,3]",
        "{\"format\":\"ember-prefs\",\"version\":99,\"entries\":[]}",
        "{\"format\":\"something-else\",\"version\":1,\"entries\":[]}",
    };

    // One bad entry among good ones: (the bad entry, the words that name it in the log line).
    public static TheoryData<string, string> BadEntries => new()
    {
        { "{\"key\":\"a\",\"type\":\"int\",\"value\":\"1\"}", "'a' is not an int" },
        { "{\"key\":\"a\",\"type\":\"int\",\"value\":2147483648}", "'a' is not an int" },
        { "{\"key\":\"a\",\"type\":\"int\",\"value\":1.5}", "'a' is not an int" },
        { "{\"key\":\"a\",\"type\":\"float\",\"value\":1e999}", "'a' is not a float" },
        { "{\"key\":\"a\",\"type\":\"bool\",\"value\":true}", "'a' has an unknown type" },
        { "{\"key\":\"good\",\"type\":\"int\",\"value\":2}", "'good' appears twice" },
        { "[\"a\"]", "entry 1 is malformed" },
        { "{\"key\":\"a\",\"type\":\"string\"}", "entry 1 is malformed" },
    };

    /// <summary>
    /// The bad entry stands between two good ones, so reading has to go on past it. Entries are
    /// counted from 0 in the log, which makes the middle one "entry 1". The numbers lie just past a
    /// limit or far beyond it: 2147483648 is int.MaxValue + 1, and 1e999 does not fit a float.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_is_set_aside_and_every_other_entry_is_kept(string entry, string named)
    {
        Directory.CreateDirectory(dir);
        var content = "{\"format\":\"ember-prefs\",\"version\":1,\"entries\":["
            + "{\"key\":\"good\",\"type\":\"int\",\"value\":7}," + entry
            + ",{\"key\":\"name\",\"type\":\"string\",\"value\":\"おばけ\"}]}";
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(file, bytes);

        Prefs.Open(file);
        // For the duplicate key this also settles which one wins: the first, 7, and not the later
        // 2.
        Assert.Equal(7, Prefs.GetInt("good"));
        Assert.Equal("おばけ", Prefs.GetString("name"));
        Assert.False(Prefs.HasKey("a"));
        var copy = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(copy));
        var line = Assert.Single(log);
        Assert.Contains(named, line);
        Assert.Contains(copy, line);

        // The next save writes the entries that read, and they load without a word.
        Assert.True(Prefs.IsDirty);
        Assert.True(Prefs.Save());
        Reopen();
        Assert.Equal(new[] { "good", "name" }, Prefs.GetKeys());
        // Still the one line from the first opening, so the saved file loaded without complaint.
        Assert.Single(log);
    }

    [Fact]
    public void A_store_saved_with_a_byte_order_mark_loads_whole()
    {
        Prefs.Open(file);
        Prefs.SetInt("Lumentrack.Utility.CharacterData.Yok_m_01.State", 2);
        Prefs.SetString("UUID", "abc");
        Assert.True(Prefs.Save());
        Prefs.Abandon();
        // Puts the three bytes of a UTF-8 byte-order mark in front, as some editors do on saving.
        // That is not damage: the store must load whole, log nothing and set nothing aside.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(file)]);

        Prefs.Open(file);
        Assert.Equal(2, Prefs.GetInt("Lumentrack.Utility.CharacterData.Yok_m_01.State"));
        Assert.Equal("abc", Prefs.GetString("UUID"));
        Assert.Empty(log);
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
    }

    /// <summary>
    /// The hook records the steps in the order they happen. The folder sync has to come after the
    /// rename, since on POSIX systems a rename may be lost in a power cut until its folder is
    /// synced. The list is compared whole, so an extra, missing or moved step fails the test.
    /// </summary>
    [SkippableFact]
    public void A_save_syncs_the_folder_after_the_rename()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "only POSIX systems sync a folder");
        var steps = new List<string>();
        Prefs.SaveHook = s => steps.Add(s.ToString());
        Prefs.Open(file);
        Prefs.SetInt("a", 1);
        Assert.True(Prefs.Save());
        Assert.Equal(new[] { "TempCreated", "TempHalfWritten", "TempFlushed", "Replaced", "FolderSynced" }, steps);
    }

    [Theory]
    [MemberData(nameof(CorruptStores))]
    public void CorruptStoreIsSetAsideAndDefaultsApply(string content)
    {
        Directory.CreateDirectory(dir);
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(file, bytes);

        Prefs.Open(file);
        Assert.Empty(Prefs.GetKeys());
        Assert.Equal(5, Prefs.GetInt("a", 5));

        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // The bad file is moved, not copied: its path is empty until the next save.
        Assert.False(File.Exists(file));
        var line = Assert.Single(log);
        Assert.Contains(file, line);
        Assert.Contains(aside, line);

        // The next save writes a sound store again.
        Prefs.SetInt("a", 1);
        Assert.True(Prefs.Save());
        Reopen();
        Assert.Equal(1, Prefs.GetInt("a"));
        Assert.Single(log);
    }

    /// <summary>
    /// The two openings follow each other closely enough that a name made from the time alone could
    /// repeat, and the second file would then collide with the first. Both contents must survive.
    /// </summary>
    [Fact]
    public void SecondCorruptStoreInTheSameSecondGetsItsOwnName()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(file, "first");
        Prefs.Open(file);
        Prefs.Abandon();
        File.WriteAllText(file, "second");
        Prefs.Open(file);

        // Contents are sorted because the order in which the folder lists its files is not part of
        // the check.
        var asides = Directory.GetFiles(dir, "prefs.json.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "first", "second" }, asides);
    }

    [Fact]
    public void FailedSaveReportsFalseAndKeepsTheOldStore()
    {
        Prefs.Open(file);
        Prefs.SetInt("a", 1);
        Prefs.Save();
        var oldBytes = File.ReadAllBytes(file);

        // A full disk: the write of the temporary file fails.
        Prefs.SaveHook = s => { if (s == Prefs.SaveStep.TempHalfWritten) throw new IOException("No space left on device"); };
        Prefs.SetInt("a", 2);
        Assert.False(Prefs.Save());
        // The store stays dirty after a failure, so the new value is still due to be saved and the
        // retry below can write it.
        Assert.True(Prefs.IsDirty);
        Assert.Equal(2, Prefs.GetInt("a"));
        Assert.Equal(oldBytes, File.ReadAllBytes(file));
        // A save that fails removes its own temporary file at once, unlike a killed one, whose
        // leftover waits for the next opening.
        Assert.False(File.Exists(file + ".tmp"));
        Assert.Contains("could not save", Assert.Single(log));

        Prefs.SaveHook = null;
        Assert.True(Prefs.Save());
        Reopen();
        Assert.Equal(2, Prefs.GetInt("a"));
    }

    [Fact]
    public void UnmakeableFolderLeavesAWorkingStoreWhoseSavesReportFailure()
    {
        Directory.CreateDirectory(dir);
        // A plain file takes the name that the folder would need, so the folder cannot be made.
        // Opening logs that and carries on, the store works in memory, and the failed save adds
        // the second line.
        File.WriteAllText(Path.Combine(dir, "blocker"), "a file where the folder should be");
        Prefs.Open(Path.Combine(dir, "blocker", "prefs.json"));
        Assert.Contains("cannot create the folder", Assert.Single(log));

        Prefs.SetInt("a", 1);
        Assert.Equal(1, Prefs.GetInt("a"));
        Assert.False(Prefs.Save());
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void StoreFileIsVersionedJsonWithTypedValues()
    {
        Prefs.Open(file);
        Prefs.SetInt("i", 1);
        Prefs.SetFloat("f", 0.5f);
        Prefs.SetString("s", "t");
        Prefs.Save();

        // Reads the file with a general JSON parser, not the store's own, so the format is checked
        // apart from the code that loads it. The entries are in key order, f, i, s, though they
        // were set as i, f, s.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        var types = doc.RootElement.GetProperty("entries").EnumerateArray()
            .Select(e => e.GetProperty("key").GetString() + ":" + e.GetProperty("type").GetString());
        Assert.Equal(new[] { "f:float", "i:int", "s:string" }, types);
    }
}

/// <summary>
/// Paths keeps its configuration in static state, so Dispose resets it for the tests that follow.
/// The class shares the Prefs collection and therefore does not run beside the store tests.
/// </summary>
[Collection("Prefs")]
public sealed class PathsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "ember-paths-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Paths.Reset();
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void DataDirHoldsDataAndCacheAndBothAreMadeOnDemand()
    {
        // Configure creates nothing, as the next check shows. Reading a path property is what
        // makes its folder, so the reads have to come before the Exists checks.
        Paths.Configure("App", Path.Combine(dir, "data"));
        Assert.False(Directory.Exists(dir));

        Assert.Equal(Path.Combine(dir, "data"), Paths.PersistentDataPath);
        Assert.True(Directory.Exists(Path.Combine(dir, "data")));
        Assert.Equal(Path.Combine(dir, "data", "cache"), Paths.TemporaryCachePath);
        Assert.True(Directory.Exists(Path.Combine(dir, "data", "cache")));
    }

    [Fact]
    public void RelativeDataDirIsMadeAbsolute()
    {
        var (data, cache) = Paths.ForDataDir("some/where");
        Assert.True(Path.IsPathRooted(data));
        // A relative path is taken from the current directory. The expected value is built from
        // separate parts so that it has the platform's own separators.
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "some", "where"), data);
        Assert.Equal(Path.Combine(data, "cache"), cache);
    }

    /// <summary>
    /// With nothing set, the defaults lie under the home folder. Absolute XDG paths are used with
    /// the app name added, while a relative one is ignored and an empty one counts as unset, so the
    /// third case gives the same folders as the first.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, null, "/home/kid/.local/share/Lumentrack", "/home/kid/.cache/Lumentrack")]
    [InlineData("/xdg/data", "/xdg/cache", "/xdg/data/Lumentrack", "/xdg/cache/Lumentrack")]
    [InlineData("relative/data", "", "/home/kid/.local/share/Lumentrack", "/home/kid/.cache/Lumentrack")]
    public void LinuxDefaultsFollowXdg(string? xdgData, string? xdgCache, string data, string cache)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgData, ["XDG_CACHE_HOME"] = xdgCache };
        // The environment, home folder and platform are passed in, so the machine's own settings
        // have no part in the result. The lookup throws for a variable other than the two listed,
        // which also catches a read of an unexpected one.
        var got = Paths.PlatformDefaults("Lumentrack", k => env[k], "/home/kid", "/unused", windows: false, mac: false);
        Assert.Equal((data, cache), got);
    }

    [Fact]
    public void ReadingBeforeConfigureThrows()
    {
        // Another test in the process may have configured the paths already, so the unconfigured
        // state has to be made here and cannot be assumed.
        Paths.Reset();
        Assert.Throws<InvalidOperationException>(() => Paths.PersistentDataPath);
        Assert.Throws<InvalidOperationException>(() => Paths.TemporaryCachePath);
    }
}
