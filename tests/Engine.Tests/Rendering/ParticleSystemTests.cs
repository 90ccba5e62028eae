/*
 * Checks the life of particles in a ParticleSystem: emission, movement, death, limits, playing and
 * stopping, and the quads drawn for them. The System helper builds a plain, predictable emitter
 * that tests adjust through a callback. Some tests call Simulate, which runs a given time at once
 * and leaves the system paused, while others call Play and let the world's frames advance it. With
 * the defaults of 10 particles a second and a one-second life, expected counts follow from simple
 * multiplication.
 */
namespace Engine.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static ParticleSystem System(Action<ParticleSystem>? configure = null, Transform? parent = null)
    {
        var go = new GameObject("Sparks");
        if (parent is not null) go.transform.SetParent(parent);
        var system = go.AddComponent<ParticleSystem>();
        system.playOnAwake = false;
        system.emissionRate = 10;
        system.startLifetime = 1;
        system.startSpeed = 2;
        system.coneAngle = 0;
        // Runs last so that a test can override any of the defaults set above.
        configure?.Invoke(system);
        return system;
    }

    /// <summary>A rate too large to count down one particle at a time once froze the frame for ever.</summary>
    [Theory]
    [InlineData(float.PositiveInfinity, 50)]
    [InlineData(1e30f, 50)]
    [InlineData(float.NaN, 0)]
    [InlineData(-5f, 0)]
    public void A_rate_of_no_sensible_size_fills_the_system_at_most_and_a_sensible_one_emits_again_after_it(float rate, int count)
    {
        var system = System(s =>
        {
            s.emissionRate = rate;
            s.maxParticles = 50;
            // Longer than the time simulated, so no particle dies and the count reflects emission
            // alone.
            s.startLifetime = 10;
        });

        system.Simulate(0.5f);
        Assert.Equal(count, system.particleCount);

        system.emissionRate = 10;
        system.Simulate(0.5f, restart: false);
        // Half a second at 10 per second adds 5: an empty system reaches 5, a full one stays at
        // 50. An infinite or NaN remainder carried over from the first rate would break this.
        Assert.Equal(Math.Min(50, count + 5), system.particleCount);
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(1e30f)]
    public void Simulating_an_endless_time_ends_with_the_system_as_a_long_simulation_leaves_it(float seconds)
    {
        var system = System();

        system.Simulate(seconds);

        Assert.InRange(system.particleCount, 10, 11); // a second's worth, give or take the one at the edge
    }

    [Fact]
    public void Simulating_emits_at_the_rate_moves_particles_and_retires_them_at_the_end_of_their_lives()
    {
        var system = System();

        system.Simulate(0.5f);
        Assert.Equal(5, system.particleCount);
        var particles = new Particle[16];
        int count = system.GetParticles(particles);
        Assert.Equal(5, count);
        // The age is startLifetime less remainingLifetime, and with speed 2 and no cone the
        // particle rises straight up, so an age of 0.25 s means y = 0.5.
        Assert.All(particles[..count], p => Assert.Equal(2 * (p.startLifetime - p.remainingLifetime), p.position.y, 3));
        // Simulate leaves the system playing and paused at once; the two flags do not exclude each
        // other.
        Assert.True(system.isPlaying && system.isPaused);

        // The odd 0.05 s puts the end between two emissions, away from the instant where one
        // particle is born as another dies.
        system.Simulate(3.55f);
        Assert.Equal(10, system.particleCount); // a second's worth at any moment once the first ones die

        _world.Step(30);
        Assert.Equal(10, system.particleCount); // paused by the simulation: the frames leave it alone
    }

    [Fact]
    public void Playing_advances_with_the_frames_and_stopping_lets_the_live_particles_finish()
    {
        var system = System();
        system.Play();
        _world.Step(30, 1.0 / 60);
        // Thirty frames of 1/60 s add up to about 0.5 s, and rounding decides whether the fifth
        // particle has just been emitted.
        Assert.InRange(system.particleCount, 4, 5);

        system.Stop();
        int atStop = system.particleCount;
        _world.Step(1, 1.0 / 60);
        Assert.Equal(atStop, system.particleCount);
        Assert.False(system.isEmitting);

        // 70 frames are about 1.17 s, longer than the one-second life, so even the particle
        // emitted last is gone and the system counts as stopped.
        _world.Step(70, 1.0 / 60);
        Assert.Equal(0, system.particleCount);
        Assert.True(system.isStopped);
    }

    [Fact]
    public void A_non_looping_system_emits_for_its_duration_only()
    {
        var system = System(s =>
        {
            s.loop = false;
            s.duration = 0.3f;
            s.startLifetime = 10;
        });

        system.Simulate(2f);

        // 10 per second for 0.3 s gives 3, and the long life keeps them until the end of the 2 s
        // simulated.
        Assert.Equal(3, system.particleCount);
        Assert.False(system.isEmitting);
    }

    [Fact]
    public void Emit_respects_the_particle_limit_and_restarts_repeat_with_the_seed()
    {
        var system = System(s =>
        {
            s.maxParticles = 3;
            // A wide cone gives the particles varied directions, so equal results below depend on
            // the random sequence starting again from the seed.
            s.coneAngle = 40;
            s.randomSeed = 7;
        });
        system.Emit(5);
        Assert.Equal(3, system.particleCount);

        // Raised so that the roughly 7 particles of the next simulation are not cut off at 3.
        system.maxParticles = 100;
        system.Simulate(0.7f);
        var first = new Particle[20];
        int count = system.GetParticles(first);
        system.Simulate(0.7f);
        var second = new Particle[20];
        Assert.Equal(count, system.GetParticles(second));
        // Whole particles are compared, not just their number; the unused tail of both arrays
        // holds default values and so matches.
        Assert.Equal(first, second);
    }

    [Fact]
    public void Play_and_stop_reach_the_systems_below_unless_told_otherwise()
    {
        var parent = System();
        var child = System(parent: parent.transform);

        parent.Play(withChildren: false);
        Assert.False(child.isPlaying);
        parent.Play();
        Assert.True(child.isPlaying);
        parent.Stop(clear: true);
        // Clearing removes the live particles, so both systems are stopped at once without waiting
        // for any to finish.
        Assert.True(child.isStopped && parent.isStopped);
    }

    [Fact]
    public void The_renderer_draws_one_quad_of_its_size_and_colour_per_live_particle()
    {
        var system = System(s =>
        {
            s.startSize = 2;
            s.startColor = new Color(1, 0, 0, 1);
        });
        var renderer = system.gameObject.AddComponent<ParticleSystemRenderer>();
        system.Simulate(0.3f);

        int quads = renderer.BuildQuads(system.LiveParticles);

        Assert.Equal(3, quads);
        var p = system.LiveParticles[0];
        // Four vertices make up a quad, with 0 and 2 on opposite corners. A size of 2 puts them 1
        // unit from the particle's centre on each axis.
        var corners = renderer.Vertices[..4].ToArray();
        Assert.Equal(p.position + new Vector3(-1, -1, 0), corners[0].position);
        Assert.Equal(p.position + new Vector3(1, 1, 0), corners[2].position);
        Assert.All(corners, v => Assert.Equal(new Color32(255, 0, 0, 255), v.color));
    }
}
