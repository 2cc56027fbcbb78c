/*
 * Checks that FolderLock tells a folder held by another lock from one that cannot be written, and
 * that letting go frees it. Each test works in its own temporary folder, which Dispose removes.
 * ReadOnlyFolder takes away write access for the length of a test and gives it back when disposed,
 * which has to happen before that folder can be deleted.
 */
using System.Diagnostics;

namespace Ember.Tests;

public sealed class FolderLockTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. The first test leaves creating the folder to Acquire, and so
    /// Dispose checks that it exists.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "ember-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_held_folder_is_in_use_and_is_free_again_once_let_go()
    {
        using (FolderLock.Acquire(dir))
        {
            var e = Assert.Throws<FolderLockException>(() => FolderLock.Acquire(dir));
            Assert.Equal(FolderLockProblem.InUse, e.Problem);
        }
        using (FolderLock.Acquire(dir)) { }
        // The write check leaves nothing behind.
        Assert.Equal(new[] { FolderLock.FileName }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    [SkippableFact]
    public void A_read_only_folder_that_holds_a_lock_file_cannot_be_written_and_is_not_in_use()
    {
        Directory.CreateDirectory(dir);
        // The lock file is there but nobody holds it, so its mere presence must not be reported as
        // InUse.
        File.WriteAllText(Path.Combine(dir, FolderLock.FileName), "");
        // This is disposed when the method ends, before the test class's Dispose, so the folder is
        // writable again when it is deleted.
        using var readOnly = ReadOnlyFolder.Make(dir);

        var e = Assert.Throws<FolderLockException>(() => FolderLock.Acquire(dir));
        Assert.Equal(FolderLockProblem.Unusable, e.Problem);
        Assert.Contains("cannot write", e.Message);
    }
}

/// <summary>
/// A folder nobody may write in: its permissions for an ordinary user; for root, who ignores them, a
/// read-only file system mounted over it for the test.
/// </summary>
sealed class ReadOnlyFolder : IDisposable
{
    readonly string dir;
    readonly bool mounted;

    ReadOnlyFolder(string dir, bool mounted)
    {
        this.dir = dir;
        this.mounted = mounted;
    }

    public static ReadOnlyFolder Make(string dir)
    {
        // SkipException marks a test as skipped only under SkippableFact or SkippableTheory, so
        // call Make from those.
        if (!OperatingSystem.IsLinux()) throw new SkipException("read-only folders are made the Linux way");
        if (Environment.UserName != "root")
        {
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return new ReadOnlyFolder(dir, false);
        }
        // Bind the folder onto itself and make that view read-only: what is in it stays, nothing can change.
        Skip.IfNot(Run("mount", "--bind", dir, dir), "cannot mount here");
        if (!Run("mount", "-o", "remount,bind,ro", dir, dir))
        {
            // The bind mount already exists here and no object has been returned to undo it, so it
            // is removed before skipping.
            Run("umount", dir);
            throw new SkipException("cannot remount read-only here");
        }
        return new ReadOnlyFolder(dir, true);
    }

    /// <summary>
    /// True only for exit code 0 within 30 seconds. A program that is not installed counts as
    /// false, which lets Make skip the test.
    /// </summary>
    static bool Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardError.ReadToEnd();
            return p.WaitForExit(30_000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (mounted) Run("umount", dir);
        else if (OperatingSystem.IsLinux()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
