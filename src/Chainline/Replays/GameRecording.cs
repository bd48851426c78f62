using Chainline.Gameplay;
using Chainline.Shell;

namespace Chainline.Replays;

/// <summary>
/// Where every game starts its record: the game scene calls <see cref="BeginGame"/> before it builds
/// anything. The random source's state goes into the record (so whatever the menu drew before does not
/// matter), and a recorder takes the frames until the game is over, then keeps the record in the data
/// directory. Under a replay the recorded state is put back instead and nothing is recorded.
/// </summary>
public static class GameRecording
{
    /// <summary>The last game of this session whose record was kept, so its results screen can offer it.</summary>
    public static KeptReplay? lastKept { get => GameSession.Current.lastKept; private set => GameSession.Current.lastKept = value; }

    public static void BeginGame(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.FrameSource is ReplayPlayer player)
        {
            ReplayStart start = player.replay.start;
            engine.Random.State = start.random;
            engine.Time.SetClocks(start.time, start.realTime, start.frameCount);
            engine.Time.timeScale = start.timeScale;
            return;
        }
        if (engine.FrameSource is ReplayRecorder earlier)
        {
            // A game scene loaded again before the last game was over: that record ends where it stopped.
            engine.FrameSource = null;
            earlier.finished?.Invoke(earlier.Snapshot());
        }
        if (engine.FrameSource is not null)
        {
            return;
        }
        var recorder = new ReplayRecorder(engine, StartOf(engine));
        recorder.finished = replay => lastKept = new KeptReplay(recorder.game, replay, ReplayLibrary.Keep(engine, replay));
        engine.FrameSource = recorder;
    }

    /// <summary>
    /// The game is being left without its scene ending (the window was closed mid-game): the record of the
    /// frames played so far is kept, as an unfinished game, so it can still be watched.
    /// </summary>
    public static void EndOpenGame(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.FrameSource is ReplayRecorder recorder)
        {
            engine.FrameSource = null;
            if (recorder.frameCount > 0)
            {
                recorder.finished?.Invoke(recorder.Snapshot());
            }
        }
    }

    /// <summary>What the rules will read at the start of the game about to be built.</summary>
    public static ReplayStart StartOf(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        GameStats? bestLevel = Persistence.GetHigLevelGameStats();
        GameStats? bestScore = Persistence.GetHighScoreGameStats();
        DateTime now = WallClock.UtcNow.UtcDateTime;
        return new ReplayStart
        {
            // When and where it was played, so a service can hold the game's end to its score's arrival
            // and the record to the device that sends it.
            startedAt = now,
            zoneOffsetMinutes = (int)Math.Round(TimeZoneInfo.Local.GetUtcOffset(now).TotalMinutes),
            device = ReplayStart.DeviceOf(engine.Device.deviceUniqueIdentifier),
            mode = MainMenu.choosenGameMode,
            level = MainMenu.choosenLevel,
            daily = MainMenu.choosenDailyDate,
            random = engine.Random.State,
            time = engine.Time.timeAsDouble,
            realTime = engine.Time.unscaledTimeAsDouble,
            frameCount = engine.Time.frameCount,
            timeScale = engine.Time.timeScale,
            ads = engine.Services.advertising.isSupported,
            pauseAtStart = GameManager.pauseAtStart,
            keys = engine.Input.keyMap == KeyMap.Default ? null : engine.Input.keyMap,
            reducedMotion = Settings.PlayerOptions.current.reducedMotion,
            bests = bestLevel is null || bestScore is null ? null : (bestLevel.GetMaxLevel(), bestScore.GetMaxScore()),
            screenWidth = engine.Screen.width,
            screenHeight = engine.Screen.height,
        };
    }
}
