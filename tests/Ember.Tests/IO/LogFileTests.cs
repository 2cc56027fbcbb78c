/*
 * Checks what LogFile writes to disk and how Log shares lines out between its sinks. The file
 * tests use a temporary folder per test and a fixed clock, so a line can be compared character by
 * character. The last test changes static members of Log and must put them back, or later tests
 * would inherit its sinks.
 */
using System.Diagnostics;

namespace Ember.Tests;

public sealed class LogFileTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "ember-log-" + Guid.NewGuid().ToString("N"));
    readonly DateTime fixedTime = new(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc);

    public LogFileTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Lines_go_to_the_file_and_a_full_file_moves_aside_so_the_log_stays_bounded()
    {
        using var log = new LogFile(Path.Combine(dir, LogFile.FileName), () => fixedTime);
        log.Write(LogLevel.Warning, "first line\nwith a break");
        // The line break in the text becomes " | ", so one entry stays one line in the file.
        Assert.Equal("2027-01-03T12:00:00.000Z warning first line | with a break\n", File.ReadAllText(log.Path));

        var line = new string('x', 1000);
        // Writes about three times the limit, so the file fills more than once. There must still
        // be just two files at the end, which shows that the older one is replaced.
        for (int i = 0; i < 3 * LogFile.MaxBytes / 1000; i++) log.Write(LogLevel.Error, line);
        Assert.True(File.Exists(log.OlderPath));
        Assert.InRange(new FileInfo(log.Path).Length, 1, LogFile.MaxBytes);
        // Each line is a little over 1000 bytes, so a file moved aside only once it is full ends
        // less than 2000 bytes below the limit.
        Assert.InRange(new FileInfo(log.OlderPath).Length, LogFile.MaxBytes - 2000, LogFile.MaxBytes);
        Assert.Equal(new[] { LogFile.FileName, LogFile.FileName + ".1" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
    }

    [SkippableFact]
    public void A_pipe_at_the_log_is_moved_aside_and_never_blocks_a_line()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "pipes in the file system are POSIX");
        var path = Path.Combine(dir, LogFile.FileName);
        using (var p = Process.Start("mkfifo", path)) Assert.True(p.WaitForExit(10_000));
        using var log = new LogFile(path, () => fixedTime);
        using var written = new ManualResetEventSlim();
        // Opening a pipe for writing blocks until somebody reads it. On a background thread such a
        // block fails the wait below after 20 seconds and cannot keep the test process alive.
        new Thread(() => { log.Write(LogLevel.Warning, "a line"); written.Set(); }) { IsBackground = true }.Start();
        Assert.True(written.Wait(TimeSpan.FromSeconds(20)));
        Assert.Contains("a line", File.ReadAllText(path));
        Assert.Single(Directory.GetFileSystemEntries(dir, LogFile.FileName + ".not-a-log-*"));
    }

    [Fact]
    public void Warnings_and_errors_are_kept_while_the_log_is_off_and_notices_reach_the_keyboard()
    {
        var kept = new List<string>();
        var notices = new List<string>();
        var shown = new List<string>();
        var (enabled, sink) = (Log.Enabled, Log.Sink);
        try
        {
            Log.Keep = (level, text) => kept.Add($"{level}: {text}");
            Log.NoticeSink = notices.Add;
            Log.Sink = (_, text) => shown.Add(text);
            Log.Enabled = false;
            Log.Info("info");
            Log.Warning("warning");
            Log.Error("error");
            Log.Notice("notice");
            // A notice is kept at Warning level, while an info line is dropped.
            Assert.Equal(new[] { "Warning: warning", "Error: error", "Warning: notice" }, kept);
            Assert.Equal(new[] { "notice" }, notices);
            Assert.Empty(shown);

            Log.Enabled = true;
            Log.Notice("shown");
            Assert.Equal(new[] { "shown" }, shown);
            // With the log on, the notice goes to Sink instead of NoticeSink, so the count there
            // is still one.
            Assert.Single(notices);
        }
        finally
        {
            Log.Keep = null;
            Log.NoticeSink = null;
            (Log.Enabled, Log.Sink) = (enabled, sink);
        }
    }
}
