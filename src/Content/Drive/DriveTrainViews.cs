using System.Numerics;
using Ember;
using Lumentrack.Content.Art;
using Lumentrack.Content.Sounds;
using Lumentrack.Content.Trains;
using Lumentrack.View;
using Anime = Kiln.Anime;
using KilnSound = Kiln.Sound;
using TrainView = Lumentrack.View.Train;

namespace Lumentrack.Content.Drive;

/// <summary>
/// Gives each train model what the game plays on it: the horn with its sound and its "Take 001" animation,
/// the wheels that turn with the engine, the seats the ghosts take and the smoke of its horn.
/// </summary>
public static class DriveTrainViews
{
    const float HornSeconds = 0.9f;

    /// <summary>The model template with its view: each copy is the plain model made anew, then dressed.</summary>
    public static Prefab Bind(Prefab model, int index)
    {
        // Painted once for the template, when its first copy is made.
        var looks = new Lazy<Looks>(() => new Looks());
        return new Prefab(model.name, () =>
        {
            var go = model.Instantiate();
            Dress(go, index, looks.Value);
            return go;
        });
    }

    sealed class Looks
    {
        public readonly Texture2D Steam = PuffTexture("Steam", 0.9f);
        public readonly Texture2D Spark = PuffTexture("Spark", 0.55f);
        public Prefab? Puff;
    }

    static void Dress(GameObject root, int index, Looks looks)
    {
        var view = root.AddComponent<TrainView>();

        var horn = Find(root.transform, TrainModels.HornName);
        if (horn != null)
        {
            horn.gameObject.AddComponent<AudioSource>();
            var sound = horn.gameObject.AddComponent<KilnSound>();
            sound.Load(GameSounds.ResourcePrefix + GameSounds.HornName(index));
            view.seHorn = sound;
            root.AddComponent<Animator>().runtimeAnimatorController = HornController(PathOf(root.transform, horn));
            view.anime = root.AddComponent<Anime>();
        }

        var wheel = root.AddComponent<TrainWheel>();
        var wheels = new List<Transform?>();
        for (int i = 1; Find(root.transform, TrainModels.WheelPrefix + i) is { } w; i++) wheels.Add(w);
        wheel.transforms = wheels.ToArray();
        view.wheel = wheel;

        var audience = root.AddComponent<TrainAudience>();
        var seats = new List<Transform?>();
        for (int i = 1; Find(root.transform, TrainModels.SmallSeatPrefix + i) is { } s; i++) seats.Add(s);
        audience.smalls = seats.ToArray();
        audience.big = Find(root.transform, TrainModels.BigSeatName);
        view.audience = audience;

        view.smoke = Smoke(root, index, looks);
    }

    /// <summary>The horn's animation: the horn swells twice as it sounds.</summary>
    static AnimatorController HornController(string hornPath)
    {
        var clip = new AnimationClip(TrainView.AnimeState) { wrapMode = WrapMode.Once };
        var swell = new AnimationCurve(
            new Keyframe(0f, 1f), new Keyframe(0.15f, 1.45f), new Keyframe(0.4f, 1f),
            new Keyframe(0.55f, 1.3f), new Keyframe(HornSeconds, 1f));
        clip.SetCurve(hornPath, "localScale.x", swell);
        clip.SetCurve(hornPath, "localScale.y", swell);
        clip.SetCurve(hornPath, "localScale.z", swell);
        var controller = new AnimatorController("Train");
        controller.AddState(TrainView.AnimeState, clip);
        return controller;
    }

    static TrainSmokeBase? Smoke(GameObject root, int index, Looks looks)
    {
        var names = TrainModels.SmokeNodes[index];
        var points = new List<Transform>();
        foreach (var n in names)
            if (Find(root.transform, n) is { } p) points.Add(p);
        if (points.Count == 0) return null;
        switch (index)
        {
            case 0:
                {
                    // The steam engine: a big white puff from the chimney.
                    var s = root.AddComponent<Train_m_01Smoke>();
                    s.particle = Emitter(points[0], looks.Steam, new Color(1f, 1f, 1f, 0.85f), speed: 34f, size: 18f, grow: 2.6f, rate: 26f);
                    return s;
                }
            case 1:
                {
                    // The tram: two soft warm puffs from its roof vents.
                    var s = root.AddComponent<Train_m_02Smoke>();
                    s.particles = points.ConvertAll(p => (ParticleSystem?)Emitter(p, looks.Steam, new Color(1f, 0.92f, 0.75f, 0.7f), speed: 22f, size: 7f, grow: 2.2f, rate: 18f)).ToArray();
                    return s;
                }
            case 2:
                {
                    // The dragon breathes in first, then out: green-gold fire from its mouth.
                    var s = root.AddComponent<Train_m_03Smoke>();
                    s.particle = Emitter(points[0], looks.Spark, new Color(1f, 0.85f, 0.35f, 1f), speed: 40f, size: 8f, grow: 2.8f, rate: 40f,
                        end: new Color(0.4f, 1f, 0.6f, 0f), upward: false);
                    return s;
                }
            default:
                {
                    // The express: little clouds that drift back from its exhausts.
                    var s = root.AddComponent<Train_m_04Smoke>();
                    s.points = points.ConvertAll(p => (Transform?)p).ToArray();
                    s.particle = looks.Puff ??= Puff(looks.Steam);
                    return s;
                }
        }
    }

    static ParticleSystem Emitter(Transform point, Texture2D texture, Color start, float speed, float size, float grow, float rate,
        Color? end = null, bool upward = true)
    {
        var go = new GameObject("SmokeEmitter");
        go.transform.SetParent(point, false);
        // Particles leave along the emitter's +Z: up out of the chimney, or forward out of a mouth.
        go.transform.localRotation = upward ? Mathx.FromToRotation(Vector3.UnitZ, Vector3.UnitY) : Mathx.FromToRotation(Vector3.UnitZ, Vector3.UnitX);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = true;
        ps.startLifetime = 1.3f;
        ps.startSpeed = speed;
        ps.startSize = size;
        ps.endSizeMultiplier = grow;
        ps.startColor = start;
        ps.endColor = end ?? start.WithAlpha(0f);
        ps.rateOverTime = rate;
        ps.shapeAngle = 18f;
        ps.shapeRadius = 2f;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.maxParticles = 96;
        ps.texture = texture;
        return ps;
    }

    /// <summary>One cloud of the express: a soft quad that drifts back and up and fades.</summary>
    static Prefab Puff(Texture2D texture) => new("Puff", () =>
    {
        var go = new GameObject("Puff");
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.3f;
        ps.burstCount = 6;
        ps.rateOverTime = 10f;
        ps.startLifetime = 1.1f;
        ps.startSpeed = 6f;
        ps.startSize = 8f;
        ps.endSizeMultiplier = 2.4f;
        ps.startColor = new Color(0.85f, 0.92f, 1f, 0.8f);
        ps.endColor = new Color(0.85f, 0.92f, 1f, 0f);
        ps.shapeRadius = 2f;
        ps.texture = texture;
        go.AddComponent<PuffLife>().seconds = 2f;
        go.AddComponent<SmokeMove>().translationSpeed = new Vector3(-30f, 8f, 0f);
        return go;
    });

    /// <summary>Takes a spent puff away, so every horn leaves nothing behind.</summary>
    public sealed class PuffLife : Behaviour
    {
        public float seconds = 2f;

        protected override void Start() => Destroy(gameObject, seconds);
    }

    static Texture2D PuffTexture(string name, float softness)
    {
        const int s = 64;
        var p = new Painter(s, s);
        var c = new Vector2(s / 2f, s / 2f);
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c) / (s / 2f);
                if (d >= 1f) continue;
                float a = MathF.Pow(1f - d, 1f + softness);
                p.Blend(x, y, Color.White, a);
            }
        return p.ToTexture(name);
    }

    static Transform? Find(Transform root, string name)
    {
        if (root.gameObject.name == name) return root;
        for (int i = 0; i < root.childCount; i++)
            if (Find(root.GetChild(i), name) is { } t) return t;
        return null;
    }

    static string PathOf(Transform root, Transform node)
    {
        var parts = new List<string>();
        for (var t = node; t != null && t != root; t = t.parent) parts.Add(t.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
