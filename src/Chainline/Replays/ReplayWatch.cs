using System.Numerics;
using System.Reflection;

namespace Chainline.Replays;

/// <summary>
/// Watching a record in the game's own window. The game keeps process-wide state (the local store and its
/// file, the chosen mode, the settings, the leaderboard client, the sound switch), and a watched game runs
/// to its end like any game, storing its result and submitting its score. So it runs in a copy of the game
/// loaded beside the player's (<see cref="WatchContext"/>), in an engine of its own with a throwaway data
/// folder and nothing online: the player's game, its files and its settings are not touched, and the
/// player's engine is simply not stepped meanwhile, so closing lands back on the screen as it was.
/// <para>
/// The window shows <see cref="current"/> while there is one: its events go to <see cref="controls"/>,
/// each frame to <see cref="Advance"/>, and it draws <see cref="engine"/>.
/// </para>
/// </summary>
public sealed class ReplayWatch
{
    private readonly GameEngine host;
    private readonly byte[] record;
    private readonly Action? closed;
    private readonly WatchContext context;
    private DirectoryInfo? scratch;
    private Action<float> advance = null!;
    private Func<int> takeRequest = null!;
    private Action<Vector3> setView = null!;
    private Action? closeViewing;

    private ReplayWatch(GameEngine host, byte[] record, Action? closed, WatchContext context)
    {
        this.host = host;
        this.record = record;
        this.closed = closed;
        this.context = context;
    }

    /// <summary>The replay on screen over this game, if any.</summary>
    public static ReplayWatch? current { get => GameSession.Current.watch; private set => GameSession.Current.watch = value; }

    /// <summary>The watched game's engine: the one to draw.</summary>
    public GameEngine engine { get; private set; } = null!;

    /// <summary>The window's input while watching.</summary>
    public InputState controls { get; private set; } = null!;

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
        if (current is not null)
        {
            problem = "a replay is already on screen";
            return null;
        }
        WatchContext? context = WatchContext.Load(out problem);
        if (context is null)
        {
            host.Log.Warning("The replay cannot be watched: " + problem);
            return null;
        }
        var watch = new ReplayWatch(host, ReplayCodec.Encode(replay), closed, context);
        try
        {
            watch.OpenViewing();
        }
        catch (Exception e) when (e is TargetInvocationException or IOException or UnauthorizedAccessException or InvalidCastException or MissingMethodException)
        {
            Exception why = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            watch.DropViewing();
            host.MakeCurrent();
            problem = why.Message;
            host.Log.Warning("The replay cannot be watched: " + problem);
            return null;
        }
        current = watch;
        host.Log.Info("Watching a replay");
        return watch;
    }

    /// <summary>Where the picture sits in the window (its top left corner and its scale), for the controls' clicks.</summary>
    public void SetView(Vector2 offset, float scale) => setView(new Vector3(offset, scale));

    /// <summary>One window frame: plays what is due, then carries out a close or a new start that was asked for.</summary>
    public void Advance(float realSeconds)
    {
        if (current != this)
        {
            return;
        }
        // Code that has no engine at hand (the language table, the wall clock of a chain) finds the one
        // that is running: the watched game's while it plays, the player's otherwise.
        engine.MakeCurrent();
        try
        {
            advance(realSeconds);
        }
        finally
        {
            // The watch and its request belong to the player's game, whose session holds them.
            host.MakeCurrent();
        }
        switch ((ReplayViewerRequest)takeRequest())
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
                catch (Exception e) when (e is TargetInvocationException or IOException or UnauthorizedAccessException)
                {
                    host.Log.Warning("The replay cannot be watched again: " + (e.InnerException ?? e).Message);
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
        scratch = Directory.CreateTempSubdirectory("chainline-watch-");
        MethodInfo open = context.game.GetType(typeof(WatchEntry).FullName!, throwOnError: true)!
            .GetMethod(nameof(WatchEntry.Open), BindingFlags.Public | BindingFlags.Static)!;
        Device device = host.Device;
        var opened = ((GameEngine, InputState, Action<float>, Func<int>, Action<Vector3>, Action))open.Invoke(null,
        [
            scratch.FullName, device.languageForced ? device.systemLanguage : null, record, Gameplay.SoundHandler.muted,
            host.Audio, device.persistentDataPath, host.Screen.dpiScale, Shell.Persistence.GetPlayerName() ?? "", host.Log,
        ])!;
        (engine, controls, advance, takeRequest, setView, closeViewing) = opened;
        engine.effectsVolume = host.effectsVolume;
        // The player's own keys work the controls as they work the game.
        controls.keyMap = host.Input.keyMap;
        viewings++;
        host.MakeCurrent();
    }

    private void DropViewing()
    {
        if (closeViewing is { } close)
        {
            closeViewing = null;
            close();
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
}
