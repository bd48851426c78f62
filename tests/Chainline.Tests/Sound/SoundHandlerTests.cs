/*
 * Checks a sound handler on a headless engine: which clip it plays, on which of its two audio
 * sources, how loud, at what pitch and when. xUnit builds a new instance for each test case, so
 * the constructor gives it its own engine, log, data directory and handler, linked to the shared
 * sound bank, and Dispose removes the directory. Immediate effects are judged straight after the
 * call through the sources' play counts and last clip. Delayed ones need the engine stepped first,
 * because they only come due as frames advance.
 */
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Gameplay.Sounds;

namespace Chainline.Tests.Sound;

public sealed class SoundHandlerTests : IDisposable
{
    private const float Frame = 1f / 60;
    /// <summary>
    /// The GUID keeps test cases from sharing a directory.
    /// </summary>
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "chainline-sound-" + Guid.NewGuid().ToString("N"));
    private readonly GameEngine engine;
    private readonly CaptureSink log = new();
    private readonly SoundHandler sound;
    private readonly SoundBank bank = SoundBank.Shared;

    public SoundHandlerTests()
    {
        engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = dataDirectory });
        engine.Log.AddSink(log);
        sound = new GameObject(engine, "Sound").AddComponent<SoundHandler>();
        // Linking needs the component to exist, so it comes last; the tests then expect the
        // handler to play these same clip instances.
        bank.LinkTo(sound);
    }

    public void Dispose()
    {
        // Directory.Delete throws on a missing path, and nothing in this class creates the
        // directory itself.
        if (Directory.Exists(dataDirectory))
        {
            Directory.Delete(dataDirectory, true);
        }
    }

    private AudioSource Fx => sound.fx!;

    private AudioSource FxBonus => sound.fxBonus!;

    /// <summary>
    /// Steps whole frames until the summed frame time reaches the given seconds, so it can
    /// overshoot by up to about a frame. Tests keep their checks well clear of the exact due time
    /// for that reason.
    /// </summary>
    private void Run(float seconds)
    {
        for (float t = 0; t < seconds; t += Frame)
        {
            engine.Step(Frame);
        }
    }

    /// <summary>Each immediate effect: what it plays on the main source and how loud.</summary>
    public static TheoryData<string, Action<SoundHandler>, Func<SoundBank, AudioClip>, float> Effects => new()
    {
        { "select", s => s.Select(7), b => b.select, 0.3f },
        { "explosion", s => s.Explosion(), b => b.explosion, 0.3f },
        { "hit", s => s.Hit(), b => b.hit, 0.5f },
        { "bang", s => s.Bang(), b => b.bang, 0.4f },
        { "level up", s => s.LevelUp(), b => b.levelUp, 1f },
        { "game over", s => s.GameOver(), b => b.gameover, 1f },
        { "tick above full", s => s.ClockTick(2.5f), b => b.clock, 1f },
        { "tick half", s => s.ClockTick(0.5f), b => b.clock, 0.5f },
        { "tick silent", s => s.ClockTick(0f), b => b.clock, 0f },
        { "fruit", s => s.Bonus(), b => b.bonus, 0.075f },
        { "applause", s => s.Applauses(0f), b => b.applauses[0], 0.6f },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effects_play_their_clip_on_the_main_source_at_their_volume(string name, Action<SoundHandler> play, Func<SoundBank, AudioClip> clip, float volume)
    {
        play(sound);

        // Assert.True is used here for its message, which names the failing row.
        Assert.True(Fx.playCount == 1, name);
        Assert.Same(clip(bank), Fx.lastClip);
        Assert.Equal(volume, Fx.lastVolume, 0.0001f);
        Assert.Equal(0, FxBonus.playCount);
    }

    [Fact]
    public void The_two_sources_live_on_the_handlers_own_object()
    {
        Assert.Same(sound.gameObject, Fx.gameObject);
        Assert.Same(sound.gameObject, FxBonus.gameObject);
        Assert.NotSame(Fx, FxBonus);
    }

    /// <summary>
    /// The three rows lie on one line, pitch = 0.7 + 0.05 × note: 6 gives 0.7 + 0.3 = 1.0. The main
    /// source must keep pitch 1, or other effects would sound detuned.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.8f)]
    [InlineData(6f, 1.0f)]
    [InlineData(10f, 1.2f)]
    public void The_multiplier_note_is_pitched_by_the_multiplier(float note, float pitch)
    {
        sound.BonusMultiplier(note);

        Assert.Equal(pitch, FxBonus.pitch, 0.0001f);
        Assert.Same(bank.multiplierBonus, FxBonus.lastClip);
        Assert.Equal(0.15f, FxBonus.lastVolume, 0.0001f);
        Assert.Equal(0, Fx.playCount);
        Assert.Equal(1f, Fx.pitch);
    }

    [Fact]
    public void Quick_multiplier_raises_overlap_the_second_one_higher()
    {
        sound.BonusMultiplier(2);
        engine.Step(Frame);
        sound.BonusMultiplier(3);

        Assert.Equal(2, FxBonus.playCount);
        Assert.True(FxBonus.isPlaying);
        Assert.Equal(0.85f, FxBonus.pitch, 0.0001f);
    }

    /// <summary>
    /// Force 1 is the threshold for the second clip: 0.99 still gives the first. Negative force
    /// falls back to the first, force 2 never reaches a third clip, and a single clip is used
    /// whatever the force.
    /// </summary>
    [Theory]
    [InlineData(3, 0f, 0)]
    [InlineData(3, 0.4f, 0)]
    [InlineData(3, 1f, 1)]
    [InlineData(3, 2f, 1)]
    [InlineData(2, 0.99f, 0)]
    [InlineData(2, 1f, 1)]
    [InlineData(2, -3f, 0)]
    [InlineData(1, 5f, 0)]
    public void Applause_picks_the_first_or_the_second_clip(int clips, float force, int expected)
    {
        AudioClip[] available = [bank.applauses[0], bank.applauses[1], bank.zoom];
        // The range makes a new array, so the handler's list changes while the shared bank's stays
        // as it was.
        sound.applauses = available[..clips];

        sound.Applauses(force);

        Assert.Same(available[expected], Fx.lastClip);
        Assert.Equal(0.6f, Fx.lastVolume, 0.0001f);
    }

    [Fact]
    public void Applause_without_clips_logs_the_error_and_plays_nothing()
    {
        sound.applauses = [];

        sound.Applauses(1f);

        Assert.Equal(0, Fx.playCount);
        Assert.True(log.Contains(LogLevel.Error, "Out of bounds access!"));
    }

    [Fact]
    public void Delayed_plays_wait_in_game_time()
    {
        // At half speed 0.7 s of stepping is 0.35 s of game time, short of the 0.4 s delay; a
        // further 0.15 s brings it to 0.425 s.
        engine.Time.timeScale = 0.5f;
        sound.Splat(0.4f);

        Run(0.7f);
        Assert.Equal(0, Fx.playCount);

        Run(0.15f);
        Assert.Equal(1, Fx.playCount);
        Assert.Same(bank.splatBonus, Fx.lastClip);
        Assert.Equal(0.3f, Fx.lastVolume, 0.0001f);
    }

    [Fact]
    public void Zero_delay_plays_on_the_next_frame_and_the_action_follows_the_clip()
    {
        int playsSeenByAction = -1;
        sound.HammerBonus(0f, () => playsSeenByAction = Fx.playCount);
        sound.TimeBonus(0f);
        Assert.Equal(0, Fx.playCount);

        engine.Step(Frame);

        // One play seen means the action ran after its own clip but before the time bonus
        // requested second.
        Assert.Equal(1, playsSeenByAction);
        Assert.Equal(2, Fx.playCount);
        Assert.Same(bank.clockBonus, Fx.lastClip);
        Assert.Equal(0.5f, Fx.lastVolume, 0.0001f);
    }

    [Fact]
    public void A_delayed_play_that_must_not_overlap_the_multiplier_note_skips_the_clip_but_runs_the_action()
    {
        bool ran = false;
        sound.BonusMultiplier(4);
        sound.DelayedPlay(bank.bonus, 0.1f, 0.5f, () => ran = true, true);
        // The control: same delay, but allowed to overlap, so it must play while the note still
        // sounds.
        sound.DelayedPlay(bank.hit, 0.1f, 0.5f, null, false);

        Run(0.2f);

        Assert.True(ran);
        Assert.Equal(1, Fx.playCount);
        Assert.Same(bank.hit, Fx.lastClip);
    }

    [Fact]
    public void Muted_nothing_plays_but_a_delayed_action_still_runs_after_its_delay()
    {
        bool ran = false;
        // Queued before muting, so the mute must also hold when a delayed play comes due.
        sound.Splat(0.1f);
        SoundHandler.muted = true;

        sound.Select(2);
        sound.Explosion();
        sound.Hit();
        sound.Bang();
        sound.LevelUp();
        sound.GameOver();
        sound.ClockTick(1f);
        sound.Bonus();
        sound.BonusMultiplier(10);
        sound.Applauses(1f);
        sound.TimeBonus(0f);
        sound.HammerBonus(0.5f, () => ran = true);

        Run(0.45f);
        Assert.False(ran);
        Run(0.1f);

        Assert.True(ran);
        Assert.Equal(0, Fx.playCount);
        Assert.Equal(0, FxBonus.playCount);
        // A multiplier of 10 would have set 1.2, so muting must leave the pitch alone too.
        Assert.Equal(1f, FxBonus.pitch);
    }

    [Fact]
    public void Pending_delayed_plays_end_with_the_scene()
    {
        bool ran = false;
        engine.Scenes.Register("Next", _ => { });
        sound.HammerBonus(0.2f, () => ran = true);

        engine.LoadSceneNow("Next");
        // Runs well past the 0.2 s delay, so an action that survived the scene change would show.
        Run(0.5f);

        Assert.False(ran);
    }
}
