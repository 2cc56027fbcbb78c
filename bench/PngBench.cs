using System.Diagnostics;
using Ember;
using Ember.Imaging;

namespace Lumentrack.Bench;

/// <summary>
/// Encodes and decodes a 1024 × 768 picture the size of a face photo or a screenshot, and reports the median
/// time of each. `png PATH` times the decoding of that file too.
/// </summary>
static class PngBench
{
    const int Runs = 15;

    public static int Run(string[] args)
    {
        var photo = Photo(1024, 768);
        var encoded = Png.Encode(photo, PngChannels.Rgb);
        Report("encode 1024x768 RGB", Median(() => Png.Encode(photo, PngChannels.Rgb)), $"{encoded.Length / 1024} KiB");
        Report("decode 1024x768 RGB", Median(() => Png.Decode(encoded)), "");
        if (args.Length > 1)
        {
            var file = File.ReadAllBytes(args[1]);
            var image = Png.Decode(file);
            Report($"decode {Path.GetFileName(args[1])} {image.Width}x{image.Height}", Median(() => Png.Decode(file)), $"{file.Length / 1024} KiB");
        }
        return 0;
    }

    /// <summary>Soft shading with fine grain, like a photographed face: neither flat nor noise.</summary>
    static Image Photo(int w, int h)
    {
        var rng = new Random(7);
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = (x - w * 0.5f) / w, dy = (y - h * 0.45f) / h;
                float light = MathF.Max(0f, 1f - (dx * dx + dy * dy) * 3f);
                int grain = rng.Next(-6, 7);
                byte C(float v) => (byte)Math.Clamp((int)(v * 255f) + grain, 0, 255);
                px[y * w + x] = new Color32(C(0.35f + 0.6f * light), C(0.25f + 0.5f * light), C(0.2f + 0.4f * light), 255);
            }
        return new Image(w, h, px);
    }

    static double Median(Action run)
    {
        run(); // warm up
        var times = new double[Runs];
        for (int i = 0; i < Runs; i++)
        {
            var sw = Stopwatch.StartNew();
            run();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[Runs / 2];
    }

    static void Report(string what, double ms, string note) =>
        Console.WriteLine($"png: {what}: median {ms:F1} ms over {Runs} runs{(note.Length > 0 ? $" ({note})" : "")}");
}
