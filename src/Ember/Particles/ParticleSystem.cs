using System.Numerics;

namespace Ember;

/// <summary>Where live particles are kept: moving with the emitter, or left in the world where they were born.</summary>
public enum ParticleSystemSimulationSpace
{
    Local,
    World,
}

/// <summary>
/// A small particle emitter and renderer: particles leave a cone along the object's +Z, drift under gravity,
/// grow or shrink and fade over their life, and are drawn as camera-facing quads. The particles live in one
/// array made when the system wakes, so emitting and simulating allocate nothing.
/// </summary>
/// <remarks>
/// <see cref="Stop"/> only ends the emission; particles already out live their life. A system that does not
/// loop stops emitting by itself after <see cref="duration"/> seconds.
/// </remarks>
public sealed class ParticleSystem : Renderer, IWillRenderObjectHandler
{
    struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float size;
        public float rotation;
    }

    Particle[] particles = Array.Empty<Particle>();
    int count;
    float emitDebt;
    float playTime;
    Random random = new(0);
    Vector3 viewRight = Vector3.UnitX;
    Vector3 viewUp = Vector3.UnitY;

    /// <summary>Seconds of one emission cycle.</summary>
    public float duration { get; set; } = 5f;
    public bool loop { get; set; } = true;
    public bool playOnAwake { get; set; } = true;
    /// <summary>Seconds a particle lives.</summary>
    public float startLifetime { get; set; } = 1f;
    /// <summary>World units per second along the emission direction.</summary>
    public float startSpeed { get; set; } = 5f;
    /// <summary>World units across.</summary>
    public float startSize { get; set; } = 1f;
    /// <summary>Size at the end of a particle's life, as a factor of its start size.</summary>
    public float endSizeMultiplier { get; set; } = 1f;
    public Color startColor { get; set; } = Color.White;
    /// <summary>Colour at the end of a particle's life; its alpha fades the particle out.</summary>
    public Color endColor { get; set; } = Color.White;
    /// <summary>Scale of the physics gravity applied to particles.</summary>
    public float gravityModifier { get; set; }
    /// <summary>Particles emitted per second while emitting.</summary>
    public float rateOverTime { get; set; } = 10f;
    /// <summary>Particles emitted at once when the system starts playing.</summary>
    public int burstCount { get; set; }
    /// <summary>Half-angle of the emission cone, degrees.</summary>
    public float shapeAngle { get; set; } = 25f;
    /// <summary>Radius of the emission disc, world units.</summary>
    public float shapeRadius { get; set; }
    public ParticleSystemSimulationSpace simulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;
    /// <summary>Live particles never exceed this; fixed once the system has woken.</summary>
    public int maxParticles { get; set; } = 256;
    public Texture? texture { get; set; }

    public bool isPlaying { get; private set; }
    public bool isEmitting { get; private set; }
    public int particleCount => count;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float time => playTime;

    public int randomSeed
    {
        set => random = new Random(value);
    }

    /// <summary>True while the system emits or any particle lives.</summary>
    public bool IsAlive() => isEmitting || count > 0;

    protected override void Awake()
    {
        EnsureStorage();
        if (playOnAwake) Play();
    }

    void EnsureStorage()
    {
        int n = Math.Max(1, maxParticles);
        if (particles.Length != n) particles = new Particle[n];
        if (count > n) count = n;
    }

    public void Play()
    {
        EnsureStorage();
        if (isEmitting) return;
        isPlaying = true;
        isEmitting = true;
        playTime = 0f;
        emitDebt = 0f;
        if (burstCount > 0) Emit(burstCount);
    }

    /// <summary>Ends the emission; live particles finish their life.</summary>
    public void Stop()
    {
        isPlaying = false;
        isEmitting = false;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => count = 0;

    public void Emit(int n)
    {
        EnsureStorage();
        for (int i = 0; i < n && count < particles.Length; i++) Spawn();
    }

    void Spawn()
    {
        // A direction in the cone about +Z and a start point on the disc, both in the emitter's space.
        float half = MathF.Max(0f, shapeAngle) * (MathF.PI / 180f);
        float phi = (float)random.NextDouble() * MathF.Tau;
        float cosT = 1f - (float)random.NextDouble() * (1f - MathF.Cos(half));
        float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
        var dir = new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), cosT);
        float r = shapeRadius * MathF.Sqrt((float)random.NextDouble());
        var pos = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), 0f);
        var vel = dir * startSpeed;
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            pos = transform.TransformPoint(pos);
            vel = transform.TransformDirection(vel);
        }
        particles[count++] = new Particle
        {
            position = pos,
            velocity = vel,
            lifetime = MathF.Max(1e-4f, startLifetime),
            size = startSize,
            rotation = (float)random.NextDouble() * 360f,
        };
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        Simulate(dt);
        if (!isEmitting) return;
        playTime += dt;
        float emitFor = dt;
        if (!loop && playTime >= duration)
        {
            // Only the part of this frame that lay inside the cycle emits.
            emitFor = MathF.Max(0f, dt - (playTime - duration));
            isEmitting = false;
            isPlaying = false;
        }
        emitDebt += MathF.Max(0f, rateOverTime) * emitFor;
        int n = (int)emitDebt;
        emitDebt -= n;
        Emit(n);
    }

    void Simulate(float dt)
    {
        if (count == 0) return;
        var g = Physics.gravity * gravityModifier;
        if (simulationSpace == ParticleSystemSimulationSpace.Local)
            g = transform.InverseTransformDirection(g);
        int i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            i++;
        }
    }

    public void OnWillRenderObject(Camera camera)
    {
        var rot = camera.transform.rotation;
        viewRight = Vector3.Transform(Vector3.UnitX, rot);
        viewUp = Vector3.Transform(Vector3.UnitY, rot);
    }

    public override Bounds bounds
    {
        get
        {
            if (count == 0) return new Bounds(transform.position, Vector3.Zero);
            bool local = simulationSpace == ParticleSystemSimulationSpace.Local;
            var m = transform.localToWorldMatrix;
            var first = local ? Vector3.Transform(particles[0].position, m) : particles[0].position;
            var b = new Bounds(first, Vector3.Zero);
            for (int i = 1; i < count; i++)
                b.Encapsulate(local ? Vector3.Transform(particles[i].position, m) : particles[i].position);
            float pad = MathF.Max(startSize, startSize * endSizeMultiplier) * 0.75f;
            b.SetMinMax(b.min - new Vector3(pad), b.max + new Vector3(pad));
            return b;
        }
    }

    protected internal override bool HasContent => count > 0;
    protected internal override int PassCount => 1;
    protected internal override bool IsPassTransparent(int pass) => true;

    protected internal override void Draw(IGraphics g, int pass, Material material)
    {
        bool local = simulationSpace == ParticleSystemSimulationSpace.Local;
        var m = transform.localToWorldMatrix;
        var tex = texture ?? material.mainTexture;
        var blend = material.shader == ShaderKind.Additive ? BlendKind.Additive : BlendKind.Alpha;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            float k = p.age / p.lifetime;
            float half = 0.5f * p.size * Mathx.LerpUnclamped(1f, endSizeMultiplier, k);
            var c = Color.Lerp(startColor, endColor, k) * material.color;
            var center = local ? Vector3.Transform(p.position, m) : p.position;
            float a = p.rotation * (MathF.PI / 180f);
            var r = (viewRight * MathF.Cos(a) + viewUp * MathF.Sin(a)) * half;
            var u = (viewUp * MathF.Cos(a) - viewRight * MathF.Sin(a)) * half;
            var q = new Quad
            {
                p0 = center - r - u,
                p1 = center - r + u,
                p2 = center + r + u,
                p3 = center + r - u,
                uv0 = new Vector2(0, 0),
                uv1 = new Vector2(0, 1),
                uv2 = new Vector2(1, 1),
                uv3 = new Vector2(1, 0),
                color = c,
            };
            g.DrawQuad(tex, q, blend);
        }
    }
}
