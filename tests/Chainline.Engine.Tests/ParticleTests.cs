/*
 * Checks how a particle emitter fills, ages and clears its particles. Emitter builds one with a
 * fixed lifetime, and the tests then emit by burst, by steady rate or through Simulate, and
 * compare the live count with the running total.
 */
namespace Chainline.Engine.Tests;

public class ParticleTests
{
    /// <summary>
    /// Equal minimum and maximum lifetimes take the random spread out, so particles of one burst
    /// expire together at 0.5 s.
    /// </summary>
    private static ParticleEmitter Emitter(GameEngine engine, int maxParticles = 256)
    {
        ParticleEmitter e = new GameObject(engine, "debris").AddComponent<ParticleEmitter>();
        e.minLifetime = 0.5f;
        e.maxLifetime = 0.5f;
        e.maxParticles = maxParticles;
        return e;
    }

    [Theory]
    [InlineData(10, 256, 10)]
    [InlineData(100, 256, 100)]
    [InlineData(300, 256, 256)]
    [InlineData(5, 3, 3)]
    [InlineData(0, 256, 0)]
    [InlineData(-4, 256, 0)]
    public void A_burst_emits_up_to_the_cap(int burst, int cap, int expected)
    {
        GameEngine engine = TestEngine.Make();
        ParticleEmitter e = Emitter(engine, cap);

        // The cap cuts off the surplus rather than queueing it, so 300 into 256 also counts as 256
        // in totalEmitted. Zero and negative bursts emit nothing.
        e.Emit(burst);

        Assert.Equal(expected, e.particleCount);
        Assert.Equal(expected, e.totalEmitted);
        Assert.Equal(expected, e.Particles.Length);
    }

    [Fact]
    public void Particles_live_their_lifetime_in_game_time()
    {
        GameEngine engine = TestEngine.Make();
        ParticleEmitter e = Emitter(engine);
        e.Emit(8);

        engine.Run(4, 0.1f);
        Assert.Equal(8, e.particleCount);
        // The particles are 0.4 s old here. A second of frozen frames must not age them, and the
        // next 0.1 s brings them to 0.5 and ends them.
        engine.Time.timeScale = 0f;
        engine.Run(10, 0.1f);
        Assert.Equal(8, e.particleCount);
        engine.Time.timeScale = 1f;
        engine.Run(1, 0.1f);

        Assert.Equal(0, e.particleCount);
    }

    [Fact]
    public void A_steady_rate_emits_that_many_a_second_while_playing()
    {
        GameEngine engine = TestEngine.Make();
        ParticleEmitter e = Emitter(engine);
        e.rate = 30f;
        e.playing = true;

        engine.Run(10, 0.1f);
        e.playing = false;
        engine.Run(10, 0.1f);

        // Ten frames of 0.1 s at 30 a second give 3 each. The total is compared because the early
        // particles have already expired.
        Assert.Equal(30, e.totalEmitted);
    }

    [Fact]
    public void Simulate_with_restart_clears_this_emitter_and_those_below()
    {
        GameEngine engine = TestEngine.Make();
        ParticleEmitter top = Emitter(engine);
        // The emitter sits two levels down, under a holder without one, so the clearing has to
        // reach past direct children.
        ParticleEmitter below = new GameObject(engine, "sparks", new GameObject(engine, "holder", top.transform).transform).AddComponent<ParticleEmitter>();
        top.Emit(5);
        below.Emit(7);

        top.Simulate(0f);
        Assert.Equal((0, 0), (top.particleCount, below.particleCount));

        top.Emit(3);
        top.Simulate(0.1f, withChildren: false, restart: false);
        Assert.Equal(3, top.particleCount);
        // Without a restart the three particles stay, being only 0.1 s into a 0.5 s life.
        Assert.Equal(0.1f, top.time, 5);
    }
}
