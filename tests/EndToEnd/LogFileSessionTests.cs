/*
 * Feeds a headless app a broken remote configuration and, once it has quit, checks that standard
 * error has a single line about it and that the log file has it too.
 */
using TestSupport;

namespace Lumentrack.EndToEnd;

/// <summary>What the app tells without --verbose, and the log file a parent can send.</summary>
public class LogFileSessionTests
{
    [Fact]
    public void A_bad_remote_configuration_gives_one_line_and_the_log_file_keeps_it()
    {
        // The array is closed but the object is not, and the status is 200, so the fetch succeeds
        // and only the parsing can fail.
        using var server = new TestHttpServer((req, res) => res.Send(200, "{\"appid\": [1, 2]", "application/json"));
        string data;
        string stderr;
        using (var app = AppClient.Start(false, null, "--remote-config", server.Url("/config.json")))
        {
            // Kept outside the block, as the log is read after the app is disposed.
            data = app.DataDir;
            app.WaitUntil(() => app.ActiveScene() == "Drive", "the drive");
            Assert.Equal(0, app.Quit());
            // Read after Quit, so that lines written while closing count too.
            stderr = app.StdErr;
        }
        var lines = stderr.Split('\n').Where(l => l.Contains("remote configuration", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 1, $"{lines.Count} lines about the remote configuration on standard error:\n{stderr}");
        Assert.Contains("the defaults stand", lines[0]);

        var log = File.ReadAllText(Path.Combine(data, "lumentrack.log"));
        Assert.Contains("remote configuration", log);
        Assert.Contains(" warning ", log);
    }
}
