using System.Numerics;
using Ember;
using Ember.UI;
using Lumentrack.Content;
using Lumentrack.Content.Drive;
using Lumentrack.Content.World;
using Lumentrack.Drive.Field;
using Lumentrack.Utility;
using Wicket;

namespace Lumentrack.Tests.Drive;

/// <summary>
/// What the outside camera shows of the night world while the train goes round at full forward: the places where
/// ghosts wait, and the train itself. Whatever is drawn solid in the world hides what lies behind it.
/// </summary>
public class PlacementTests : ContentTest
{
    // A layer of our own for the drawn meshes' outlines, so a ray finds exactly what the eye would.
    const int Seen = 30;
    // Where a waiting ghost's middle is, above its point.
    static readonly Vector3 GhostMiddle = new(0f, 4.5f, 0f);
    const float ScreenMargin = 30f;

    DriveScene.Parts drive = null!;
    Camera cam = null!;
    Transform train = null!;
    readonly List<Transform> points = new();

    public PlacementTests()
    {
        StartApp();
        SceneManager.LoadScene("Splash");
    }

    /// <summary>The drive in play at the start, with every solid mesh of the world and the train made hittable.</summary>
    void Open()
    {
        Assert.True(Host.StepUntil(() => SceneManager.GetActiveScene()?.name == "Drive" && Core.Scene is { } s && !s.Capture.Enabled, 60 * 15));
        drive = DriveScene.Last!;
        var world = GameObject.Find(NightWorld.RootName)!.transform;
        train = drive.Train.Main.transform;
        LayerMask.Define(Seen, "Seen");
        foreach (var root in new[] { world, train })
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
            {
                // Not the sky, not glows and halos one sees through, not the ghosts themselves.
                if (r.gameObject.layer == Layers.Background || r.sharedMaterial is not { IsTransparent: false }) continue;
                if (r.GetComponentInParent<Lumentrack.View.Character>() != null || r.GetComponent<MeshFilter>()?.sharedMesh is not { } mesh) continue;
                var go = new GameObject("Outline") { layer = Seen };
                go.transform.SetParent(r.transform, false);
                go.AddComponent<MeshCollider>().sharedMesh = mesh;
            }
        var field = world.Find(NightWorld.FieldPointsName)!;
        for (int i = 0; i < field.childCount; i++) points.Add(field.GetChild(i));
        drive.Title.Main.OnPlay();
        Host.Step(60);
        cam = Lumentrack.Drive.Train.Main.Instance!.MainCamera!;
    }

    /// <summary>What hides <paramref name="p"/> from the camera, or none; <paramref name="ownTrain"/> counts the train as hiding.</summary>
    RaycastHit? Blocker(Vector3 p, bool ownTrain, float before)
    {
        var from = cam.transform.position;
        var d = p - from;
        float length = d.Length();
        if (!Physics.Raycast(new Ray(from, d / length), out var hit, length - before, 1 << Seen)) return null;
        if (!ownTrain && hit.collider.transform.IsChildOf(train)) return null;
        return hit;
    }

    static Rect ScreenRect(Component c, Camera? ui)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.transform).GetWorldCorners(corners);
        var a = RectTransformUtility.WorldToScreenPoint(ui, corners[0]);
        var b = RectTransformUtility.WorldToScreenPoint(ui, corners[2]);
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>The instruments over the view: a ghost under one of them cannot be tapped.</summary>
    List<Rect> Instruments()
    {
        var panel = drive.Panel;
        var list = new List<Rect> { ScreenRect(panel.LeverArea, panel.Camera), ScreenRect(panel.Horn, panel.Camera), ScreenRect(panel.CameraState, panel.Camera) };
        var mark = (RectTransform)panel.Mark.transform;
        if (mark.anchoredPosition.X < mark.rect.width * 0.5f) list.Add(ScreenRect(panel.Mark, panel.Camera));
        return list;
    }

    /// <summary>In reach, on the screen clear of the instruments, and nothing drawn between it and the camera (the train included).</summary>
    bool InView(Transform point, List<Rect> instruments, out string why)
    {
        why = "";
        var s = cam.WorldToScreenPoint(point.position + GhostMiddle);
        if (s.Z < cam.nearClipPlane || s.X < ScreenMargin || s.Y < ScreenMargin || s.X > Screen.width - ScreenMargin || s.Y > Screen.height - ScreenMargin)
        {
            why = "off the screen";
            return false;
        }
        foreach (var r in instruments)
            if (s.X > r.xMin - 10f && s.X < r.xMax + 10f && s.Y > r.yMin - 10f && s.Y < r.yMax + 10f)
            {
                why = "under an instrument";
                return false;
            }
        if (Blocker(point.position + GhostMiddle, ownTrain: true, before: 5f) is { } hit)
        {
            why = $"behind {hit.collider.transform.parent!.name} at {hit.point}";
            return false;
        }
        return true;
    }

    [Fact]
    public void Every_waiting_place_in_reach_is_in_view_at_the_start_and_for_a_second_as_the_train_comes_by()
    {
        Open();
        // The train stands at the town station: whatever waits within reach is in plain view.
        var instruments = Instruments();
        int nearAtStart = 0;
        foreach (var p in points)
        {
            if (!Reach.TryTapReach(p.position, out bool near) || !near) continue;
            nearAtStart++;
            Assert.True(InView(p, instruments, out var why), $"{p.name} waits in reach at the start but is {why}");
        }
        Assert.True(nearAtStart > 0, "no waiting place in reach at the start");

        // Round the loop: each place is in view for a second or more of the time it is in reach.
        const int Every = 2;
        var run = new int[points.Count];
        var best = new int[points.Count];
        var reach = new int[points.Count];
        drive.Panel.Accel.Rate = 1f;
        for (int f = 0; f < 60 * 64; f++)
        {
            Host.Step();
            if (f % Every != 0) continue;
            instruments = Instruments();
            for (int i = 0; i < points.Count; i++)
            {
                if (!Reach.TryTapReach(points[i].position, out bool near) || !near || !InView(points[i], instruments, out _))
                {
                    run[i] = 0;
                    continue;
                }
                reach[i]++;
                best[i] = Math.Max(best[i], ++run[i]);
            }
        }
        var brief = new List<string>();
        for (int i = 0; i < points.Count; i++)
        {
            float seconds = best[i] * Every / 60f;
            if (seconds < 0.9f) brief.Add($"{points[i].name} at {points[i].position}: {seconds:0.00} s");
        }
        Assert.True(brief.Count == 0, "in reach and in view too briefly at a time: " + string.Join("; ", brief));
    }

    // At full forward round the whole loop; the open track only (the tunnel has its own walls).
    [Theory]
    [InlineData(0f, 0.03f)]
    [InlineData(60f, 0.15f)]
    [InlineData(-60f, 0.15f)]
    [InlineData(105f, 0.15f)]
    [InlineData(-105f, 0.15f)]
    public void The_middle_of_the_train_stays_in_sight_of_the_outside_camera_swung_or_not(float yaw, float mostHidden)
    {
        Open();
        var rig = drive.Train.Outside.transform;
        var middle = drive.Train.DistanceTarget;
        var play = Recode.Instance.PlayData;
        int looked = 0, hidden = 0;
        var by = new Dictionary<string, int>();
        drive.Panel.Accel.Rate = 1f;
        for (int f = 0; f < 60 * 64; f++)
        {
            // The child holds the view swung round.
            if (yaw != 0f) rig.localEulerAngles = new Vector3(0f, yaw < 0f ? yaw + 360f : yaw, 0f);
            Host.Step();
            if (f % 3 != 0 || play.Field != TrainField.Normal) continue;
            looked++;
            if (Blocker(middle.position + new Vector3(0f, 8f, 0f), ownTrain: false, before: 14f) is not { } hit) continue;
            hidden++;
            var where = $"{hit.collider.transform.parent!.name} near ({MathF.Round(hit.point.X / 10f) * 10f}, {MathF.Round(hit.point.Z / 10f) * 10f})";
            by[where] = by.GetValueOrDefault(where) + 1;
        }
        Assert.True(looked > 900, $"looked {looked} times");
        var worst = string.Join(", ", by.OrderByDescending(kv => kv.Value).Take(5).Select(kv => $"{kv.Key} ×{kv.Value}"));
        Assert.True(hidden <= looked * mostHidden, $"hidden {hidden} of {looked} times, most by: {worst}");
    }
}
