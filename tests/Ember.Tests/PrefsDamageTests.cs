/*
 * Puts the static Prefs store in front of damaged bytes, odd file-system objects and failing
 * disks, and checks what it keeps, moves aside, logs and writes back. Prefs is shared by the whole
 * process, so the constructor drops whatever store was open and collects log lines in a list, and
 * Dispose clears the hooks before the folder goes. The damage cases run GameStore, Apply and
 * Prefs.Open in turn, then compare through AssertGameEntries. Tests that check what reached the
 * disk call Abandon before opening again, so that no value in memory can answer for the file.
 */
using System.Diagnostics;
using System.Text;

namespace Ember.Tests;

/// <summary>A store file that anything may have happened to, and saves that meet a disk in a bad way.</summary>
[Collection("Prefs")]
public sealed class PrefsDamageTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "ember-prefs-damage-" + Guid.NewGuid().ToString("N"));
    readonly string file;
    readonly List<string> log = new();

    public PrefsDamageTests()
    {
        file = Path.Combine(dir, "prefs.json");
        Directory.CreateDirectory(dir);
        Prefs.Abandon();
        // The lock is needed because a line can come from another thread: OpenWithin opens the
        // store on a thread of its own, and a background save writes while the test goes on.
        Prefs.LogSink = line => { lock (log) log.Add(line); };
    }

    public void Dispose()
    {
        Prefs.SaveHook = null;
        Prefs.LogSink = null;
        // Abandon drops the store without saving. Close would write it once more into the folder
        // that is deleted next.
        Prefs.Abandon();
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The two digits make key order agree with number order: Yok_m_02 sorts before Yok_m_10, as a
    /// bare 2 would not. The cut cases count on this to know which ghosts stand before the cut.
    /// </summary>
    static string Ghost(int i) => $"Lumentrack.Utility.CharacterData.Yok_m_{i:00}.State";

    /// <summary>A store as the game writes it: twenty ghost states and a few others, saved by the store itself.</summary>
    byte[] GameStore()
    {
        // Odd ghosts get 1 and even ones 0, followed by one int, one string and one float: 19
        // entries that cover the three value types. Close saves them, so the bytes read afterwards
        // are a finished file.
        Prefs.Open(file);
        for (int i = 1; i <= 16; i++) Prefs.SetInt(Ghost(i), i % 2);
        Prefs.SetInt("Lumentrack.Utility.PlayData+PlayDataConst.Code", 2);
        Prefs.SetString("UUID", "0f8fad5b-d9cb-469f-a165-70867728950e");
        Prefs.SetFloat("volume", 0.75f);
        Prefs.Close();
        return File.ReadAllBytes(file);
    }

    /// <summary>
    /// The default of -1 tells a missing ghost from one stored as 0. Pass others as false when the
    /// damage also took the three entries that follow the ghosts.
    /// </summary>
    static void AssertGameEntries(IEnumerable<int> ghosts, bool others = true)
    {
        foreach (var i in ghosts) Assert.Equal(i % 2, Prefs.GetInt(Ghost(i), -1));
        if (!others) return;
        Assert.Equal(2, Prefs.GetInt("Lumentrack.Utility.PlayData+PlayDataConst.Code", -1));
        Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", Prefs.GetString("UUID"));
        Assert.Equal(0.75f, Prefs.GetFloat("volume"));
    }

    /// <summary>
    /// Works on bytes, since the replacement may be invalid UTF-8 that no string could carry. It
    /// changes the first match, and the assert stops a case from passing on an undamaged store when
    /// the text is not found.
    /// </summary>
    static byte[] Replace(byte[] bytes, string what, byte[] with)
    {
        var at = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(what));
        Assert.True(at >= 0, what);
        return [.. bytes.AsSpan(0, at), .. with, .. bytes.AsSpan(at + Encoding.UTF8.GetByteCount(what))];
    }

    // Damage of a few bytes, as a bad sector or a careless edit leaves it: (name, damage, ghosts lost).
    public static TheoryData<string, int> Damage => new()
    {
        { "invalid UTF-8 inside a key", 1 },
        { "the version is an array", 0 },
        { "the version is unknown", 0 },
        { "the format name is damaged", 0 },
        { "a stray byte between two entries", 0 },
        { "cut inside the tenth entry", 7 },
        { "a byte-order mark and a cut", 7 },
    };

    /// <summary>
    /// The names must match those in Damage, or the last arm throws. The search texts depend on the
    /// layout the store writes, such as the blank after a colon and the line breaks and indents
    /// between entries, so a change of layout must be followed here. Both cuts end just before
    /// Yok_m_10 in the tenth key: nine ghosts stay whole and 16 - 9 = 7 are lost.
    /// </summary>
    static byte[] Apply(string damage, byte[] store) => damage switch
    {
        "invalid UTF-8 inside a key" => Replace(store, "Yok_m_16", [(byte)'Y', 0xFF, 0xFE, (byte)'_', (byte)'m', (byte)'_', (byte)'1', (byte)'6']),
        "the version is an array" => Replace(store, "\"version\": 1", "\"version\": []"u8.ToArray()),
        "the version is unknown" => Replace(store, "\"version\": 1", "\"version\": 7"u8.ToArray()),
        "the format name is damaged" => Replace(store, "ember-prefs", "ember\u0001prefs"u8.ToArray()),
        "a stray byte between two entries" => Replace(store, "},\n    {\n      \"key\": \"Lumentrack.Utility.CharacterData.Yok_m_03",
            "}x\n    {\n      \"key\": \"Lumentrack.Utility.CharacterData.Yok_m_03"u8.ToArray()),
        "cut inside the tenth entry" => store.AsSpan(0, store.AsSpan().IndexOf("Yok_m_10"u8)).ToArray(),
        "a byte-order mark and a cut" => [0xEF, 0xBB, 0xBF, .. store.AsSpan(0, store.AsSpan().IndexOf("Yok_m_10"u8))],
        _ => throw new ArgumentException(damage),
    };

    /// <summary>
    /// Runs a whole cycle: damage a good store, open it, check what was kept and what was set
    /// aside, save, and open again. The second opening must add nothing to the log, which shows
    /// that the save repaired the file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_store_keeps_every_entry_that_reads_and_sets_the_file_aside_with_one_line(string damage, int ghostsLost)
    {
        var damaged = Apply(damage, GameStore());
        File.WriteAllBytes(file, damaged);

        Prefs.Open(file);
        // Lost ghosts are counted from the end: 7 lost gives 9, so 1 to 9 must read and 10 to 16
        // must be missing. The bad key is in ghost 16, so there 15 ghosts remain and the entries
        // after it still read, while a cut takes those too.
        int lastWhole = 16 - ghostsLost;
        // Entries are written in key order: the ghosts stand before the play record, the UUID and the volume.
        AssertGameEntries(Enumerable.Range(1, lastWhole), others: ghostsLost == 0 || damage == "invalid UTF-8 inside a key");
        for (int i = lastWhole + 1; i <= 16; i++) Assert.False(Prefs.HasKey(Ghost(i)), Ghost(i));

        // The copy must equal the damaged bytes exactly, so nothing of the player's file is lost
        // even where entries could not be read.
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        var line = Assert.Single(log);
        Assert.Contains(aside, line);

        // What was kept is written again whole, and then reads without a word.
        Assert.True(Prefs.IsDirty);
        Assert.True(Prefs.Save());
        Prefs.Abandon();
        Prefs.Open(file);
        AssertGameEntries(Enumerable.Range(1, lastWhole), others: ghostsLost == 0 || damage == "invalid UTF-8 inside a key");
        Assert.Single(log);
    }

    static void MakeFifo(string at)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "pipes in the file system are POSIX");
        using var p = Process.Start(new ProcessStartInfo("mkfifo", at) { UseShellExecute = false })!;
        // The wait comes first because ExitCode throws while the process is still running.
        Assert.True(p.WaitForExit(10_000));
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Opening a pipe for reading can block until a writer comes, and /dev/zero has no end, so a
    /// direct call could hang the whole run. A background thread does not keep the process alive.
    /// </summary>
    static void OpenWithin(string at)
    {
        using var opened = new ManualResetEventSlim();
        // A thread of its own: if the opening hangs, the test fails and the thread is left behind.
        new Thread(() => { Prefs.Open(at); opened.Set(); }) { IsBackground = true }.Start();
        Assert.True(opened.Wait(TimeSpan.FromSeconds(20)), "opening the store did not return");
    }

    [SkippableFact]
    public void A_pipe_at_the_store_is_moved_aside_unread_and_the_start_goes_on()
    {
        MakeFifo(file);

        OpenWithin(file);
        Assert.Empty(Prefs.GetKeys());
        Assert.Contains("not a plain file", Assert.Single(log));
        Assert.False(File.Exists(file));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));

        // With the pipe moved away the path is free again, and a save must put a plain file there.
        Prefs.SetInt("a", 1);
        Assert.True(Prefs.Save());
        Assert.True(DataFile.IsPlainFile(file));
    }

    [SkippableFact]
    public void A_link_to_a_device_is_set_aside_and_the_device_is_left_alone()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "/dev/zero");
        File.CreateSymbolicLink(file, "/dev/zero");

        OpenWithin(file);
        Assert.Empty(Prefs.GetKeys());
        Assert.Contains("device", Assert.Single(log));
        // The link itself is renamed, not its target: the entry set aside still points to
        // /dev/zero. The save afterwards makes a real file, so the store's path has no link target
        // any more.
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir, "prefs.json.corrupt-*"));
        Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget);

        Prefs.SetInt("a", 1);
        Assert.True(Prefs.Save());
        Assert.Null(new FileInfo(file).LinkTarget);
        Assert.Equal(1, Prefs.GetInt("a"));
    }

    [Fact]
    public void A_store_longer_than_the_cap_is_set_aside_unread()
    {
        // SetLength gives a file one byte over the cap without writing its content. Such a file
        // would not parse either, so the words "more than" in the log are what show that its
        // length was the reason.
        using (var fs = new FileStream(file, FileMode.Create)) fs.SetLength(Prefs.MaxFileBytes + 1);

        Prefs.Open(file);
        Assert.Empty(Prefs.GetKeys());
        Assert.Contains("more than", Assert.Single(log));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
    }

    [SkippableFact]
    public void A_store_reached_through_a_link_is_saved_to_the_file_the_link_names()
    {
        var real = Path.Combine(dir, "elsewhere", "store.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        Prefs.Open(real);
        Prefs.SetInt("caught", 1);
        Prefs.Close();
        try
        {
            File.CreateSymbolicLink(file, real);
        }
        catch (IOException e)
        {
            throw new SkipException("no symbolic links here: " + e.Message);
        }

        Prefs.Open(file);
        Assert.Equal(1, Prefs.GetInt("caught"));
        Prefs.SetInt("caught", 2);
        Assert.True(Prefs.Save());
        Prefs.Abandon();

        // The link must still be a link. A rename onto the link's own path would have replaced it
        // with a plain file and left the real store at 1.
        Assert.Equal(real, new FileInfo(file).LinkTarget);
        Prefs.Open(real);
        Assert.Equal(2, Prefs.GetInt("caught"));
        Assert.Empty(log);
    }

    /// <summary>
    /// The folder stands once at the temporary file's path and once at the store's own. Two saves
    /// follow, because the second must find the way clear: one folder set aside and one log line
    /// after both.
    /// </summary>
    [Theory]
    [InlineData("prefs.json.tmp")]
    [InlineData("prefs.json")]
    public void A_folder_in_the_way_of_a_save_is_moved_aside_once_with_one_line(string where)
    {
        var folder = Path.Combine(dir, where);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "note.txt"), "kept");

        Prefs.Open(file);
        Prefs.SetInt("caught", 1);
        Assert.True(Prefs.Save());
        Prefs.SetInt("caught", 2);
        Assert.True(Prefs.Save());

        var aside = Assert.Single(Directory.GetDirectories(dir, where + ".in-the-way-*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "note.txt")));
        Assert.Contains(aside, Assert.Single(log));
        Prefs.Abandon();
        Prefs.Open(file);
        Assert.Equal(2, Prefs.GetInt("caught"));
    }

    [Fact]
    public void Saves_that_keep_failing_give_one_line_and_keep_the_values_until_one_works()
    {
        Prefs.Open(file);
        // An IOException halfway through the temporary file stands for a full disk. Save turns it
        // into false, so the loop goes on.
        Prefs.SaveHook = s => { if (s == Prefs.SaveStep.TempHalfWritten) throw new IOException("No space left on device"); };
        for (int i = 0; i < 5; i++)
        {
            Prefs.SetInt("caught", i);
            Assert.False(Prefs.Save());
        }
        Assert.Equal(5, Prefs.FailedSaves);
        Assert.Contains("No space left on device", Assert.Single(log));

        Prefs.SaveHook = null;
        Assert.True(Prefs.Save());
        Assert.Equal(0, Prefs.FailedSaves);
        Prefs.Abandon();
        Prefs.Open(file);
        // The loop ends with i at 4, a value that no save in the loop could write. Reading it from
        // disk shows that the failures did not lose it.
        Assert.Equal(4, Prefs.GetInt("caught"));
    }

    /// <summary>
    /// The waits fit 0.5 doubled per failure with a ceiling of 30: three failures give 0.5 * 8 = 4,
    /// and twelve would give 2048. At 1000 the doubled value is beyond a float's range, and the
    /// result must still be 30.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(1, 1f)]
    [InlineData(3, 4f)]
    [InlineData(12, 30f)]
    [InlineData(1000, 30f)]
    public void Autosave_tries_again_less_often_the_longer_saves_fail(int failures, float wait)
    {
        Assert.Equal(wait, PrefsAutosave.WaitAfter(failures), 3);
    }

    /// <summary>
    /// Two events hold the background save in the middle of its write: writing tells the test that
    /// the save is there, and release lets it go on. The waits have time limits, so a deadlock
    /// becomes a failure and not a hang.
    /// </summary>
    [Fact]
    public void A_background_save_lets_the_store_change_while_it_writes()
    {
        Prefs.Open(file);
        Prefs.SetInt("a", 1);
        using var writing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        Prefs.SaveHook = s =>
        {
            if (s != Prefs.SaveStep.TempHalfWritten) return;
            writing.Set();
            release.Wait(TimeSpan.FromSeconds(30));
        };
        Assert.True(Prefs.SaveInBackground());
        Assert.True(writing.Wait(TimeSpan.FromSeconds(30)));

        // The game is not held up by the write in progress.
        using var set = new ManualResetEventSlim();
        // SetInt runs on a pool thread so that, if it waited for the save, the timed wait would
        // fail instead of the test blocking itself.
        ThreadPool.QueueUserWorkItem(_ => { Prefs.SetInt("b", 2); set.Set(); });
        Assert.True(set.Wait(TimeSpan.FromSeconds(30)));
        Assert.True(Prefs.IsSaving);
        // A second background save is refused while one is running, and the caller is told so by
        // false.
        Assert.False(Prefs.SaveInBackground());
        release.Set();
        Assert.True(SpinWait.SpinUntil(() => !Prefs.IsSaving, TimeSpan.FromSeconds(30)));
        Prefs.SaveHook = null;

        // The write held the store as it was when it began; the later change is still to be saved.
        Assert.True(Prefs.IsDirty);
        // The file is parsed directly, because Prefs would answer from memory, where "b" is
        // already set.
        var written = PrefsFile.Parse(File.ReadAllBytes(file));
        Assert.True(written.IsWhole);
        Assert.Equal(new[] { "a" }, written.Entries.Keys);
        Assert.True(Prefs.Save());
        Assert.False(Prefs.IsDirty);
        Assert.Equal(new[] { "a", "b" }, PrefsFile.Parse(File.ReadAllBytes(file)).Entries.Keys.Order());
    }

    /// <summary>
    /// The cases come from the folder beside the test assembly, so a new finding needs no change
    /// here. It must hold an int entry "good" with the value 7 and be damaged enough to give
    /// exactly one log line.
    /// </summary>
    public static TheoryData<string> FuzzFindings => new(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Fuzz", "prefs"))
        .Select(Path.GetFileName).Order()!);

    // Each file here was found by the fuzzer (bench fuzz prefs) or made after one of its findings.
    [Theory]
    [MemberData(nameof(FuzzFindings))]
    public void A_fuzzer_finding_opens_and_keeps_the_entries_that_read(string name)
    {
        // Works on a copy, since opening may move the file and the save writes to its path.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Fuzz", "prefs", name), file);
        Prefs.Open(file);
        Assert.Equal(7, Prefs.GetInt("good"));
        Assert.Single(log);
        Assert.True(Prefs.Save());
    }
}
