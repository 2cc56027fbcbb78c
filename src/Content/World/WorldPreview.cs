using System.Numerics;
using Ember;
using Lumentrack.Content.Sounds;
using Lumentrack.Content.Trains;

namespace Lumentrack.Content.World;

/// <summary>
/// A scene to look at and listen to the night world: a train runs round the loop at full speed and a
/// camera follows it, flies over the world or rides in the cab, with the town music (the tunnel music
/// in the tunnel), the night sounds and the running sound. Space changes the view, T the train, H sounds the horn.
/// </summary>
public static class WorldPreview
{
    public const string SceneName = "WorldPreview";

    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    /// <summary>Builds the world, a running train and the camera into the active scene.</summary>
    public static GameObject Build()
    {
        var world = NightWorld.Build();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 6000f;
        cam.fieldOfView = 55f;
        cam.backgroundColor = new Color(0f, 0f, 0.02f);
        cam.gameObject.AddComponent<AudioListener>();
        var rig = new GameObject("PreviewRig").AddComponent<PreviewRig>();
        rig.Setup(new TrainModels(), cam);
        return world;
    }

    /// <summary>Poses a vehicle on the loop: its node 10 units over the floor, +X along the track.</summary>
    public static void PoseVehicle(Transform vehicle, float along)
    {
        var track = NightWorld.Track;
        track.Sample(along, out var p, out var d);
        vehicle.SetPositionAndRotation(p + new Vector3(0, NightWorld.RideHeight, 0), Mathx.Euler(0f, TrackPath.YawOf(d), 0f));
    }

    /// <summary>How far behind the head each vehicle rides, in units along the track (0.46 and 0.84 of a 150-unit segment).</summary>
    public static readonly float[] VehicleOffsets = { 0f, 69f, 126f };
}

/// <summary>Runs the preview: moves the train along the loop, turns its wheels and places the camera.</summary>
public sealed class PreviewRig : Behaviour
{
    const float Speed = 46.5f;     // units a second: a lap in about a minute
    const float ViewSeconds = 18f;

    TrainModels? models;
    Camera? cam;
    GameObject? train;
    Animator? animator;
    AudioSource? music, ambience, running, horn;
    AudioClip? town, tunnel;
    readonly AudioClip?[] horns = new AudioClip?[TrainModels.Count];
    bool inCave;
    readonly Transform[] vehicles = new Transform[3];
    readonly List<Transform> wheels = new();
    int trainIndex;
    int view;
    float along = NightWorld.StartAlong;
    float viewTime;
    bool manual;

    public void Setup(TrainModels trainModels, Camera camera)
    {
        models = trainModels;
        cam = camera;
        Spawn(0);
        town = GameSounds.Clip(GameSounds.Bgm1);
        tunnel = GameSounds.Clip(GameSounds.Bgm2);
        for (int i = 0; i < horns.Length; i++) horns[i] = GameSounds.Clip(GameSounds.HornName(i));
        music = Source(town, 0.6f, loop: true);
        ambience = Source(GameSounds.Clip(GameSounds.SeWarnig), 0.5f, loop: true);
        running = Source(GameSounds.Clip(GameSounds.SeRun2), 0.25f, loop: true);
        horn = Source(null, 1f, loop: false);
    }

    AudioSource Source(AudioClip? clip, float volume, bool loop)
    {
        var s = gameObject.AddComponent<AudioSource>();
        s.clip = clip;
        s.volume = volume;
        s.loop = loop;
        if (clip != null) s.Play();
        return s;
    }

    void Spawn(int index)
    {
        if (train != null) Destroy(train);
        trainIndex = index;
        train = models!.Get(index).Instantiate();
        animator = train.GetComponent<Animator>();
        wheels.Clear();
        for (int i = 0; i < vehicles.Length; i++)
        {
            vehicles[i] = train.transform.GetChild(i);
            for (int k = 0; k < vehicles[i].childCount; k++)
            {
                var c = vehicles[i].GetChild(k);
                if (c.gameObject.name.StartsWith(TrainModels.WheelPrefix, StringComparison.Ordinal)) wheels.Add(c);
            }
        }
    }

    protected override void Update()
    {
        if (models == null || cam == null) return;
        if (Input.GetKeyDown(Key.Space)) { view = (view + 1) % 3; viewTime = 0f; manual = true; }
        if (Input.GetKeyDown(Key.T)) Spawn((trainIndex + 1) % TrainModels.Count);
        if (Input.GetKeyDown(Key.H))
        {
            if (horns[trainIndex] is { } h) horn?.PlayOneShot(h);
            animator?.Play(TrainModels.HornState, 0, 0f);
        }
        viewTime += Time.deltaTime;
        if (!manual && viewTime > ViewSeconds) { view = (view + 1) % 3; viewTime = 0f; }

        along = NightWorld.Track.Wrap(along + Speed * Time.deltaTime);
        for (int i = 0; i < vehicles.Length; i++) WorldPreview.PoseVehicle(vehicles[i], along - WorldPreview.VehicleOffsets[i]);
        var head = vehicles[0].position;
        bool cave = head.X > NightWorld.TunnelWestX && head.X < NightWorld.TunnelEastX && MathF.Abs(head.Z - NightWorld.TunnelZ) < 30f;
        if (cave != inCave && music != null)
        {
            inCave = cave;
            music.clip = cave ? tunnel : town;
            music.Play();
        }
        var spin = Mathx.Euler(0f, 0f, Speed * Time.deltaTime / TrainModels.WheelRadius * 180f / MathF.PI);
        for (int i = 0; i < wheels.Count; i++) wheels[i].localRotation *= spin;
    }

    protected override void LateUpdate()
    {
        if (cam == null || vehicles[0] == null) return;
        var head = vehicles[0];
        var t = cam.transform;
        switch (view)
        {
            case 0: // behind and above, like the drive's outside camera
                var back = vehicles[2].position - head.right * 60f + new Vector3(0, 45f, 0);
                t.position = back;
                t.LookAt(head.position + head.right * 20f);
                break;
            case 1: // high over the world, slowly round it
                float a = Time.time * 0.05f;
                t.position = NightWorld.WorldCenter + new Vector3(MathF.Cos(a) * 900f, 650f, MathF.Sin(a) * 900f);
                t.LookAt(NightWorld.WorldCenter);
                break;
            default: // the driver's view
                var eye = head.TransformPoint(TrainModels.InsideCameras[trainIndex]);
                t.position = eye;
                t.rotation = head.rotation * Mathx.Euler(8f, 90f, 0f);
                break;
        }
    }
}
