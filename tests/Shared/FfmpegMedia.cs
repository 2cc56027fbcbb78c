using System.Diagnostics;

namespace TestSupport;

/// <summary>Movies and pictures made by ffmpeg from its test sources, for tests and benches.</summary>
internal static class FfmpegMedia
{
    /// <summary>The file ffmpeg writes from these arguments, or null where ffmpeg is missing or fails.</summary>
    public static byte[]? Make(string ext, params string[] args)
    {
        var path = Path.Combine(Path.GetTempPath(), $"lumentrack-media-{Guid.NewGuid():N}.{ext}");
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error" }.Concat(args).Append("-y").Append(path)) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) return null;
            var bytes = File.ReadAllBytes(path);
            File.Delete(path);
            return bytes;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
