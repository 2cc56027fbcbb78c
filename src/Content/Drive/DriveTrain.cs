using System.Numerics;
using Ember;
using Ember.UI;
using Lumentrack.Content.Sounds;
using Lumentrack.Drive.Train;
using KilnSound = Kiln.Sound;
using TrainMain = Lumentrack.Drive.Train.Main;

namespace Lumentrack.Content.Drive;

/// <summary>
/// The train of the drive as the scene authors it: three vehicle nodes that the route follower moves, the
/// outside and inside cameras on the head vehicle, the cave trigger body, the running sounds, the touch
/// scanner and the points distances are measured from. The model itself comes from the train table.
/// </summary>
public static class DriveTrain
{
    /// <summary>How far each vehicle's coupling sits behind the one ahead: 0.46 and 0.38 of a 150-unit segment.</summary>
    static readonly float[] Couplings = { 69f, 57f };

    /// <summary>Height of the outside camera's pivot over the head vehicle's node: over every engine's cab.</summary>
    public const float BaseHeight = 28f;

    public const int CameraLayerMask = ~((1 << 5) | (1 << Layers.Background));

    public sealed class Parts
    {
        public TrainMain Main = null!;
        public CanvasGroup Group = null!;
        public Move Move = null!;
        public CameraManager Cameras = null!;
        public InsideCamera Inside = null!;
        public OutsideCamera Outside = null!;
        public HitObject Hit = null!;
        public RaycastButton Scanner = null!;
        public Transform DistanceTarget = null!;
    }

    static GameObject Node(string name, Transform parent, Vector3 localPosition = default, Vector3 localEuler = default)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.transform.localEulerAngles = localEuler;
        return go;
    }

    public static Parts Build(Transform parent)
    {
        var parts = new Parts();
        var root = Node("Train", parent);
        parts.Group = root.AddComponent<CanvasGroup>();

        var vehicles = new Move.Vehicle[3];
        Transform? ahead = null;
        for (int i = 0; i < vehicles.Length; i++)
        {
            var main = Node("Vehicle" + i, root.transform).transform;
            var joint = ahead == null ? null : Node("Joint" + i, ahead, new Vector3(-Couplings[i - 1], 0f, 0f)).transform;
            vehicles[i] = new Move.Vehicle { main = main, joint = joint };
            ahead = main;
        }
        var head = vehicles[0].main!;

        var hitGo = Node("Hit", head);
        var box = hitGo.AddComponent<BoxCollider>();
        box.size = new Vector3(40f, 24f, 24f);
        box.isTrigger = true;
        hitGo.AddComponent<Rigidbody>().isKinematic = true;
        parts.Hit = hitGo.AddComponent<HitObject>();

        BuildOutside(parts, head);
        BuildInside(parts, head);
        var cameras = root.AddComponent<CameraManager>();
        cameras.insideCamera = parts.Inside;
        cameras.outsideCamera = parts.Outside;
        parts.Cameras = cameras;

        var move = root.AddComponent<Move>();
        move.vehicles = vehicles;
        // The probes walk the route on their own, outside the moving train.
        move.nextTrans = Node("NextProbe", parent).transform;
        move.prevTrans = Node("PrevProbe", parent).transform;
        parts.Move = move;

        parts.Scanner = root.AddComponent<RaycastButton>();
        // The middle of the train: every seat is within the tap distance of it, and the ghosts and stations
        // it comes near are the ones the camera behind the train shows best.
        parts.DistanceTarget = Node("DistanceTarget", vehicles[1].main!).transform;
        // The outside camera keeps the middle of the train in sight past houses and trees.
        parts.Outside.target = Node("CameraSight", vehicles[1].main!, new Vector3(0f, 8f, 0f)).transform;

        var train = root.AddComponent<TrainMain>();
        train.targetTransforms = Array.ConvertAll(vehicles, v => v.main);
        train.cameraManager = cameras;
        train.move = move;
        train.aiming = Node("Aiming", vehicles[1].main!, new Vector3(0f, 24f, 0f)).transform;
        train.distanceTarget = parts.DistanceTarget;
        train.seRun1 = RunSound(GameSounds.SeRun1, root.transform);
        train.seRun2 = RunSound(GameSounds.SeRun2, root.transform);
        train.raycastButton = parts.Scanner;
        parts.Main = train;
        return parts;
    }

    /// <summary>
    /// Behind and above the train, looking a little down along it; it swings round the train by dragging,
    /// backs off with speed, comes closer when the mountain stands behind it and in the tunnel.
    /// </summary>
    static void BuildOutside(Parts parts, Transform head)
    {
        // The base faces along the train: its +Z is the head's +X.
        // Over the engine's cab, so the camera looks over the train, never into it.
        var baseNode = Node("OutsideBase", head, new Vector3(0f, BaseHeight, 0f), new Vector3(0f, 90f, 0f)).transform;
        var rig = Node("OutsideRig", baseNode);
        var child = Node("OutsideChild", rig.transform, default, new Vector3(9f, 0f, 0f));
        var camGo = Node("OutsideCamera", child.transform, new Vector3(0f, 0f, -200f));
        var (cam, bg) = Cameras(camGo, 55f);
        var dummyParent = Node("DummyParent", baseNode);
        var dummyChild = Node("DummyChild", dummyParent.transform);
        var point = Node("Point", baseNode, new Vector3(60f, 0f, 0f));

        var outside = rig.AddComponent<OutsideCamera>();
        outside.childTransform = child.transform;
        outside.camera = cam;
        outside.bgcamera = bg;
        outside.horaizontal = new CameraBase.Restriction { enable = true, min = -110f, max = 110f };
        outside.vertical = new CameraBase.Restriction { enable = true, min = 4f, max = 35f };
        outside.magnitude = 8f;
        outside.minDistance = -200f;
        outside.maxDistance = -240f;
        outside.hitDistance = -110f;
        // Closer in the tunnel, over the carriages and under the crown 56 units over the rails; the tube
        // keeps it in when it swings.
        outside.caveDistance = -85f;
        outside.zoomSpeed = 2f;
        outside.minLocalX = -12f;
        outside.maxLocalX = 12f;
        outside.point = point.transform;
        outside.dummyParent = dummyParent.transform;
        outside.dummyChild = dummyChild.transform;
        outside.ray = rig.transform;
        parts.Outside = outside;
    }

    /// <summary>The driver's view from the cab, looking along the rails; it widens with speed.</summary>
    static void BuildInside(Parts parts, Transform head)
    {
        var rig = Node("InsideRig", head);
        var child = Node("InsideChild", rig.transform);
        var camGo = Node("InsideCamera", child.transform, default, new Vector3(8f, 90f, 0f));
        var (cam, bg) = Cameras(camGo, 60f);
        var inside = rig.AddComponent<InsideCamera>();
        inside.childTransform = child.transform;
        inside.camera = cam;
        inside.bgcamera = bg;
        inside.horaizontal = new CameraBase.Restriction { enable = true, min = -45f, max = 45f };
        inside.vertical = new CameraBase.Restriction { enable = true, min = -12f, max = 12f };
        inside.magnitude = 8f;
        inside.minDistance = 60f;
        inside.maxDistance = 74f;
        parts.Inside = inside;
    }

    /// <summary>
    /// A world camera and its background camera on one node: the background one draws the sky far away,
    /// then the world camera draws everything else over it.
    /// </summary>
    static (Camera cam, Camera bg) Cameras(GameObject go, float fieldOfView)
    {
        go.tag = "MainCamera";
        var bg = go.AddComponent<Camera>();
        bg.clearFlags = CameraClearFlags.SolidColor;
        bg.backgroundColor = Ui.DeepBlue;
        bg.cullingMask = 1 << Layers.Background;
        bg.fieldOfView = fieldOfView;
        bg.nearClipPlane = 10f;
        bg.farClipPlane = 6000f;
        bg.depth = -1f;
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Depth;
        cam.cullingMask = CameraLayerMask;
        cam.fieldOfView = fieldOfView;
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 3200f;
        cam.depth = 0f;
        return (cam, bg);
    }

    static KilnSound RunSound(string name, Transform parent)
    {
        var go = Node(name, parent);
        go.AddComponent<AudioSource>().loop = true;
        var s = go.AddComponent<KilnSound>();
        s.Loop = -1;
        s.Load(GameSounds.ResourcePrefix + name);
        return s;
    }
}
