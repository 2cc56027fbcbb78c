/*
 * Builds a small night scene in code: a camera aimed at a spinning lantern, ground, a moon, and a
 * canvas with the title and a play button. The StandInRoot it adds does the start-up work: its
 * Start reads every ghost's record, then a routine polls Core.isReady and calls Loaded on the
 * framework's scene to end the scene change. The play button only raises a counter on that root.
 */
using System.Collections;
using System.Numerics;
using Ember;
using Ember.UI;
using Wicket;

namespace Lumentrack.Content.Framework;

/// <summary>
/// The home scene until the drive is built: a small night scene whose root waits for the framework,
/// then ends the scene change the way the drive's start does.
/// </summary>
public static class DriveStandIn
{
    public const string Name = "Drive";

    public static void Build(Scene scene)
    {
        var camGo = new GameObject("MainCamera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Ui.NightBlue;
        cam.fieldOfView = 50f;
        camGo.transform.position = new Vector3(0, 6, -18);
        camGo.transform.LookAt(new Vector3(0, 1.5f, 0));

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(60, 60, 1, 1);
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderKind.Lit) { color = Color.FromHex("#1C2B4A") };

        var moon = new GameObject("Moon");
        moon.transform.position = new Vector3(14, 16, 30);
        moon.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Sphere(2.2f, 24, 16);
        moon.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderKind.Unlit) { color = Color.FromHex("#FFF4C9") };

        var lantern = new GameObject("Lantern");
        lantern.transform.position = new Vector3(0, 1.5f, 0);
        lantern.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Sphere(1.2f, 20, 14);
        lantern.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderKind.Lit) { color = Ui.LanternGold, emission = Color.FromHex("#C98A1E") };
        lantern.AddComponent<Spin>();

        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = Ui.Canvas("DriveCanvas", sortingOrder: 0);
        Ui.Text(Ui.Box("Title", canvas.transform, new Vector2(900, 120), new Vector2(0, 250)), "Lumentrack", 88, Ui.LanternGold);

        // The root is made before the button because the click listener below binds to its OnPlay.
        var root = new GameObject("DriveStandIn").AddComponent<StandInRoot>();
        var play = Ui.Box("PlayButton", canvas.transform, new Vector2(180, 180), new Vector2(0, -200));
        Ui.Image(play, PlaySprite(), Color.White, raycastTarget: true);
        play.AddComponent<Button>().onClick.AddListener(root.OnPlay);
    }

    static Sprite PlaySprite()
    {
        var p = new Art.Painter(180, 180);
        var c = new Vector2(90, 90);
        p.Glow(c, 88, Ui.LanternGold, 0.5f);
        p.Circle(c, 70, Color.FromHex("#FF8A3D"));
        p.Circle(c, 60, Ui.LanternGold);
        // The triangle reaches 34 to the right but only 20 to the left, so its visual weight, a
        // third of the way from the flat side, falls near the middle of the disc.
        p.Polygon(new[] { c + new Vector2(-20, -32), c + new Vector2(-20, 32), c + new Vector2(34, 0) }, Color.FromHex("#FFFFFF"));
        return p.ToSprite("PlayButton");
    }

    /// <summary>Waits for the framework, then shows the scene by ending the change.</summary>
    public sealed class StandInRoot : Behaviour
    {
        /// <summary>How often play was pressed in this scene.</summary>
        public int Plays;

        public void OnPlay() => Plays++;

        /// <summary>
        /// The State values are read for their side effect and discarded, so the loop must stay
        /// even though nothing uses its result. It finishes before the routine starts, so the
        /// records have been read by the time Loaded is called.
        /// </summary>
        protected override void Start()
        {
            // Reading the records stores the first-launch state of every ghost.
            foreach (var code in Enum.GetValues<Lumentrack.Utility.CharacterCode>())
                _ = Lumentrack.Utility.Recode.Instance.GetCharacterData(code).State;
            StartRoutine(Run());
        }

        /// <summary>
        /// Checks once a frame and has no time limit: the scene change stays open until the
        /// framework reports ready. If Core.Scene is null by then, the call is skipped and the
        /// routine simply ends.
        /// </summary>
        IEnumerator Run()
        {
            while (!Core.isReady) yield return null;
            Core.Scene?.Loaded();
        }
    }

    sealed class Spin : Behaviour
    {
        /// <summary>
        /// Scaling by the frame time keeps the turn at 40 a second at any frame rate; at 50 frames
        /// a second each frame adds 0.8.
        /// </summary>
        protected override void Update() => transform.Rotate(new Vector3(0, 40f * Time.deltaTime, 0));
    }
}
