/*
 * Shows a recorded bot game through ReplayWatch over a ShellWorld's menu, and checks that the
 * watched engine and the player's keep separate sessions and that an ended viewing can be
 * collected. Statics such as MainMenu, PlayerOptions and LocalizationManager.instance answer for
 * the current engine's session, so MakeCurrent decides whose values a line reads or writes.
 * BotGame.Play runs in an engine of its own, which is why both tests make the world's engine
 * current again before loading the menu.
 */
using Chainline.Gameplay;
using Chainline.Replays;
using Chainline.Settings;
using Chainline.Shell;
using Chainline.Testing.Bot;
using Chainline.Tests.Shell;

namespace Chainline.Tests.Replays;

/// <summary>A watched game is an engine beside the player's, in the same library: it has a session of its own and goes when the viewing does.</summary>
public sealed class WatchedGameSessionTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly ShellWorld world = new(language: "es");

    public void Dispose() => world.Dispose();

    [Fact]
    public void WatchingATrialOverTheMenuLeavesThePlayersSessionAlone()
    {
        Replay trial = BotGame.Play(GameMode.TIME_TRIAL, 3).replay!;
        world.engine.MakeCurrent();
        world.LoadMenu();
        world.Frames(2);
        // The player's own choices, each one the record's game sets otherwise in its session.
        MainMenu.choosenGameMode = GameMode.NORMAL;
        MainMenu.choosenLevel = 7;
        MainMenu.choosenDailyDate = new DateOnly(2026, 12, 24);
        SoundHandler.muted = true;
        GameManager.pauseAtStart = true;
        // The opposite of the record's value, so a leak from the watched game shows whichever
        // value the record holds.
        PlayerOptions.current = PlayerOptions.current with { colorAssist = true, reducedMotion = !trial.start.reducedMotion };
        Chainline.Tests.Gameplay.GameWorld.StoreEarlierGame(level: 9, score: 4321);
        GameStats store = Persistence.GetLastGameStats()!;
        LocalizationManager texts = LocalizationManager.instance!;
        string? language = texts.loadedFile;
        string menuText = LocalizationManager.T("replay_over");

        // Start returns null and fills problem when it cannot open the viewing; throwing puts that
        // reason in the test's failure.
        ReplayWatch watch = ReplayWatch.Start(world.engine, trial, null, out string? problem) ?? throw new InvalidOperationException(problem);
        for (int i = 0; i < 400; i++)
        {
            watch.Advance(Frame);
        }
        // No MakeCurrent comes before this check, so it also requires Advance to leave the
        // player's engine current after each frame.
        AssertPlayersSession();
        GameEngine watched = watch.engine;
        Assert.NotSame(GameSession.For(world.engine), GameSession.For(watched));
        // The record's game did set its own: the checks below would see a shared session.
        watched.MakeCurrent();
        (GameMode, DateOnly?, bool, object?) inWatched = (MainMenu.choosenGameMode, MainMenu.choosenDailyDate, PlayerOptions.current.reducedMotion, Persistence.GetLastGameStats());
        LocalizationManager? watchedTexts = LocalizationManager.instance;
        // The test switched engines itself just above, so it has to switch back before the
        // player's session is read again.
        world.engine.MakeCurrent();
        Assert.Equal((GameMode.TIME_TRIAL, trial.start.daily, trial.start.reducedMotion), (inWatched.Item1, inWatched.Item2, inWatched.Item3));
        Assert.NotSame(store, inWatched.Item4);
        Assert.NotSame(texts, watchedTexts);

        watch.controls.PressBack();
        // The press is only queued by the controls; this frame acts on it and ends the viewing.
        watch.Advance(Frame);
        Assert.Null(ReplayWatch.current);
        Assert.Same(world.engine, GameEngine.Current);
        AssertPlayersSession();
        world.Frames(5);
        AssertPlayersSession();

        // Compares the current session with the values captured before the viewing. Assert.Same on
        // the stats and the texts rejects an equal copy, so reloading them from disk would fail as
        // well.
        void AssertPlayersSession()
        {
            Assert.Equal((GameMode.NORMAL, 7, new DateOnly(2026, 12, 24), true, true),
                (MainMenu.choosenGameMode, MainMenu.choosenLevel, MainMenu.choosenDailyDate, SoundHandler.muted, GameManager.pauseAtStart));
            Assert.True(PlayerOptions.current.colorAssist);
            Assert.Equal(!trial.start.reducedMotion, PlayerOptions.current.reducedMotion);
            Assert.Same(store, Persistence.GetLastGameStats());
            Assert.Equal((9, 4321), (Persistence.GetLastGameStats()!.GetMaxLevel(), Persistence.GetLastGameStats()!.GetMaxScore()));
            Assert.Same(texts, LocalizationManager.instance);
            Assert.Equal(language, texts.loadedFile);
            Assert.Equal(menuText, LocalizationManager.T("replay_over"));
        }
    }

    [Fact]
    public void AViewingsEngineAndSessionAreCollectedOnceItEnds()
    {
        Replay trial = BotGame.Play(GameMode.TIME_TRIAL, 3).replay!;
        world.engine.MakeCurrent();
        world.LoadMenu();
        world.Frames(2);
        // Viewings ended by watching again, by a close in play and by a close on the first frame.
        (WeakReference Engine, WeakReference Session)[] gone = Watch(trial);
        // Objects with finalizers need more than one collection to go, so up to ten rounds are
        // tried, stopping as soon as every target is dead.
        for (int i = 0; i < 10 && gone.Any(g => g.Engine.IsAlive || g.Session.IsAlive); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // Assert.All passes on an empty array, so the count is checked first: the first viewing,
        // its restart and the second ReplayWatch make three.
        Assert.Equal(3, gone.Length);
        Assert.All(gone, g => Assert.False(g.Engine.IsAlive || g.Session.IsAlive));
    }

    /// <summary>
    /// Keeps the locals that hold the viewings in a stack frame that is gone before the collections
    /// start. Inlined into the test, they could keep the engines alive and fail it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private (WeakReference Engine, WeakReference Session)[] Watch(Replay record)
    {
        var gone = new List<(WeakReference Engine, WeakReference Session)>();
        ReplayWatch watch = ReplayWatch.Start(world.engine, record, null, out string? problem) ?? throw new InvalidOperationException(problem);
        watch.controls.Type("4");
        // The restart raises viewings to 2 and ends the loop. The limit of 4000 stops a restart
        // that never comes from hanging the test; the check after the loop then fails instead.
        for (int i = 0; i < 4000 && watch.viewings == 1; i++)
        {
            // Noted before the frame runs, so the first engine is caught before a restart replaces
            // it. The restarted engine is noted after the loop.
            Note(watch);
            watch.Advance(Frame);
            if (i == 2000)
            {
                // At the end, Space starts the record again in a fresh engine.
                watch.controls.PressKey(Key.Space);
            }
        }
        Assert.Equal(2, watch.viewings);
        for (int i = 0; i < 300; i++)
        {
            watch.Advance(Frame);
        }
        Note(watch);
        watch.Close();
        ReplayWatch again = ReplayWatch.Start(world.engine, record, null, out problem) ?? throw new InvalidOperationException(problem);
        again.Advance(Frame);
        Note(again);
        again.Close();
        world.Frames(3);
        return [.. gone];

        void Note(ReplayWatch w)
        {
            // Called once per frame, but adds an entry only when the engine differs from the last
            // one noted. Only weak references are stored, since a strong one would keep alive what
            // the test expects to be collected.
            if (gone.Count == 0 || gone[^1].Engine.Target != w.engine)
            {
                gone.Add((new WeakReference(w.engine), new WeakReference(GameSession.For(w.engine))));
            }
        }
    }
}
