/*
 * Tests ParticleEmitter in two ways: by stepping a headless host, which drives emission, ageing
 * and bursts through engine frames, and by calling Emit and Simulate directly where only particle
 * motion or colour matters. MakeEmitter fixes the frame at 0.05 seconds and seeds the emitter, so
 * counts can be worked out in frames. Its lifetime of 100 seconds outlasts the tests that keep it,
 * so there the particle count equals the number emitted unless a cap or a clear steps in.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ParticleEmitterTests
{
    private static (HeadlessHost Host, ParticleEmitter Emitter) MakeEmitter(float rate = 10f, float lifetime = 100f)
    {
        var host = new HeadlessHost(frameSeconds: 0.05);
        var emitter = new GameObject("Emitter", host.Engine).AddComponent<ParticleEmitter>();
        emitter.SetSeed(1);
        emitter.Emission.RateOverTime = rate;
        emitter.StartLifetime = lifetime;
        return (host, emitter);
    }

    [Theory]
    [InlineData(true, 10f, 1.0, 10)]
    [InlineData(true, 10f, 2.5, 25)]
    [InlineData(true, 3f, 1.0, 3)]
    [InlineData(false, 10f, 2.0, 0)]
    [InlineData(true, 0f, 2.0, 0)]
    public void Emits_its_rate_each_second_only_while_emission_is_on(bool enabled, float rate, double seconds, int expected)
    {
        var (host, emitter) = MakeEmitter(rate);
        emitter.Emission.Enabled = enabled;

        host.StepSeconds(seconds);

        Assert.Equal(expected, emitter.ParticleCount);
    }

    [Fact]
    public void Switching_emission_off_stops_new_particles_and_the_live_ones_die_at_their_lifetime()
    {
        // One particle a frame; each lives a little over ten frames.
        var (host, emitter) = MakeEmitter(rate: 20f, lifetime: 0.525f);
        host.StepSeconds(1.0);
        // The lifetime is 10.5 frames, so the particles aged 0 to 10 frames are alive, which makes
        // 11.
        Assert.Equal(11, emitter.ParticleCount);

        // Emission is read into a variable first, and switching it off there must still reach the
        // emitter.
        var emission = emitter.Emission;
        emission.Enabled = false;
        host.StepSeconds(0.25);
        Assert.InRange(emitter.ParticleCount, 1, 9);

        // Together with the step before, 0.55 seconds have passed since the last emission, more
        // than the lifetime of 0.525.
        host.StepSeconds(0.3);
        Assert.Equal(0, emitter.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_at_their_time_in_each_cycle()
    {
        var (host, emitter) = MakeEmitter(rate: 0f);
        emitter.Duration = 1f;
        emitter.Bursts = [new ParticleBurst(0.5f, 7)];

        // The bursts are due at 0.5 and 1.5 seconds. The checks fall at 0.4, 0.6 and 1.6, away
        // from the exact moments, where rounding could decide.
        host.StepSeconds(0.4);
        Assert.Equal(0, emitter.ParticleCount);
        host.StepSeconds(0.2);
        Assert.Equal(7, emitter.ParticleCount);
        host.StepSeconds(1.0);
        Assert.Equal(14, emitter.ParticleCount);
    }

    [Fact]
    public void Never_holds_more_than_its_maximum()
    {
        var (host, emitter) = MakeEmitter(rate: 1000f);
        emitter.MaxParticles = 30;

        // The rate gives 50 particles a frame, so the cap is hit in the first one. The direct Emit
        // must respect it too.
        host.StepSeconds(1.0);
        emitter.Emit(10);

        Assert.Equal(30, emitter.ParticleCount);
    }

    [Fact]
    public void Stopping_with_clear_removes_the_particles_and_playing_again_emits_again()
    {
        var (host, emitter) = MakeEmitter();
        host.StepSeconds(1.0);

        emitter.Stop(clear: true);
        host.StepSeconds(1.0);
        Assert.Equal(0, emitter.ParticleCount);

        emitter.Play();
        host.StepSeconds(1.0);
        // Exactly 10 means that the second spent stopped left no backlog to be emitted on
        // resuming.
        Assert.Equal(10, emitter.ParticleCount);
    }

    [Fact]
    public void Nothing_moves_or_emits_while_time_is_stopped()
    {
        var (host, emitter) = MakeEmitter();
        host.StepSeconds(1.0);
        var before = emitter.Particles[0].Position;

        host.Engine.Time.TimeScale = 0f;
        host.StepSeconds(1.0);

        Assert.Equal(10, emitter.ParticleCount);
        Assert.Equal(before, emitter.Particles[0].Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void World_space_particles_stay_behind_when_the_emitter_moves_and_local_ones_follow(bool worldSpace)
    {
        var (_, emitter) = MakeEmitter();
        emitter.SimulateInWorldSpace = worldSpace;
        // Without speed, only the move of the emitter can change the particle's world position.
        emitter.StartSpeedMin = emitter.StartSpeedMax = 0f;
        emitter.Emit(1);

        emitter.Transform.Position = new Vec3(5f, 0f, 0f);

        var expectedX = worldSpace ? 0f : 5f;
        Assert.Equal(expectedX, emitter.WorldPosition(emitter.Particles[0]).X, 4);
    }

    [Fact]
    public void Particles_leave_within_the_spread_around_the_direction_and_fall_with_gravity()
    {
        var (_, emitter) = MakeEmitter();
        emitter.Direction = Vec2.Right;
        emitter.SpreadAngle = 20f;
        emitter.StartSpeedMin = emitter.StartSpeedMax = 2f;
        emitter.Gravity = new Vec3(0f, -10f, 0f);
        emitter.Emit(50);

        foreach (var particle in emitter.Particles)
        {
            var angle = MathF.Atan2(particle.Velocity.Y, particle.Velocity.X) * MathUtil.Rad2Deg;
            // The spread is the full width of the cone, so 20 means 10 degrees to each side. The
            // angles are read before Simulate, as gravity would bend them.
            Assert.InRange(angle, -10.001f, 10.001f);
        }

        var startY = emitter.Particles[0].Velocity.Y;
        emitter.Simulate(0.5f);
        Assert.Equal(startY - 5f, emitter.Particles[0].Velocity.Y, 3);
    }

    [Fact]
    public void Fading_particles_lose_their_alpha_over_their_life()
    {
        var (_, emitter) = MakeEmitter(lifetime: 2f);
        emitter.StartColor = new Color(1f, 0.5f, 0f, 0.8f);
        emitter.Emit(1);

        emitter.Simulate(1f);

        // Half of the 2 second life has passed, so the starting alpha of 0.8 is halved.
        Assert.Equal(0.4f, emitter.CurrentColor(emitter.Particles[0]).A, 4);
    }

    [Fact]
    public void A_cloned_emitter_has_its_own_particles_and_emission_switch()
    {
        var (host, emitter) = MakeEmitter();
        host.StepSeconds(1.0);

        var copy = host.Engine.Instantiate(emitter.GameObject).GetComponent<ParticleEmitter>()!;
        copy.Emission.Enabled = false;

        // The source had 10 live particles when it was cloned, so the copy must start empty and
        // not take them over.
        Assert.Equal(0, copy.ParticleCount);
        Assert.True(emitter.Emission.Enabled);
    }
}
