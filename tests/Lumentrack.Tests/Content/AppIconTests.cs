using Ember;
using Lumentrack.Content.Art;

namespace Lumentrack.Tests.Content;

/// <summary>The app's icon, painted at each size a platform asks for.</summary>
public class AppIconTests
{
    static Color32 At(Ember.Imaging.Image image, float u, float v) =>
        image[(int)(u * (image.Width - 1)), (int)(v * (image.Height - 1))];

    /// <summary>The palest opaque pixel of a region (its top-left and bottom-right corners as fractions).</summary>
    static Color32 Brightest(Ember.Imaging.Image image, float u0, float v0, float u1, float v1)
    {
        var best = default(Color32);
        for (int y = (int)(v0 * image.Height); y < (int)MathF.Ceiling(v1 * image.Height); y++)
            for (int x = (int)(u0 * image.Width); x < (int)MathF.Ceiling(u1 * image.Width); x++)
                if (image[x, y].a == 255 && Math.Min(image[x, y].g, image[x, y].b) > Math.Min(best.g, best.b)) best = image[x, y];
        return best;
    }

    public static TheoryData<int> Sizes() => new(AppIcon.IcoSizes.Concat(AppIcon.HicolorSizes).Append(1024).Distinct());

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_size_is_the_same_picture_on_a_clear_margin(int size)
    {
        var icon = AppIcon.Paint(size).ToImage();

        Assert.Equal((size, size), (icon.Width, icon.Height));
        // Clear corners and margin, so the platforms' own masks and shadows sit round the tile.
        foreach (var (u, v) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f), (0.5f, 0f), (0f, 0.5f) })
            Assert.Equal(0, At(icon, u, v).a);
        // Top row first: the ghost's pale face is above the middle, the red engine below it.
        var face = Brightest(icon, 0.3f, 1f - 0.72f, 0.58f, 1f - 0.45f);
        Assert.True(face.a == 255 && face.g > 220 && face.b > 200, $"the ghost's face is at most {face}");
        var engine = At(icon, 0.4f, 1f - 0.34f);
        Assert.True(engine.a == 255 && engine.r > 180 && engine.g < 120, $"the engine is {engine}");
        var sky = At(icon, 0.12f, 0.5f);
        Assert.True(sky.a == 255 && sky.b > sky.r, $"the sky is {sky}");
    }
}
