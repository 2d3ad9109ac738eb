/*
 * Runs particle emitters in a headless host and checks repeatability, the pool limit, bursts,
 * expiry and pausing. Setup builds a seeded host with one configured emitter, and each test then
 * advances it with Step or StepSeconds and reads the particles back. The host is returned
 * undisposed, so callers wrap it in a using block.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Rendering;

public class ParticleTests
{
    private static (HeadlessHost host, ParticleEmitter fx) Setup(int seed, Action<ParticleEmitter> configure)
    {
        var host = new HeadlessHost(new RuntimeOptions { Seed = seed, RethrowExceptions = true });
        ParticleEmitter fx = null!;
        host.LoadScene("s", _ =>
        {
            fx = new SceneObject("Effect").AddComponent<ParticleEmitter>();
            // Configured inside the scene builder, so settings such as PlayOnAwake are in place
            // before the first step.
            configure(fx);
        });
        return (host, fx);
    }

    private static Particle[] Run(int seed, int frames)
    {
        var (host, fx) = Setup(seed, f =>
        {
            f.RateOverTime = 40;
            f.Bursts = [new ParticleBurst { Time = 0, Count = 7 }];
            f.SpreadAngle = 90;
            f.ShapeRadius = 0.5f;
            f.GravityModifier = 1;
            f.StartLifetime = 0.8f;
        });
        using (host)
        {
            var seen = new List<Particle>();
            for (var i = 0; i < frames; i++)
            {
                host.Step();
                // Looking at the particles must not change the run.
                if (i % 3 == 0)
                    _ = fx.ParticleCount;
            }
            // ToArray takes the particles out before the using block disposes the host.
            return fx.Particles.ToArray();
        }
    }

    [Fact]
    public void Same_seed_same_particles_and_another_seed_differs()
    {
        var a = Run(7, 50);
        var b = Run(7, 50);
        Assert.NotEmpty(a);
        Assert.Equal(a, b);
        // Only positions are compared: one differing position is enough to show that the seed
        // reaches the emitter.
        Assert.NotEqual(a.Select(p => p.Position), Run(8, 50).Select(p => p.Position));
    }

    [Fact]
    public void Pool_never_grows_and_particles_expire_after_stop()
    {
        var (host, fx) = Setup(1, f =>
        {
            f.MaxParticles = 16;
            // At 1000 per second with a 0.5 second life, about 500 particles would be alive
            // without the limit of 16.
            f.RateOverTime = 1000;
            f.StartLifetime = 0.5f;
        });
        using (host)
        {
            host.Step(30);
            Assert.Equal(16, fx.ParticleCount);
            fx.Stop();
            Assert.False(fx.IsPlaying);
            Assert.True(fx.IsPlayingOrAlive);
            // Slightly longer than the 0.5 second lifetime, so even a particle born just before
            // Stop has expired.
            host.StepSeconds(0.55f);
            Assert.Equal(0, fx.ParticleCount);
            Assert.False(fx.IsPlayingOrAlive);
        }
    }

    [Fact]
    public void Burst_shows_at_once_and_a_one_shot_ends_by_itself()
    {
        var (host, fx) = Setup(1, f =>
        {
            f.PlayOnAwake = false;
            f.Looping = false;
            f.Duration = 0.2f;
            f.RateOverTime = 0;
            f.Bursts = [new ParticleBurst { Time = 0, Count = 5 }];
            f.StartColor = Color.Red;
            f.StartSpeed = 0;
        });
        using (host)
        {
            host.Step(5);
            Assert.Equal(0, fx.ParticleCount);
            fx.Transform.Position = new Vector3(4, 2, 0);
            fx.Play();
            // No step lies between Play and this check, so Play itself must emit the burst due at
            // time 0. That is also why the positions can match the emitter exactly.
            Assert.Equal(5, fx.ParticleCount);
            Assert.All(fx.Particles.ToArray(), p => Assert.Equal(new Vector2(4, 2), p.Position));
            Assert.All(fx.Particles.ToArray(), p => Assert.Equal(Color.Red, p.Color));
            // Passes the 0.2 second duration; without looping, the emitter stops with no call to
            // Stop.
            host.StepSeconds(0.3f);
            Assert.False(fx.IsPlaying);
        }
    }

    [Fact]
    public void Paused_time_freezes_the_effect()
    {
        var (host, fx) = Setup(1, f => f.StartSpeed = 3);
        using (host)
        {
            host.Step(10);
            // A snapshot to compare with after ten steps at time scale 0.
            var before = fx.Particles.ToArray();
            host.Clock.Scale = 0;
            host.Step(10);
            Assert.Equal(before, fx.Particles.ToArray());
        }
    }
}
