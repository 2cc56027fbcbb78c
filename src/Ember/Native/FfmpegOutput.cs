using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Ember;

/// <summary>What the camera feed and the movie decoder share in talking to the ffmpeg program.</summary>
internal static partial class FfmpegOutput
{
    /// <summary>The program with its arguments as a list (no shell ever sees them), all three pipes redirected.</summary>
    public static ProcessStartInfo StartInfo(string ffmpeg, IEnumerable<string> arguments)
    {
        var psi = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        return psi;
    }

    [GeneratedRegex(@"\b(\d{1,5})x(\d{1,5})\b")]
    private static partial Regex SizePattern();

    [GeneratedRegex(@"(\d+(?:\.\d+)?) fps")]
    private static partial Regex RatePattern();

    /// <summary>
    /// Reads one line of ffmpeg's messages: true with the picture size (and rate, 0 if none) of the output's
    /// video stream. <paramref name="inOutput"/> carries over from line to line.
    /// </summary>
    public static bool TryReadVideoSize(string line, ref bool inOutput, int maxSide, out int width, out int height, out double fps)
    {
        width = height = 0;
        fps = 0;
        if (line.StartsWith("Output #0", StringComparison.Ordinal)) inOutput = true;
        if (!inOutput || !line.Contains("Video:", StringComparison.Ordinal)) return false;
        var tail = line[line.IndexOf("Video:", StringComparison.Ordinal)..];
        var m = SizePattern().Match(tail);
        if (!m.Success) return false;
        int w = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), h = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        if (w < 2 || h < 2 || w > maxSide || h > maxSide) return false;
        var r = RatePattern().Match(tail);
        if (r.Success && double.TryParse(r.Groups[1].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) && rate > 0) fps = rate;
        width = w;
        height = h;
        return true;
    }

    /// <summary>Fills the buffer from the pipe; false at its end.</summary>
    public static bool ReadAll(Stream s, byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = s.Read(buffer, got, buffer.Length - got);
            if (n <= 0) return false;
            got += n;
        }
        return true;
    }

    /// <summary>ffmpeg writes the top row first; textures keep the bottom row first.</summary>
    public static void FlipRows(byte[] raw, Color32[] target, int width, int height)
    {
        var src = MemoryMarshal.Cast<byte, Color32>(raw.AsSpan());
        for (int y = 0; y < height; y++) src.Slice((height - 1 - y) * width, width).CopyTo(target.AsSpan(y * width, width));
    }
}
