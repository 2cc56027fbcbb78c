using System.Numerics;
using Ember;
using Lumentrack.Content.Art;
using Lumentrack.Drive.Field;

namespace Lumentrack.Content.Ghosts;

/// <summary>
/// The mark that pops up over a waiting ghost: a round balloon with an exclamation mark, a heart, a note
/// or a sparkle, read without reading. Its template is a camera-facing sprite.
/// </summary>
internal static class AttentionMark
{
    const int Size = 128;
    /// <summary>World units across the mark.</summary>
    const float WorldSize = 5f;

    static readonly Color[] Colours =
    {
        new(1f, 0.85f, 0.3f),
        new(1f, 0.5f, 0.62f),
        new(0.5f, 0.85f, 1f),
        new(0.7f, 1f, 0.55f),
    };

    // Painted once a process, by a start-up worker usually; the sprites are made anew for each table.
    static readonly Lazy<Picture>[] Balloons = Enumerable.Range(0, Colours.Length)
        .Select(k => new Lazy<Picture>(() => Paint(k, Colours[k]), LazyThreadSafetyMode.ExecutionAndPublication)).ToArray();

    /// <summary>One job a balloon, for the start-up's workers.</summary>
    public static IEnumerable<Action> PaintJobs()
    {
        foreach (var b in Balloons) yield return () => _ = b.Value;
    }

    public static Sprite[] Sprites()
    {
        var sprites = new Sprite[Balloons.Length];
        for (int k = 0; k < sprites.Length; k++)
        {
            // The pivot is the balloon's tail, so the mark stands on the attention point.
            var t = Balloons[k].Value.ToTexture($"Attention_{k}");
            sprites[k] = Sprite.Create(t, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.05f), Size / WorldSize);
        }
        return sprites;
    }

    public static Prefab Template() => new("CharacterAttention", () =>
    {
        var go = new GameObject("CharacterAttention");
        go.AddComponent<SpriteRenderer>();
        go.AddComponent<Kiln.CameraRenderer>();
        go.AddComponent<CharacterAttention>();
        return go;
    });

    static Picture Paint(int kind, Color colour)
    {
        var p = new Painter(Size, Size);
        var mid = new Vector2(Size / 2f, Size / 2f + 8f);
        var edge = new Color(0.25f, 0.2f, 0.38f);
        p.Glow(mid, 62f, colour, 0.8f);
        p.Circle(mid, 46f, edge);
        p.Polygon(new Vector2[] { new(52, 30), new(64, 6), new(76, 30) }, edge);
        p.Circle(mid, 41f, Color.White);
        p.Polygon(new Vector2[] { new(57, 34), new(64, 14), new(71, 34) }, Color.White);
        switch (kind)
        {
            case 0:
                p.RoundRect(new Rect(mid.X - 7, mid.Y - 8, 14, 36), 7f, colour * 0.85f);
                p.Circle(mid + new Vector2(0, -20), 7.5f, colour * 0.85f);
                break;
            case 1:
                p.Circle(mid + new Vector2(-11, 6), 14f, colour);
                p.Circle(mid + new Vector2(11, 6), 14f, colour);
                p.Polygon(new Vector2[] { mid + new Vector2(-24, 0), mid + new Vector2(24, 0), mid + new Vector2(0, -26) }, colour);
                break;
            case 2:
                p.Ellipse(mid + new Vector2(-10, -14), new Vector2(11, 8.5f), colour);
                p.Line(mid + new Vector2(0, -13), mid + new Vector2(0, 24), 6f, colour);
                p.Line(mid + new Vector2(0, 24), mid + new Vector2(14, 14), 7f, colour);
                break;
            default:
                {
                    var star = new Vector2[8];
                    for (int k = 0; k < 8; k++)
                    {
                        float a = k * MathF.PI / 4f;
                        float r = k % 2 == 0 ? 27f : 8f;
                        star[k] = mid + new Vector2(MathF.Cos(a + MathF.PI / 2f), MathF.Sin(a + MathF.PI / 2f)) * r;
                    }
                    p.Polygon(star, colour);
                    p.Circle(mid + new Vector2(20, 18), 4f, colour);
                    break;
                }
        }
        return new Picture(p);
    }
}
