using System.Collections.Immutable;
using System.Globalization;

namespace Ember;

/// <summary>The type a preference value was stored with.</summary>
public enum PrefType
{
    Int,
    Float,
    String,
}

/// <summary>One stored preference, as listed by <see cref="Prefs.GetEntries"/>.</summary>
public readonly record struct PrefEntry(string Key, PrefType Type, int IntValue, float FloatValue, string? StringValue)
{
    /// <summary>The value as an object (int, float or string).</summary>
    public object Value => Type switch
    {
        PrefType.Int => IntValue,
        PrefType.Float => FloatValue,
        _ => StringValue ?? "",
    };
}

/// <summary>
/// The key-value preference store. Values live in memory; <see cref="Save"/> writes the whole store to the file
/// given to <see cref="Open"/> so that a kill at any moment leaves either the previous or the new store on disk.
/// Without <see cref="Open"/> the store works in memory only.
/// </summary>
public static class Prefs
{
    internal const int FormatVersion = PrefsFile.FormatVersion;
    internal const string FormatName = PrefsFile.FormatName;
    internal const string TempSuffix = ".tmp";
    internal const string CorruptInfix = ".corrupt-";
    internal const string InTheWayInfix = ".in-the-way-";

    /// <summary>The largest store file that is read; a bigger one is set aside.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>The steps of a save, for tests that simulate a kill at each of them.</summary>
    internal enum SaveStep
    {
        TempCreated,
        TempHalfWritten,
        TempFlushed,
        Replaced,
        FolderSynced,
    }

    // The values are an immutable map, so a save takes a snapshot in constant time and writes it on any thread
    // while the game goes on changing the store.
    static readonly object gate = new();
    static readonly object writeGate = new();
    static ImmutableDictionary<string, PrefValue> values = ImmutableDictionary.Create<string, PrefValue>(StringComparer.Ordinal);
    static string? path;
    static long changes, savedChanges;
    static Task? background;
    static int failures;
    static string? lastFailure;

    /// <summary>Receives one line for each problem the store meets (unreadable file set aside, failed saves).</summary>
    public static Action<string>? LogSink { get; set; }

    /// <summary>Called at each step of a save; a test throws from it to stand for a kill at that moment.</summary>
    internal static Action<SaveStep>? SaveHook { get; set; }

    /// <summary>The full path of the store file, or null when the store is in memory only. A link is resolved to its file.</summary>
    public static string? FilePath
    {
        get { lock (gate) return path; }
    }

    /// <summary>True when a value changed since the last save (or open).</summary>
    public static bool IsDirty
    {
        get { lock (gate) return changes != savedChanges; }
    }

    /// <summary>Saves that failed in a row (0 after a save that worked).</summary>
    public static int FailedSaves
    {
        get { lock (gate) return failures; }
    }

    /// <summary>True while a save started by <see cref="SaveInBackground"/> runs.</summary>
    public static bool IsSaving
    {
        get { lock (gate) return background is { IsCompleted: false }; }
    }

    /// <summary>
    /// Binds the store to a file and loads it, replacing whatever is in memory. A store bound before is saved and
    /// closed first. Whatever the file holds, every entry that reads is kept: a file that does not read whole is
    /// set aside (a copy, or the file itself when its frame is broken) with one line naming the rest. Something
    /// that is not a plain file, or a file over <see cref="MaxFileBytes"/>, is moved aside unread. A temporary
    /// file left by a save that never finished is deleted.
    /// </summary>
    public static void Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        lock (writeGate)
        {
            lock (gate)
            {
                if (path != null) CloseLocked();
            }
            var full = Path.GetFullPath(filePath);
            var dir = Path.GetDirectoryName(full);
            try
            {
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The store still works in memory; every save will then report its failure.
                Log($"Prefs: cannot create the folder of '{full}': {e.Message}");
            }

            var loaded = ImmutableDictionary.Create<string, PrefValue>(StringComparer.Ordinal);
            bool rewrite = false;
            var target = ResolveLink(full);
            DiscardUnfinishedSave(target);
            if (File.Exists(target) || Directory.Exists(target)) (loaded, rewrite) = Load(full, target);
            lock (gate)
            {
                values = loaded;
                changes = rewrite ? 1 : 0;
                savedChanges = 0;
                failures = 0;
                lastFailure = null;
                path = target;
            }
        }
    }

    /// <summary>Saves the store and unbinds it from its file; the store is then empty and in memory only.</summary>
    public static void Close()
    {
        lock (writeGate)
            lock (gate) CloseLocked();
    }

    static void CloseLocked()
    {
        if (path != null) SaveLocked();
        path = null;
        values = values.Clear();
        changes = savedChanges = 0;
    }

    /// <summary>
    /// Writes the whole store to its file now: to a temporary file in the same folder, flushed to the disk, then
    /// renamed over the old file. Returns false when the file could not be written (the first failure of a row is
    /// logged, the store stays dirty so that the next save tries again), or when the store has no file.
    /// </summary>
    public static bool Save()
    {
        lock (writeGate)
            lock (gate) return SaveLocked();
    }

    /// <summary>
    /// Starts a save on a worker thread, so that a large store never holds a frame up; false when there is nothing
    /// to save or a save still runs. A later <see cref="Save"/> waits for it.
    /// </summary>
    public static bool SaveInBackground()
    {
        lock (gate)
        {
            if (path == null || changes == savedChanges || background is { IsCompleted: false }) return false;
            background = Task.Run(() =>
            {
                lock (writeGate)
                    lock (gate) SaveLocked();
            });
            return true;
        }
    }

    // Called with both gates held; gate is let go while the bytes are written, so the game can change the store meanwhile.
    static bool SaveLocked()
    {
        if (path == null) return false;
        var target = path;
        var snapshot = values;
        long upTo = changes;
        bool ok;
        string? error;
        Monitor.Exit(gate);
        try
        {
            ok = Write(target, PrefsFile.Serialize(snapshot), out error);
        }
        finally
        {
            Monitor.Enter(gate);
        }
        if (path != target) return ok;
        if (ok)
        {
            if (upTo > savedChanges) savedChanges = upTo;
            failures = 0;
            lastFailure = null;
            return true;
        }
        failures++;
        // One line for a row of failures, however often the save is tried again; a new reason gets its own.
        if (error != lastFailure) Log($"Prefs: could not save '{target}': {error}; the values are kept and the save is tried again");
        lastFailure = error;
        return false;
    }

    static bool Write(string target, byte[] bytes, out string? error)
    {
        error = null;
        var temp = target + TempSuffix;
        // A folder where a file should be would fail every save for ever: it is moved aside once, kept whole.
        MoveFolderAside(temp);
        MoveFolderAside(target);
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                SaveHook?.Invoke(SaveStep.TempCreated);
                int half = bytes.Length / 2;
                fs.Write(bytes, 0, half);
                SaveHook?.Invoke(SaveStep.TempHalfWritten);
                fs.Write(bytes, half, bytes.Length - half);
                fs.Flush(flushToDisk: true);
            }
            SaveHook?.Invoke(SaveStep.TempFlushed);
            File.Move(temp, target, overwrite: true);
            SaveHook?.Invoke(SaveStep.Replaced);
            // Until the folder is synced, a power cut can bring back the store before this save.
            if (FolderSync.Sync(Path.GetDirectoryName(target)!)) SaveHook?.Invoke(SaveStep.FolderSynced);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            error = e.Message;
            return false;
        }
    }

    static void MoveFolderAside(string where)
    {
        if (!Directory.Exists(where) || File.Exists(where)) return;
        var aside = FreeName(where + InTheWayInfix);
        try
        {
            Directory.Move(where, aside);
            Log($"Prefs: a folder stood where the store writes, at '{where}'; moved it to '{aside}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The save that follows fails and says why.
        }
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            var next = values.Remove(key);
            if (next == values) return;
            values = next;
            changes++;
        }
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count > 0) changes++;
            values = values.Clear();
        }
    }

    /// <summary>The int stored under the key, or the default when the key is missing or holds another type.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.TryGetValue(key, out var v) && v.Type == PrefType.Int ? v.Int : defaultValue;
    }

    /// <summary>The float stored under the key, or the default when the key is missing or holds another type.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.TryGetValue(key, out var v) && v.Type == PrefType.Float ? v.Float : defaultValue;
    }

    /// <summary>The string stored under the key, or the default when the key is missing or holds another type.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.TryGetValue(key, out var v) && v.Type == PrefType.String ? v.Str! : defaultValue;
    }

    /// <summary>Stores an int, replacing any value of any type under the key.</summary>
    public static void SetInt(string key, int value) => Set(key, PrefValue.Of(value));

    /// <summary>Stores a float, replacing any value of any type under the key.</summary>
    public static void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));

    /// <summary>Stores a string, replacing any value of any type under the key.</summary>
    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PrefValue.Of(value));
    }

    /// <summary>The type stored under the key, or null when it is missing.</summary>
    public static PrefType? TypeOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) ? v.Type : null;
    }

    /// <summary>Every key, in ordinal order.</summary>
    public static IReadOnlyList<string> GetKeys()
    {
        ImmutableDictionary<string, PrefValue> now;
        lock (gate) now = values;
        var keys = new List<string>(now.Keys);
        keys.Sort(StringComparer.Ordinal);
        return keys;
    }

    /// <summary>Every stored value with its key and type, in ordinal key order.</summary>
    public static IReadOnlyList<PrefEntry> GetEntries()
    {
        ImmutableDictionary<string, PrefValue> now;
        lock (gate) now = values;
        var list = new List<PrefEntry>(now.Count);
        foreach (var (k, v) in now) list.Add(new PrefEntry(k, v.Type, v.Int, v.Float, v.Str));
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>Drops the in-memory store and its binding without saving, as a killed process would.</summary>
    internal static void Abandon()
    {
        lock (writeGate)
            lock (gate)
            {
                path = null;
                values = values.Clear();
                changes = savedChanges = 0;
                failures = 0;
                lastFailure = null;
            }
    }

    static void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.Type == value.Type && SameValue(old, value)) return;
            values = values.SetItem(key, value);
            changes++;
        }
    }

    static bool SameValue(PrefValue a, PrefValue b) => a.Type switch
    {
        PrefType.Int => a.Int == b.Int,
        // Compare bits so that -0 and NaN payloads count as changes.
        PrefType.Float => BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float),
        _ => string.Equals(a.Str, b.Str, StringComparison.Ordinal),
    };

    static void Log(string line) => LogSink?.Invoke(line);

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A store reached through a link is saved to the file the link names, so the link stays and the file it
    /// points to sees every save. A link to something that is not a plain file is not followed: it is set aside.
    /// </summary>
    static string ResolveLink(string full)
    {
        try
        {
            if (File.ResolveLinkTarget(full, returnFinalTarget: true) is { } target && DataFile.IsPlainFile(target.FullName))
                return target.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A loop of links or an unreadable one: the path is used as it is.
        }
        return full;
    }

    static void DiscardUnfinishedSave(string full)
    {
        var temp = full + TempSuffix;
        if (!File.Exists(temp)) return;
        TryDelete(temp);
        Log($"Prefs: discarded '{temp}', left by a save that did not finish");
    }

    /// <summary>Reads the file; gives the entries that read and whether they must be written again soon.</summary>
    static (ImmutableDictionary<string, PrefValue> Values, bool Rewrite) Load(string shown, string full)
    {
        var empty = ImmutableDictionary.Create<string, PrefValue>(StringComparer.Ordinal);
        var bytes = DataFile.Read(full, MaxFileBytes, out var problem, out var reason);
        if (bytes == null)
        {
            if (problem == DataFileProblem.Missing) return (empty, false);
            // A folder is left where it is: the first save moves it aside, with its line.
            if (Directory.Exists(shown)) return (empty, false);
            var moved = SetAside(shown, keep: false, out var moveError);
            Log(moved != null
                ? $"Prefs: store '{shown}' cannot be read ({reason}); moved it to '{moved}' and started with defaults"
                : $"Prefs: store '{shown}' cannot be read ({reason}) and could not be moved aside ({moveError}); started with defaults");
            return (empty, false);
        }

        var parsed = PrefsFile.Parse(bytes);
        var kept = empty.AddRange(parsed.Entries);
        if (parsed.IsWhole) return (kept, false);

        var names = parsed.Bad.Count > 0 ? " (" + string.Join("; ", parsed.Bad) + ")" : "";
        var entries = parsed.Bad.Count == 1 ? "entry" : "entries";
        if (parsed.Problem == null)
        {
            // Keep what reads; a copy of the file keeps the rest for a look, and the next save drops them.
            var copy = SetAside(full, keep: true, out var copyError);
            Log(copy != null
                ? $"Prefs: store '{shown}': set aside {parsed.Bad.Count} {entries} that do not read{names} and kept the other {kept.Count}; the file as it was is at '{copy}'"
                : $"Prefs: store '{shown}': set aside {parsed.Bad.Count} {entries} that do not read{names} and kept the other {kept.Count}; no copy could be made ({copyError})");
            return (kept, true);
        }

        // The frame is broken: the file itself goes aside, and the entries that still read are written anew.
        var aside = SetAside(full, keep: false, out var asideError);
        var keptText = kept.Count == 0 ? "nothing in it reads, so it started with defaults"
            : $"kept the {kept.Count} entr{(kept.Count == 1 ? "y" : "ies")} that read" + (parsed.Bad.Count > 0 ? $" and dropped {parsed.Bad.Count}{names}" : "");
        Log(aside != null
            ? $"Prefs: store '{shown}' is damaged ({parsed.Problem}); {keptText}; the file as it was is at '{aside}'"
            : $"Prefs: store '{shown}' is damaged ({parsed.Problem}) and could not be moved aside ({asideError}); {keptText}");
        return (kept, kept.Count > 0);
    }

    static string FreeName(string prefix)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = prefix + stamp;
        for (int i = 1; File.Exists(target) || Directory.Exists(target) || IsLink(target); i++)
            target = prefix + stamp + "-" + i.ToString(CultureInfo.InvariantCulture);
        return target;
    }

    static bool IsLink(string p)
    {
        try { return new FileInfo(p).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static string? SetAside(string full, bool keep, out string? error)
    {
        error = null;
        var target = FreeName(full + CorruptInfix);
        try
        {
            if (keep) File.Copy(full, target);
            else File.Move(full, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }
}
