using System.Numerics;
using Chainline.Settings;

namespace Chainline.Replays;

/// <summary>
/// Watching a record in the game's own window. A watched game runs to its end like any game, storing its
/// result and submitting its score, so it runs in an engine of its own: that engine carries its own
/// session (the local store and its file, the chosen mode, the settings, the leaderboard client, the sound
/// switch, the texts), its data folder is a throwaway one, and nothing of it goes online. The player's
/// game, its files and its settings are not touched, and the player's engine is simply not stepped
/// meanwhile, so closing lands back on the screen as it was.
/// <para>
/// The window shows <see cref="current"/> while there is one: its events go to <see cref="controls"/>,
/// each frame to <see cref="Advance"/>, and it draws <see cref="engine"/>.
/// </para>
/// </summary>
public sealed class ReplayWatch
{
    private readonly GameEngine host;
    private readonly Replay replay;
    private readonly Action? closed;
    private DirectoryInfo? scratch;
    private ReplayViewer? viewer;

    private ReplayWatch(GameEngine host, Replay replay, Action? closed)
    {
        this.host = host;
        this.replay = replay;
        this.closed = closed;
    }

    /// <summary>The replay on screen over this game, if any.</summary>
    public static ReplayWatch? current { get => GameSession.Current.watch; private set => GameSession.Current.watch = value; }

    /// <summary>The watched game's engine: the one to draw.</summary>
    public GameEngine engine { get; private set; } = null!;

    /// <summary>The window's input while watching.</summary>
    public InputState controls => viewer!.controls;

    /// <summary>Times the record was started (1, then one more for each "Watch again").</summary>
    public int viewings { get; private set; }

    /// <summary>
    /// Starts watching <paramref name="replay"/> over <paramref name="host"/>'s game; <paramref name="closed"/>
    /// runs once watching ends. Gives none and the reason when the record cannot be shown.
    /// </summary>
    public static ReplayWatch? Start(GameEngine host, Replay replay, Action? closed, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(replay);
        host.MakeCurrent();
        if (current is not null)
        {
            problem = "a replay is already on screen";
            return null;
        }
        var watch = new ReplayWatch(host, replay, closed);
        try
        {
            watch.OpenViewing();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No throwaway folder could be made or the player's options could not be read.
            watch.DropViewing();
            host.MakeCurrent();
            problem = e.Message;
            host.Log.Warning("The replay cannot be watched: " + problem);
            return null;
        }
        current = watch;
        problem = null;
        host.Log.Info("Watching a replay");
        return watch;
    }

    /// <summary>Where the picture sits in the window (its top left corner and its scale), for the controls' clicks.</summary>
    public void SetView(Vector2 offset, float scale) => viewer?.SetView(offset, scale);

    /// <summary>One window frame: plays what is due, then carries out a close or a new start that was asked for.</summary>
    public void Advance(float realSeconds)
    {
        host.MakeCurrent();
        if (current != this || viewer is not { } playing)
        {
            return;
        }
        // Code that has no engine at hand (the language table, the wall clock of a chain) finds the one
        // that is running: the watched game's while it plays, the player's otherwise.
        engine.MakeCurrent();
        try
        {
            playing.Advance(realSeconds);
        }
        finally
        {
            // The watch and its request belong to the player's game, whose session holds them.
            host.MakeCurrent();
        }
        switch (playing.TakeRequest())
        {
            case ReplayViewerRequest.Close:
                Close();
                return;
            case ReplayViewerRequest.WatchAgain:
                DropViewing();
                try
                {
                    OpenViewing();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    host.Log.Warning("The replay cannot be watched again: " + e.Message);
                    Close();
                    return;
                }
                break;
        }
        host.MakeCurrent();
    }

    /// <summary>Stops watching and hands the window back to the player's game.</summary>
    public void Close()
    {
        host.MakeCurrent();
        if (current != this)
        {
            return;
        }
        current = null;
        DropViewing();
        host.MakeCurrent();
        host.Log.Info("Stopped watching the replay");
        closed?.Invoke();
    }

    private void OpenViewing()
    {
        // What the watched game takes from the player's, read while the player's game is current.
        Device device = host.Device;
        bool muted = Gameplay.SoundHandler.muted;
        string playerName = Shell.Persistence.GetPlayerName() ?? "";
        PlayerOptions look = PlayerOptionsFile.Load(device.persistentDataPath, null);
        scratch = Directory.CreateTempSubdirectory("chainline-watch-");
        try
        {
            // Each viewing's engine starts with a session of its own: nothing the last viewing registered (the
            // leaderboard client, the score sender, the language table, the settings) carries over. Making
            // the engine makes it current, so what follows sets up its session, not the player's.
            var watched = new GameEngine(new EngineOptions
            {
                seed = 0, dataDirectory = scratch.FullName, language = device.languageForced ? device.systemLanguage : null,
            });
            watched.Audio = host.Audio;
            watched.Screen.dpiScale = host.Screen.dpiScale;
            ReplayViewer made = ReplayViewer.Prepare(watched, replay, muted);
            // "Replay over" is said where the player's game logs; the watched game's own lines stay in its engine.
            made.report = host.Log;
            // The watched game looks and sounds as the player has chosen (colours, contrast, motion, language,
            // volume). Reduced motion changes where the pointer lands, so it stays as recorded.
            PlayerOptions.Apply(watched, look with { reducedMotion = replay.start.reducedMotion });
            // The sound plays at the volume of the player's game as it is now.
            watched.effectsVolume = host.effectsVolume;
            // The game ends by ranking the player by name; with the name known it does not stop to ask for one.
            if (playerName.Length > 0)
            {
                Shell.Persistence.SetPlayerName(playerName);
            }
            watched.LoadSceneNow(made.scene);
            // The player's own keys work the controls as they work the game.
            made.controls.keyMap = host.Input.keyMap;
            engine = watched;
            viewer = made;
            viewings++;
        }
        finally
        {
            host.MakeCurrent();
        }
    }

    private void DropViewing()
    {
        if (viewer is not null)
        {
            viewer = null;
            EndEngine(engine);
        }
        if (scratch is null)
        {
            return;
        }
        try
        {
            scratch.Delete(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Warning("The watched game's folder " + scratch.FullName + " could not be removed: " + e.Message);
        }
        scratch = null;
    }

    /// <summary>
    /// Ends a viewing: every object is destroyed as the end of a scene destroys it, so each one's own
    /// clean-up runs, and the engine is left to the collector.
    /// </summary>
    private void EndEngine(GameEngine watched)
    {
        watched.FrameSource = null;
        watched.MakeCurrent();
        try
        {
            foreach (GameObject go in watched.Objects.ToList())
            {
                if (!go.destroyed && go.transform.parent is null)
                {
                    watched.DestroyImmediate(go);
                }
            }
        }
        finally
        {
            host.MakeCurrent();
        }
    }
}
