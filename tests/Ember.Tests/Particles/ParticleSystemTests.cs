/*
 * Checks emission, lifetime, simulation space and allocations of a particle system by advancing
 * the engine in fixed steps, 60 to the second. Tests take a stopped system from Make, start it
 * with Play and then move time on with Host.Step.
 */
using System.Numerics;
using Ember;

namespace Ember.Tests.Particles;

public class ParticleSystemTests : EngineTest
{
    /// <summary>
    /// Leaves the system stopped so that the test decides when it plays; setup runs last, so it can
    /// override the rate and lifetime set here.
    /// </summary>
    ParticleSystem Make(Action<ParticleSystem>? setup = null)
    {
        var ps = new GameObject("smoke").AddComponent<ParticleSystem>();
        ps.Stop();
        ps.rateOverTime = 30f;
        ps.startLifetime = 0.5f;
        setup?.Invoke(ps);
        return ps;
    }

    [Fact]
    public void It_emits_at_its_rate_and_particles_die_at_the_end_of_their_life()
    {
        var ps = Make();
        ps.Play();
        Host.Step(20); // a third of a second: ten particles
        Assert.Equal(10, ps.particleCount);
        ps.Stop();
        Assert.False(ps.isEmitting);
        Assert.True(ps.IsAlive());
        Host.Step(31);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void A_system_that_does_not_loop_stops_emitting_after_its_duration()
    {
        var ps = Make(p => { p.loop = false; p.duration = 0.25f; p.burstCount = 3; });
        ps.Play();
        Assert.Equal(3, ps.particleCount);
        // The 0.25 s duration is over after about 15 steps. Particles born near its end live until
        // about 0.75 s, so isPlaying turns false without waiting for them.
        Host.Step(30);
        Assert.False(ps.isEmitting);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Particles_in_world_space_stay_where_they_were_born_when_the_emitter_moves()
    {
        var world = Make(p => { p.simulationSpace = ParticleSystemSimulationSpace.World; p.startSpeed = 0f; p.burstCount = 1; p.rateOverTime = 0f; });
        var local = Make(p => { p.startSpeed = 0f; p.burstCount = 1; p.rateOverTime = 0f; });
        world.Play();
        local.Play();
        // Moved only after Play, when the burst has already been born at the origin.
        world.transform.position = new Vector3(100f, 0f, 0f);
        local.transform.position = new Vector3(100f, 0f, 0f);
        Host.Step();
        Assert.Equal(0f, world.bounds.center.X, 3);
        Assert.Equal(100f, local.bounds.center.X, 3);
    }

    [Fact]
    public void The_particle_store_is_made_once()
    {
        var ps = Make(p => p.rateOverTime = 120f);
        ps.Play();
        // Half a second brings the system to its steady 60 particles, so growth up to that point
        // is not measured.
        Host.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
