using System.Numerics;
using Ember;
using Lumentrack.Content.Art;
using Lumentrack.Content.Trains;
using Lumentrack.Content.World;

namespace Lumentrack.Content.Tables;

/// <summary>
/// The authored train and stage tables of the drive, registered as the resources
/// "ScriptableObject/Train" and "ScriptableObject/Stage".
/// </summary>
/// <remarks>
/// Speeds are in curve segments a second; a segment is about 150 units of track, so at full forward
/// a lap of the night loop (about 2790 units) takes about a minute: 60 s for the steam engine,
/// 66 s for the tram, 58 s for the dragon and 52 s for the express.
/// </remarks>
public static class DriveTables
{
    /// <summary>Units of track in one curve segment: the probe's three 50-unit control steps.</summary>
    public const float SegmentLength = 150f;

    /// <summary>Tuning per train: forward and back speed, acceleration, horn boost, horn delay.</summary>
    static readonly (float forward, float back, float accel, float boost, float hornDelay)[] tuning =
    {
        (0.31f, 0.12f, 0.12f, 0.12f, 0.15f),  // steam engine: the whistle after a breath of steam
        (0.28f, 0.12f, 0.10f, 0.10f, 0.05f),  // tram: the bell at once
        (0.32f, 0.14f, 0.14f, 0.16f, 0.25f),  // dragon: breathes in first
        (0.36f, 0.15f, 0.16f, 0.18f, 0.10f),  // express
    };

    public static void Register()
    {
        Resources.Register(So.Train.ResourcePath, () => Train(new TrainModels()));
        Resources.Register(So.Stage.ResourcePath, Stage);
    }

    public static So.Train Train(TrainModels models)
    {
        var table = new So.Train { name = "Train" };
        table.mainData = new So.TrainData[TrainModels.Count];
        for (int i = 0; i < TrainModels.Count; i++)
        {
            var (forward, back, accel, boost, hornDelay) = tuning[i];
            table.mainData[i] = new So.TrainData
            {
                view = Drive.DriveTrainViews.Bind(models.Get(i), i),
                balloons = new[] { Balloon(i, second: false), Balloon(i, second: true) },
                seHornDelay = hornDelay,
                maxForwardVelocity = forward,
                backVelocity = back,
                boost = boost,
                accel = accel,
                insideCamera = TrainModels.InsideCameras[i],
            };
        }
        return table;
    }

    public static So.Stage Stage() => new()
    {
        name = "Stage",
        startPosition = NightWorld.StartPosition,
        startAngles = NightWorld.StartAngles,
        scale = Vector3.One,
        // Fourteen of the twenty-one points are taken at a time, one ghost about every 200 units of track:
        // in reach for about 200 units of the train's way (4 s at full forward, far longer slowly).
        maxCharacter = 14,
        // From the middle of the train: every seat is within reach, and a ghost 36 units beside the track
        // is in reach from 100 units before the train's middle to 100 after.
        tapDistance = 106f,
        // The train counts as at a station for 180 units of its way, about 4 s at full forward.
        stationDistance = 90f,
    };

    /// <summary>Seconds for a lap of the night loop at a speed in segments a second.</summary>
    public static float LapSeconds(float velocity) => NightWorld.Track.Length / (velocity * SegmentLength);

    static readonly Color[] TrainColors =
    {
        new(0.9f, 0.3f, 0.3f), new(0.3f, 0.68f, 0.5f), new(0.62f, 0.4f, 0.86f), new(0.3f, 0.48f, 0.9f),
    };

    static Painter PaintLockedBalloon()
    {
        const int w = 300, h = 210;
        var p = new Painter(w, h, new Color(1, 1, 1, 0));
        var edge = new Color(0.25f, 0.22f, 0.35f);
        p.RoundRect(new Rect(6, 38, w - 12, h - 50), 40f, edge);
        p.Polygon(new Vector2[] { new(60, 44), new(44, 4), new(104, 44) }, edge);
        p.RoundRect(new Rect(12, 44, w - 24, h - 62), 34f, Color.White);
        p.Polygon(new Vector2[] { new(66, 50), new(50, 14), new(98, 50) }, Color.White);
        // The padlock on the balloon's corner.
        var c = new Vector2(w - 30, h - 30);
        p.Ring(c + new Vector2(0, 12), 11, 5, Color.FromHex("#D8DCF2"));
        p.RoundRect(new Rect(c.X - 17, c.Y - 16, 34, 26), 6, edge);
        p.RoundRect(new Rect(c.X - 14, c.Y - 13, 28, 20), 5, new Color(1f, 0.78f, 0.34f));
        p.Circle(c + new Vector2(0, -2), 3.5f, edge);
        return p;
    }

    /// <summary>
    /// A speech balloon of the train select: a note of music in the train's colour ("let's ride"),
    /// or for the second one a sparkling star ("new").
    /// </summary>
    static Sprite Balloon(int train, bool second) =>
        BalloonPaintings[train * 2 + (second ? 1 : 0)].Value.ToSprite($"Balloon_{train + 1:00}_{(second ? 1 : 0)}");

    /// <summary>Each balloon painted once a process, by whichever thread asks first (a start-up worker, usually).</summary>
    static readonly Lazy<Picture>[] BalloonPaintings =
        Enumerable.Range(0, TrainModels.Count * 2).Select(k => new Lazy<Picture>(() => new Picture(PaintBalloon(k / 2, k % 2 == 1)))).ToArray();

    /// <summary>The balloons' painting, for the start-up's workers: the pixels only.</summary>
    public static IEnumerable<Action> PaintJobs() => BalloonPaintings.Select(l => (Action)(() => _ = l.Value));

    static Painter PaintBalloon(int train, bool second)
    {
        // The tram's first balloon is shown while it is locked: an empty balloon with a padlock, which the
        // train select fills with the twenty ghosts that open it.
        if (train == 1 && !second) return PaintLockedBalloon();
        const int w = 256, h = 192;
        var p = new Painter(w, h, new Color(1, 1, 1, 0));
        var edge = new Color(0.25f, 0.22f, 0.35f);
        p.RoundRect(new Rect(6, 38, w - 12, h - 44), 46f, edge);
        p.Polygon(new Vector2[] { new(60, 44), new(44, 4), new(104, 44) }, edge);
        p.RoundRect(new Rect(12, 44, w - 24, h - 56), 40f, Color.White);
        p.Polygon(new Vector2[] { new(66, 50), new(50, 14), new(98, 50) }, Color.White);
        var c = TrainColors[train];
        var mid = new Vector2(w / 2f, 44 + (h - 56) / 2f + 6);
        if (!second)
        {
            p.Ellipse(mid + new Vector2(-18, -22), new Vector2(17, 13), c);
            p.Ellipse(mid + new Vector2(34, -10), new Vector2(17, 13), c);
            p.Line(mid + new Vector2(-3, -20), mid + new Vector2(-3, 36), 8f, c);
            p.Line(mid + new Vector2(49, -8), mid + new Vector2(49, 48), 8f, c);
            p.Line(mid + new Vector2(-3, 36), mid + new Vector2(49, 48), 12f, c);
        }
        else
        {
            var star = new Vector2[10];
            for (int k = 0; k < 10; k++)
            {
                float a = MathF.PI / 2f + k * MathF.PI / 5f;
                float r = k % 2 == 0 ? 48f : 20f;
                star[k] = mid + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
            p.Polygon(star, new Color(1f, 0.82f, 0.3f));
            p.Glow(mid + new Vector2(62, 30), 14f, new Color(1f, 0.9f, 0.5f), 1f);
            p.Glow(mid + new Vector2(-60, -26), 10f, c, 1f);
        }
        return p;
    }
}
