using Lumentrack.App;

namespace Lumentrack.Bench;

/// <summary>Starts in a named scene in the window and writes one frame as PNG: a look at content without the splash.</summary>
static class Preview
{
    public static int Run(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: preview SCENE PATH [FRAMES]");
            return 2;
        }
        string frames = args.Length > 3 ? args[3] : "120";
        var data = Directory.CreateTempSubdirectory("lt-preview-").FullName;
        var options = Options.Parse(new[] { "--frames", frames, "--screenshot", args[2], "--data-dir", data });
        return new AppRun(options) { FirstSceneName = args[1] }.Run();
    }
}
