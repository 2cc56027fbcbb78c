/*
 * Runs the app as a child process and judges it from outside, by its exit code, its standard error
 * and the picture it writes. Run starts the process and waits for its end. The preview test feeds
 * it a scene and a picture path, then has AssertPicture count colours, and the other test expects
 * exit code 2 for a scene that does not exist.
 */
using System.Diagnostics;

namespace Lumentrack.EndToEnd;

/// <summary>Window pictures of the ghosts, kept for people to look at: all twenty with their names, and close-ups.</summary>
public class GhostShotTests
{
    static (int code, string stderr) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppClient.AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the app runs, since a full pipe would block it until the
        // wait below times out.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the app did not end");
        _ = o.Result;
        return (p.ExitCode, e.Result);
    }

    [SkippableTheory]
    [InlineData("GhostPreview")]
    [InlineData("GhostPreview1")]
    [InlineData("GhostPreview4")]
    public void The_ghost_preview_draws_the_ghosts(string scene)
    {
        Skip.IfNot(AppClient.HasDisplay(out var reason), $"window test skipped: {reason} (CI runs it under xvfb-run)");
        var data = Directory.CreateTempSubdirectory("lt-ghosts-").FullName;
        // Without the variable the picture lands in this run's own data folder.
        var dir = Environment.GetEnvironmentVariable("LUMENTRACK_SCREENSHOTS") ?? data;
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, $"ghosts-{scene}.png");
        var (code, stderr) = Run("--scene", scene, "--frames", "40", "--screenshot", path, "--data-dir", data);
        Assert.True(code == 0, stderr);
        // Twenty colourful ghosts make many colours; an empty night would make few.
        AppSessionTests.AssertPicture(path, minColours: 60);
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_a_clear_line()
    {
        var data = Directory.CreateTempSubdirectory("lt-noscene-").FullName;
        var (code, stderr) = Run("--headless", "--scene", "NoSuchScene", "--frames", "5", "--data-dir", data);
        Assert.Equal(2, code);
        Assert.Contains("no scene named 'NoSuchScene'", stderr);
    }
}
