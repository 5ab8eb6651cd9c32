/*
 * Builds small emitters through Emitter and checks how many particles they hold and how those move
 * and fade. Time passes only when a test calls RunSeconds; Emit and Clear change the count at
 * once. Counts after timed emission are checked as ranges, since emission is spread over frames
 * and the edge may fall a particle either way.
 */
namespace Quarnis.Platform.Tests;

public class ParticleTests : EngineTest
{
    /// <summary>
    /// The modules are held in locals and written there; the counts asserted later rest on those
    /// writes reaching ps itself.
    /// </summary>
    static ParticleSystem Emitter(float rate = 10f, float lifetime = 5f)
    {
        var ps = new GameObject("Smoke").AddComponent<ParticleSystem>();
        var main = ps.main;
        main.startLifetime = lifetime;
        var em = ps.emission;
        em.rateOverTime = rate;
        return ps;
    }

    [Fact]
    public void Emits_at_its_rate_until_switched_off_and_particles_die_after_their_lifetime()
    {
        var ps = Emitter(rate: 20f, lifetime: 1.5f);
        // 20 per second for one second gives about 20, and none has reached the 1.5 s lifetime
        // yet.
        runtime.RunSeconds(1f);
        Assert.InRange(ps.particleCount, 19, 21);

        var em = ps.emission;
        em.enabled = false;
        // At 1.4 s in total even the oldest particle is still alive, so the count holds although
        // nothing new is born.
        runtime.RunSeconds(0.4f);
        Assert.InRange(ps.particleCount, 19, 21);
        // At 2.6 s the last particles, born near 1.0 s, have passed their end at 2.5 s. Switching
        // the emission module off is not Stop, so isPlaying stays true.
        runtime.RunSeconds(1.2f);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void Emit_adds_at_once_even_when_stopped_and_the_maximum_holds()
    {
        var ps = Emitter(rate: 0f);
        ps.Stop();
        ps.Emit(5);
        Assert.Equal(5, ps.particleCount);
        Assert.False(ps.isPlaying);

        ps.maxParticles = 8;
        // Five live plus ten asked for would be 15; the cap lets only three more in.
        ps.Emit(10);
        Assert.Equal(8, ps.particleCount);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void A_system_that_does_not_loop_stops_emitting_after_its_duration()
    {
        var ps = Emitter(rate: 10f, lifetime: 10f);
        var main = ps.main;
        main.loop = false;
        main.duration = 0.5f;

        runtime.RunSeconds(2f);

        // 10 per second over 0.5 s gives 5. With a 10 s lifetime they outlive the emission, which
        // keeps IsAlive true.
        Assert.InRange(ps.particleCount, 4, 6);
        Assert.False(ps.isEmitting);
        Assert.True(ps.IsAlive());
    }

    [Fact]
    public void The_quality_budget_scales_emission_over_time()
    {
        QualitySettings.SetQualityLevel(0);
        var ps = Emitter(rate: 100f);
        runtime.RunSeconds(1f);
        Assert.InRange(ps.particleCount, (int)(100 * QualitySettings.particleBudget) - 2, (int)(100 * QualitySettings.particleBudget) + 2);
        Assert.True(QualitySettings.particleBudget < 1f);
    }

    [Fact]
    public void Particles_fall_with_gravity_in_world_space_and_fade_over_their_life()
    {
        var ps = Emitter(rate: 0f, lifetime: 2f);
        var main = ps.main;
        main.startSpeed = 0f;
        main.gravityModifier = 1f;
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        var shape = ps.shape;
        shape.enabled = false;
        var col = ps.colorOverLifetime;
        col.enabled = true;
        col.color = Gradient.FromTo(Color.white, new Color(1, 1, 1, 0));
        ps.transform.position = new Vector3(0, 10, 0);
        ps.Emit(1);

        runtime.RunSeconds(1f);
        ps.transform.position = new Vector3(50, 10, 0); // world-space particles stay behind

        var p = ps.liveParticles[0];
        // With no start speed and no shape the particle falls from the emitter's own position:
        // about 9.81 / 2 * 1² = 4.9 down from 10. One second is half its life, hence alpha near
        // 0.5.
        Assert.InRange(p.position.Y, 10f - 5.1f, 10f - 4.8f);
        Assert.Equal(0f, p.position.X);
        Assert.InRange(p.color.a, 0.45f, 0.55f);
    }

    [Fact]
    public void A_copy_has_its_own_particles_and_a_renderer_comes_with_the_system()
    {
        var ps = Emitter(rate: 0f);
        ps.Emit(3);
        var renderer = ps.GetComponent<ParticleSystemRenderer>();
        Assert.NotNull(renderer);
        Assert.NotNull(renderer!.sharedMaterial);

        var copy = Object.Instantiate(ps.gameObject).GetComponent<ParticleSystem>()!;
        copy.Emit(1);

        // Counts of 3 and 1 show that the copy starts empty and that emitting from it leaves the
        // source alone.
        Assert.Equal(3, ps.particleCount);
        Assert.Single(copy.GetComponents<ParticleSystemRenderer>());
        Assert.Equal(1, copy.particleCount);
    }
}
