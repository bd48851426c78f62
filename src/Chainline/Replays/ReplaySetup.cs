using Chainline.Gameplay;
using Chainline.Platform;
using Chainline.Scenes;
using Chainline.Settings;
using Chainline.Shell;

namespace Chainline.Replays;

/// <summary>
/// Readies an engine to play a record: the local store holds the recorded bests (in memory; the engine's
/// data directory should be a throwaway one, since the game stores its result there at the end), the
/// game is registered for a direct start of the recorded mode and level, videos are on or off as they
/// were, the keys do what they did for the player, nothing goes online, and a player of the record is the
/// engine's frame source. Returns the scene to load.
/// </summary>
internal static class ReplaySetup
{
    public static string Prepare(GameEngine engine, Replay replay, ReplayPlayer player, bool muted)
    {
        ReplayStart start = replay.start;
        Persistence.Clear();
        if (start.bests is { } bests)
        {
            // The offer of extra time compares with the best level and the best score; one earlier game
            // holding both gives the rules the same two numbers.
            var earlier = new GameStats(GameMode.NORMAL);
            earlier.SetStartTime();
            earlier.StartLevel(bests.Level);
            earlier.EndLevel(bests.Level, bests.Score);
            earlier.SetEndTime();
            Persistence.SetLastGameStats(earlier);
        }
        string scene = GameSetup.Register(engine, new GameStartOptions { muted = muted, directMode = start.mode, directLevel = start.level });
        // The keys did what the player's map said, and motion was reduced or not as the player had it,
        // whatever this machine's settings say.
        engine.Input.keyMap = start.keys ?? KeyMap.Default;
        PlayerOptions.current = PlayerOptions.current with { reducedMotion = start.reducedMotion };
        // A replayed game ends like any game, and its score must never reach the leaderboard.
        GameSettings.UseOffline(engine);
        // A direct start is never a daily challenge; a record of one says which day it was.
        MainMenu.choosenDailyDate = start.daily;
        engine.Services.advertising = new IntermissionAds(engine, start.ads, placement => Chainline.Scenes.IntermissionScreen.Build(engine, placement));
        engine.Services.analytics = new NoAnalytics();
        engine.Screen.landscapeLayout = replay.rulesVersion >= Replay.LANDSCAPE_RULES_VERSION;
        engine.Screen.Resize(start.screenWidth, start.screenHeight);
        GameManager.pauseAtStart = start.pauseAtStart;
        engine.FrameSource = player;
        return scene;
    }
}
