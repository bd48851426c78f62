/*
 * Checks watching a replay at two levels: ReplayWatch, which runs a watched game beside the
 * player's own engine, and ReplayViewer, which handles the controls and the playback inside it.
 * The first test compares the player's files, shared static state and frame count before and after
 * a watch. The next two drive a viewer directly, with the picture moved and scaled or with a
 * record that was tampered with. The last one makes sure that closed watches do not stay in
 * memory. Click and Centre turn a control's place in the watched engine into a click in the
 * window, and Files takes the snapshot of a folder.
 */
using System.Numerics;
using Chainline.Gameplay;
using Chainline.Online;
using Chainline.Replays;
using Chainline.Settings;
using Chainline.Shell;
using Chainline.Testing.Bot;
using Chainline.Tests.Gameplay;

namespace Chainline.Tests.Replays;

/// <summary>Watching a replay in the game's own window: the controls, and a player's game and files left exactly as they were.</summary>
public sealed class ReplayWatchTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void WatchingFromTheResultsScreenChangesNothingOfThePlayersAndComesBackToIt()
    {
        using var w = new GameWorld(GameMode.NORMAL, seed: 5);
        // The player's own files beside the save: keys and a leaderboard in the settings, a queued score.
        File.WriteAllText(Path.Combine(w.Data.FullName, GameSettings.FileName),
            """{ "leaderboardUrl": "https://127.0.0.1:9", "keys": { "press": ["F"] }, "sfxVolume": 40 }""");
        // These files are written before Start, so the game finds them in place when it begins.
        File.WriteAllText(Path.Combine(w.Data.FullName, PendingSubmissions.FILE_NAME), """{ "pending": [] }""");
        w.Start();
        w.Step(200);
        w.Manager.GameOver(false, true, false);
        ReplayButtons buttons = w.Engine.Objects.Select(o => o.GetComponent<ReplayButtons>()).First(b => b is not null)!;
        // The watch button becomes usable only after the results show and a replay is offered,
        // which takes some frames after the game is over; ten seconds is the limit.
        w.StepUntil(() => w.Manager.results!.show && buttons.offered is not null && buttons.watchButton!.interactable, 10f);

        // Taken with the results on screen and before the watch starts, so any difference later
        // comes from watching.
        Dictionary<string, byte[]> files = Files(w.Data.FullName);
        string[] kept = [Persistence.FILE_NAME, Chainline.Shell.Records.PlayerStatistics.FILE_NAME, Chainline.Shell.Records.LocalScores.FILE_NAME,
            GameSettings.FileName, PendingSubmissions.FILE_NAME];
        // Makes sure the snapshot really holds these files; otherwise the comparison below could
        // pass without having checked them.
        Assert.All(kept, name => Assert.Contains(name, files.Keys));
        Assert.Contains(files.Keys, f => f.StartsWith(ReplayLibrary.FOLDER, StringComparison.Ordinal));
        // From here on, state that two engines in one process could share is noted down. The
        // objects are later compared by reference, so an equal copy put in their place would fail
        // too.
        GameStats? last = Persistence.GetLastGameStats();
        GameSettings settings = GameSettings.For(w.Engine);
        PlayerOptions options = PlayerOptions.current;
        (GameMode, int, bool, bool) switches = (MainMenu.choosenGameMode, MainMenu.choosenLevel, SoundHandler.muted, GameManager.pauseAtStart);
        OrnabyAPI client = OrnabyAPI.GetInstance();
        int frame = w.Engine.Time.frameCount;

        buttons.Watch();
        ReplayWatch watch = Assert.IsType<ReplayWatch>(ReplayWatch.current);
        // The watched game has an engine of its own; the player's is left standing.
        Assert.NotSame(w.Engine, watch.engine);
        watch.controls.Type("4");
        // Waits for the message in the player's log, not the watched game's. At speed 4 the limit
        // is 3000 * 4 / 60 = 200 seconds of play.
        for (int i = 0; i < 3000 && !w.Logged("Replay over"); i++)
        {
            watch.Advance(Frame);
        }
        Assert.True(w.Logged("Replay over"));
        Assert.DoesNotContain(w.Log.Entries, e => e.Message.Contains("went off its record", StringComparison.Ordinal));
        // The watched game ran in a throwaway folder of its own.
        string scratch = watch.engine.Device.persistentDataPath;
        Assert.True(Directory.Exists(scratch));
        Assert.False(scratch.StartsWith(w.Data.FullName, StringComparison.Ordinal));

        // Space at the end watches again from the start; Escape closes.
        watch.controls.PressKey(Key.Space);
        watch.Advance(Frame);
        // The first viewing counts as one, so watching again makes two.
        Assert.Equal(2, watch.viewings);
        Assert.False(Directory.Exists(scratch));
        watch.controls.PressBack();
        watch.Advance(Frame);

        Assert.Null(ReplayWatch.current);
        // The watched engine had to become the current one to run; closing has to hand that place
        // back.
        Assert.Same(w.Engine, GameEngine.Current);
        Assert.Equal(files, Files(w.Data.FullName));
        Assert.Same(last, Persistence.GetLastGameStats());
        Assert.Same(settings, GameSettings.For(w.Engine));
        Assert.Same(options, PlayerOptions.current);
        Assert.Same(client, OrnabyAPI.GetInstance());
        Assert.Equal(switches, (MainMenu.choosenGameMode, MainMenu.choosenLevel, SoundHandler.muted, GameManager.pauseAtStart));
        // The player's game stood still meanwhile and goes on from its results screen.
        Assert.Equal(frame, w.Engine.Time.frameCount);
        Assert.True(w.Manager.results!.show);
        w.Step(10);
        // Ten more frames of the player's game write nothing either, so no change was merely
        // waiting for the next step.
        Assert.Equal(files, Files(w.Data.FullName));
    }

    [Fact]
    public void TheControlsAnswerTheMouseWhereverThePictureSitsInTheWindow()
    {
        Replay record = BotGame.Play(GameMode.TIME_TRIAL, 3).replay!;
        DirectoryInfo data = Directory.CreateTempSubdirectory("chainline-viewer-");
        try
        {
            var engine = new GameEngine(new EngineOptions { seed = 5, dataDirectory = data.FullName, language = "en" });
            ReplayViewer viewer = ReplayViewer.Prepare(engine, record, muted: true);
            engine.LoadSceneNow(viewer.scene);
            // The recorded picture drawn at half size, 100 pixels from the window's left edge.
            var offset = new Vector2(100, 20);
            // A point p of the watched picture now lies at offset + p * 0.5 in the window: (200,
            // 400) is at (100 + 100, 20 + 200) = (200, 220).
            viewer.SetView(offset, 0.5f);
            viewer.Advance(Frame);

            Click(viewer, engine, offset, "ReplaySpeed4");
            Assert.Equal(4, viewer.speed);
            Click(viewer, engine, offset, "ReplayPause");
            Assert.True(viewer.paused);
            int at = viewer.played;
            viewer.Advance(Frame);
            Assert.Equal(at, viewer.played);
            Click(viewer, engine, offset, "ReplaySpeed2");
            // Choosing a speed also ends the pause.
            Assert.Equal((2, false), (viewer.speed, viewer.paused));
            // Keys and a gamepad step the speed: right up, left down, never past the ends.
            foreach ((Key key, int speed) in new[] { (Key.Right, 4), (Key.PadRight, 4), (Key.Left, 2), (Key.PadLeft, 1), (Key.Left, 1) })
            {
                // The speed is 2 when the loop begins: right gives 4, right again stays at 4, then
                // left gives 2, 1 and stays at 1. The second Advance would step once more if a
                // single press counted for longer than one frame.
                viewer.controls.PressKey(key);
                viewer.Advance(Frame);
                viewer.Advance(Frame);
                Assert.Equal(speed, viewer.speed);
            }

            // A click in the window where the recorded game has its own pause button is not the game's, and
            // the button is not shown: the watched game's pause is the bar's.
            Vector2 gamePause = Centre(engine, "PauseButton");
            // The button is still an active object, or Centre would not have found it; only its
            // colour is fully transparent.
            Assert.Equal(0f, engine.Objects.Single(o => o.name == "PauseButton").GetComponent<UIImage>()!.color.a);
            viewer.controls.PressPointer(offset + gamePause * 0.5f);
            viewer.Advance(Frame);
            // The press reached the viewer's controls but not the watched game's input, where it
            // would have paused the game.
            Assert.False(engine.Input.GetMouseButton(0));
            viewer.controls.ReleasePointer(offset + gamePause * 0.5f);

            for (int i = 0; i < 4000 && !viewer.finished; i++)
            {
                viewer.Advance(Frame);
            }
            Assert.True(viewer.finished);
            // None of the clicks, keys and pauses above made the game leave its record.
            Assert.Null(viewer.divergence);
            Assert.False(engine.Objects.Single(o => o.name == "OffRecord").activeInHierarchy);
            Click(viewer, engine, offset, "ReplayAgain");
            // The viewer only reports what was asked for and does not restart itself. No
            // ReplayWatch is there to act on it, so the viewer is still open for the next click.
            Assert.Equal(ReplayViewerRequest.WatchAgain, viewer.TakeRequest());
            Click(viewer, engine, offset, "ReplayOverClose");
            Assert.Equal(ReplayViewerRequest.Close, viewer.TakeRequest());
            // Taking a request clears it, so one click is answered once.
            Assert.Equal(ReplayViewerRequest.None, viewer.TakeRequest());
        }
        finally
        {
            data.Delete(true);
        }
    }

    [Fact]
    public void ARecordTheGameDoesNotFollowSaysSoAtTheEnd()
    {
        Replay record = BotGame.Play(GameMode.TIME_TRIAL, 3).replay!;
        // Finds the first frame in which the rules read the wall clock. The bot game must have
        // one: with -1 the array access below would throw.
        int read = record.frames.ToList().FindIndex(f => f.wallClockReads.Count > 0);
        ReplayFrame[] frames = [.. record.frames];
        // With its reads removed, the game asks for a clock value that the record no longer has,
        // and that is where it diverges.
        frames[read] = frames[read] with { wallClockReads = [] };
        DirectoryInfo data = Directory.CreateTempSubdirectory("chainline-viewer-");
        try
        {
            var engine = new GameEngine(new EngineOptions { seed = 5, dataDirectory = data.FullName, language = "en" });
            ReplayViewer viewer = ReplayViewer.Prepare(engine, record with { frames = frames }, muted: true);
            engine.LoadSceneNow(viewer.scene);
            viewer.controls.Type("4");
            for (int i = 0; i < 4000 && !viewer.finished; i++)
            {
                viewer.Advance(Frame);
            }
            viewer.Advance(Frame);
            // The index counts from zero and the message from one: index 41 would be reported as
            // "frame 42:".
            Assert.StartsWith("frame " + (read + 1) + ":", viewer.divergence, StringComparison.Ordinal);
            // The game still plays to its end after leaving the record, and the notice is on
            // screen there.
            Assert.True(engine.Objects.Single(o => o.name == "OffRecord").activeInHierarchy);
        }
        finally
        {
            data.Delete(true);
        }
    }

    [Fact]
    public void WatchingAgainAndAgainDoesNotKeepTheEarlierGamesAlive()
    {
        Replay record = BotGame.Play(GameMode.TIME_TRIAL, 3).replay!;
        using var host = new Chainline.Testing.HeadlessGame(language: "en");
        WeakReference first = WatchAndClose(host.engine, record);
        // Only the first game has to be gone. A second watch follows so that the check covers a
        // game that is no longer the latest one.
        WatchAndClose(host.engine, record);
        // One collection may not be enough, because an object with a finalizer is freed only by a
        // collection after that finalizer has run. Ten rounds is the limit.
        for (int i = 0; i < 10 && first.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // Watching again and again would otherwise keep every watched game in memory.
        Assert.False(first.IsAlive);
    }

    /// <summary>
    /// Must not be inlined: its locals could then live on in the caller's stack frame and keep the
    /// engine reachable, and the test would fail without a real leak.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference WatchAndClose(GameEngine host, Replay record)
    {
        // Start gives null and a reason when it cannot begin; the throw puts that reason in the
        // test result.
        ReplayWatch watch = ReplayWatch.Start(host, record, null, out string? problem) ?? throw new InvalidOperationException(problem);
        for (int i = 0; i < 300; i++)
        {
            watch.Advance(Frame);
        }
        // Taken before Close, while the watch still has its engine. The weak reference does not
        // keep that engine alive.
        var engine = new WeakReference(watch.engine);
        watch.Close();
        return engine;
    }

    /// <summary>
    /// Presses and releases in separate steps, so the viewer sees both. The place is worked out
    /// anew for the release, so the control must still be active then. The factor 0.5 has to match
    /// the scale given to SetView.
    /// </summary>
    private static void Click(ReplayViewer viewer, GameEngine engine, Vector2 offset, string control)
    {
        viewer.controls.PressPointer(offset + Centre(engine, control) * 0.5f);
        viewer.Advance(Frame);
        viewer.controls.ReleasePointer(offset + Centre(engine, control) * 0.5f);
        viewer.Advance(Frame);
    }

    /// <summary>The centre of a UI element, in the watched engine's screen pixels.</summary>
    private static Vector2 Centre(GameEngine engine, string name)
    {
        // Inactive objects are passed over, and First throws when no active element has the name,
        // so a control that is not on screen fails the test here.
        UIElement e = engine.Objects.Where(o => o.name == name && o.activeInHierarchy).Select(o => o.GetComponent<UIElement>()).First(c => c is not null)!;
        return e.canvas!.CanvasToScreen(e.CanvasCenter);
    }

    /// <summary>
    /// Keys are paths relative to the folder and values are whole file contents, so an added,
    /// removed or changed file makes two snapshots differ.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes);
}
