using System.Numerics;
using Chainline.Settings;

namespace Chainline.Replays;

/// <summary>
/// The way into a copy of the game loaded for watching (see <see cref="ReplayWatch"/>): builds one viewing
/// of a record in an engine of its own. Only engine and framework types cross between the copies, so the
/// host can draw the engine and drive it without knowing the copy's own types.
/// </summary>
public static class WatchEntry
{
    /// <summary>
    /// Opens a viewing of <paramref name="record"/> (a replay file's bytes) in a fresh engine whose data
    /// directory is <paramref name="dataDirectory"/>, a throwaway one. The look and the sound follow the
    /// player's options in <paramref name="playerDirectory"/>, which is only read. Returns the engine, the
    /// input the window's events go to, a step of one window frame, the taking of the viewer's request
    /// (<see cref="ReplayViewerRequest"/> as a number), the placing of the picture in the window (x, y of
    /// its corner and its scale) and the end of the viewing. <paramref name="playerName"/> is the player's
    /// stored name, if any; <paramref name="report"/> hears how the viewing went ("Replay over"), while the
    /// watched game's own lines stay in its engine.
    /// </summary>
    public static (GameEngine Engine, InputState Controls, Action<float> Advance, Func<int> TakeRequest, Action<Vector3> SetView, Action Close) Open(
        string dataDirectory, string? language, byte[] record, bool muted, IAudioOutput audio, string playerDirectory, float dpiScale, string playerName, Log report)
    {
        Replay replay = ReplayCodec.Decode(record);
        // Each viewing's engine starts with a session of its own: nothing the last viewing registered (the
        // leaderboard client, the score sender, the language table, the settings) carries over.
        var engine = new GameEngine(new EngineOptions { seed = 0, dataDirectory = dataDirectory, language = language });
        engine.Audio = audio;
        engine.Screen.dpiScale = dpiScale;
        ReplayViewer viewer = ReplayViewer.Prepare(engine, replay, muted);
        viewer.report = report;
        // The watched game looks and sounds as the player has chosen (colours, contrast, motion, language, volume).
        // Reduced motion changes where the pointer lands, so it stays as recorded.
        PlayerOptions.Apply(engine, PlayerOptionsFile.Load(playerDirectory, null) with { reducedMotion = replay.start.reducedMotion });
        // The game ends by ranking the player by name; with the name known it does not stop to ask for one.
        if (playerName.Length > 0)
        {
            Shell.Persistence.SetPlayerName(playerName);
        }
        engine.LoadSceneNow(viewer.scene);
        return (engine, viewer.controls, viewer.Advance, () => (int)viewer.TakeRequest(),
            view => viewer.SetView(new Vector2(view.X, view.Y), view.Z), () => Close(engine));
    }

    /// <summary>
    /// Ends a viewing: every object goes, so what registered itself somewhere lasting (events, the
    /// language table's list) lets go, and the engine is left to the collector.
    /// </summary>
    private static void Close(GameEngine engine)
    {
        engine.FrameSource = null;
        engine.MakeCurrent();
        foreach (GameObject go in engine.Objects.ToList())
        {
            if (!go.destroyed && go.transform.parent is null)
            {
                engine.DestroyImmediate(go);
            }
        }
    }
}
