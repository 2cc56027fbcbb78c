using Ember;
using Kiln;

namespace Lumentrack.Content.Art;

/// <summary>
/// The glow shader of the canvas, "UI/Unlit/Glow": the sprite's alpha blurred by a Gaussian that fades out at the
/// edge of the glow image's margin (its size plus twice the quality's number, in sprite pixels), scaled by the
/// intensity and tinted by the glow colour, drawn over the whole mesh; then the sprite itself on its inner quad.
/// The blurred picture is made once for a texture and its values, on the main thread, and kept.
/// </summary>
internal sealed class GlowPass : IUIShaderPass
{
    const string High = "QUALITY_HIGH", Low = "QUALITY_LOW";

    sealed class Glow
    {
        public int version, taps;
        public float size, intensity;
        public Texture2D? picture;
        /// <summary>Texels added on each side of the source.</summary>
        public int pad;
    }

    readonly Dictionary<Texture, Glow> made = new(ReferenceEqualityComparer.Instance);

    public static void Register() => ShaderAsset.Register(GlowImage.ShaderName, new GlowPass());

    public void Draw(IGraphics g, Material material, Texture? mainTexture, ReadOnlySpan<Quad> quads, Color tint)
    {
        if (quads.Length == 0) return;
        int taps = material.IsKeywordEnabled(High) ? (int)GlowQuality.High : material.IsKeywordEnabled(Low) ? (int)GlowQuality.Low : (int)GlowQuality.Medium;
        float size = material.GetFloat(GlowImage.BlurSize), intensity = material.GetFloat(GlowImage.BlurIntensitive);
        var glowTint = material.GetColor(GlowImage.BlurColor) * tint;
        if (mainTexture is Texture2D source && Picture(source, size, taps, intensity) is { picture: { } picture } glow && glowTint.a > 0f)
        {
            float su = (float)source.width / picture.width, sv = (float)source.height / picture.height;
            float ou = (float)glow.pad / picture.width, ov = (float)glow.pad / picture.height;
            for (int i = 0; i < quads.Length; i++)
            {
                var q = quads[i];
                q.uv0 = new(q.uv0.X * su + ou, q.uv0.Y * sv + ov);
                q.uv1 = new(q.uv1.X * su + ou, q.uv1.Y * sv + ov);
                q.uv2 = new(q.uv2.X * su + ou, q.uv2.Y * sv + ov);
                q.uv3 = new(q.uv3.X * su + ou, q.uv3.Y * sv + ov);
                q.color *= glowTint;
                g.DrawQuad(picture, q, BlendKind.Alpha);
            }
        }
        // The sprite over its glow: the image's mesh ends with the inner quad.
        var inner = quads[^1];
        inner.color *= tint;
        if (inner.color.a > 0f) g.DrawQuad(mainTexture, inner, BlendKind.Alpha);
    }

    Glow? Picture(Texture2D source, float size, int taps, float intensity)
    {
        if (!source.isReadable || source.width <= 0 || source.height <= 0) return null;
        if (made.TryGetValue(source, out var glow) && glow.version == source.Version && glow.taps == taps && glow.size == size && glow.intensity == intensity)
            return glow;
        if (glow?.picture != null) EngineObject.Destroy(glow.picture);
        glow ??= new Glow();
        glow.version = source.Version;
        glow.taps = taps;
        glow.size = size;
        glow.intensity = intensity;
        float reach = MathF.Max(1f, size + 2f * taps);
        glow.pad = (int)MathF.Ceiling(reach) + 1;
        glow.picture = Blur(source, glow.pad, reach / 3f, intensity);
        made[source] = glow;
        return glow;
    }

    /// <summary>White with the source's alpha, padded by <paramref name="pad"/> texels and blurred with a Gaussian of <paramref name="sigma"/>.</summary>
    internal static Texture2D Blur(Texture2D source, int pad, float sigma, float intensity)
    {
        int w = source.width, h = source.height, W = w + 2 * pad, H = h + 2 * pad;
        int radius = Math.Max(1, (int)MathF.Ceiling(sigma * 3f));
        var kernel = new float[2 * radius + 1];
        float sum = 0f;
        for (int i = -radius; i <= radius; i++) sum += kernel[i + radius] = MathF.Exp(-i * i / (2f * sigma * sigma));
        for (int i = 0; i < kernel.Length; i++) kernel[i] /= sum;

        var alpha = new float[W * H];
        var pixels = source.PixelData;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                alpha[(y + pad) * W + x + pad] = pixels[y * w + x].a / 255f;
        var across = new float[W * H];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float a = 0f;
                for (int k = -radius; k <= radius; k++)
                {
                    int xx = x + k;
                    if (xx >= 0 && xx < W) a += alpha[y * W + xx] * kernel[k + radius];
                }
                across[y * W + x] = a;
            }
        var result = new Color32[W * H];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float a = 0f;
                for (int k = -radius; k <= radius; k++)
                {
                    int yy = y + k;
                    if (yy >= 0 && yy < H) a += across[yy * W + x] * kernel[k + radius];
                }
                // The outermost texels stay clear, so what samples beyond the picture finds no glow.
                bool edge = x == 0 || y == 0 || x == W - 1 || y == H - 1;
                byte v = edge ? (byte)0 : (byte)Math.Clamp((int)MathF.Round(a * intensity * 255f), 0, 255);
                result[y * W + x] = new Color32(255, 255, 255, v);
            }
        var picture = new Texture2D(W, H) { name = source.name + "Glow", wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        picture.SetPixels32(result);
        picture.Apply();
        return picture;
    }
}
