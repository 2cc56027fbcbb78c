using System.Numerics;
using Ember;
using Ember.Tweening;

namespace Lumentrack.View;

/// <summary>The smoke a train puffs when its horn sounds; one variant per train model.</summary>
public abstract class TrainSmokeBase : Behaviour
{
    public abstract void Play();
    public abstract void Stop();

    /// <summary>A one-shot timer in real time that dies with this component.</summary>
    protected void After(float seconds, Action call) => Tween.DelayedCall(seconds, call, unscaled: true).SetTarget(this);
}

/// <summary>One particle system, emitting for a second.</summary>
public class Train_m_01Smoke : TrainSmokeBase
{
    public ParticleSystem? particle;
    readonly Action stop;

    public Train_m_01Smoke() => stop = Stop;

    public override void Play()
    {
        if (particle != null) particle.Play();
        After(1f, stop);
    }

    public override void Stop()
    {
        if (particle != null) particle.Stop();
    }
}

/// <summary>Several particle systems, started together and emitting for a second.</summary>
public class Train_m_02Smoke : TrainSmokeBase
{
    public ParticleSystem?[] particles = Array.Empty<ParticleSystem?>();
    readonly Action stop;

    public Train_m_02Smoke() => stop = Stop;

    public override void Play()
    {
        for (int i = 0; i < particles.Length; i++)
        {
            var p = particles[i];
            if (p != null) p.Play();
        }
        After(1f, stop);
    }

    public override void Stop()
    {
        for (int i = 0; i < particles.Length; i++)
        {
            var p = particles[i];
            if (p != null) p.Stop();
        }
    }
}

/// <summary>One particle system that starts half a second late and stops a second after the call.</summary>
public class Train_m_03Smoke : TrainSmokeBase
{
    public ParticleSystem? particle;
    readonly Action start;
    readonly Action stop;

    public Train_m_03Smoke()
    {
        start = StartParticle;
        stop = Stop;
    }

    public override void Play()
    {
        After(0.5f, start);
        After(1f, stop);
    }

    public override void Stop()
    {
        if (particle != null) particle.Stop();
    }

    void StartParticle()
    {
        if (particle != null) particle.Play();
    }
}

/// <summary>Puffs that drift away from points of the model, one per point.</summary>
public class Train_m_04Smoke : TrainSmokeBase
{
    /// <summary>The puff template; its root carries a <see cref="SmokeMove"/>.</summary>
    public Prefab? particle;
    public Transform?[] points = Array.Empty<Transform?>();
    readonly Action spawn;

    public Train_m_04Smoke() => spawn = Spawn;

    public override void Play() => After(0.15f, spawn);

    public override void Stop() { }

    void Spawn()
    {
        if (particle == null) return;
        // The train select has no driven train: its puffs drift as at standstill.
        var train = Drive.Train.Main.Instance;
        float rate = train == null ? 0f : train.Rate;
        for (int i = 0; i < points.Length; i++)
        {
            var point = points[i];
            if (point == null) continue;
            var go = Instantiate(particle, point);
            var t = go.transform;
            t.localPosition = Vector3.Zero;
            t.localRotation = Quaternion.Identity;
            t.localScale = Vector3.One;
            var puff = go.GetComponent<SmokeMove>();
            if (puff != null) puff.Rate = rate;
        }
    }
}
