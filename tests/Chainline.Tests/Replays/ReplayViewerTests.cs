/*
 * Plays bot games back through a ReplayViewer without a window and checks speed, pause, the
 * results card and the warning for a record that does not reach its claimed result. BotGame.Play
 * makes the record, Prepare ties it to a fresh engine, and the viewer's scene has to be loaded
 * before the first Advance. From then on Advance drives everything, taking real seconds that the
 * viewer turns into recorded frames. Input for the viewer goes in through viewer.controls, while
 * engine.Input belongs to the watched game. Watch does this setup and the cleanup for two of the
 * tests, and Run repeats Advance.
 */
using Chainline.Testing.Bot;
using Chainline.Gameplay;
using Chainline.Replays;

namespace Chainline.Tests.Replays;

public sealed class ReplayViewerTests
{
    [Fact]
    public void SpeedAndPauseFollowTheWindowsKeysAndTheGameSeesOnlyTheRecord()
    {
        Replay record = BotGame.Play(GameMode.TIME_TRIAL, 3).replay!;
        DirectoryInfo data = Directory.CreateTempSubdirectory("chainline-viewer-");
        try
        {
            // The engine's seed differs from the bot game's seed of 3, so the equal score at the
            // end has to come from the record.
            var engine = new GameEngine(new EngineOptions { seed = 5, dataDirectory = data.FullName, language = "en" });
            ReplayViewer viewer = ReplayViewer.Prepare(engine, record, muted: true);
            engine.LoadSceneNow(viewer.scene);
            const float Frame = 1f / 60f;

            Run(viewer, 60, Frame);
            int atOne = viewer.played;
            // Sixty steps of a sixtieth of a second are one second of play, about 60 recorded
            // frames. The range leaves room because recorded frames need not line up with the
            // viewer's steps.
            Assert.InRange(atOne, 58, 61);

            viewer.controls.Type("4");
            Run(viewer, 60, Frame);
            // The same second at speed 4 plays about 4 * 60 = 240 frames more.
            Assert.InRange(viewer.played - atOne, 236, 244);

            // Space pauses; the window's clicks never reach the game meanwhile.
            viewer.controls.PressKey(Key.Space);
            viewer.controls.PressPointer(new System.Numerics.Vector2(270, 480));
            // Taken before the Advance that handles the key, so the equality below also proves
            // that the pause holds from that very step on.
            int atPause = viewer.played;
            Run(viewer, 30, Frame);
            Assert.True(viewer.paused);
            Assert.Equal(atPause, viewer.played);
            Assert.False(engine.Input.GetMouseButton(0));

            // A speed key resumes at that speed; the game runs to its recorded end.
            viewer.controls.Type("2");
            // At speed 2 these steps cover 2000 * 2 / 60, about 66 seconds of play, which has to
            // be enough for the whole record. Steps past the end do no harm.
            Run(viewer, 2000, Frame);
            Assert.False(viewer.paused);
            Assert.True(viewer.finished);
            GameManager manager = engine.Objects.Select(o => o.GetComponent<GameManager>()).First(m => m is not null)!;
            Assert.Equal(record.result.score, manager.score);
        }
        finally
        {
            data.Delete(true);
        }
    }

    /// <summary>
    /// A watched game is not played: its end asks for no name and sends nothing, and at "Replay over" its
    /// results card shows the final score, not a count stopped part of the way up with the record.
    /// </summary>
    [Fact]
    public void AWatchedGameAsksNoNameSendsNothingAndEndsOnItsFinalFigures()
    {
        Replay record = BotGame.Play(GameMode.TIME_TRIAL, 3).replay!;
        Watch(record, (engine, viewer, log) =>
        {
            var statuses = new HashSet<string>();
            GameManager? manager = null;
            // Steps one frame at a time instead of using Run, so a prompt or status text that
            // shows for a single frame is still caught. The limit ends the loop if the game never
            // finishes.
            for (int i = 0; i < 20_000 && !viewer.finished; i++)
            {
                viewer.Advance(1f / 60f);
                // The manager is looked up until it is found, and the checks below accept null
                // until then.
                manager ??= GameResults.Find(engine);
                if (manager?.results is { show: true, statusText: { } status })
                {
                    statuses.Add(status.text);
                }
                Assert.False(manager?.playerNamePromptModal?.show ?? false, "a name prompt over a watched game");
            }
            // One more step after the finish, so that the card is checked as it stands at the end
            // and not in the middle of the step that ended the game.
            viewer.Advance(1f / 60f);

            ResultsPanel results = manager!.results!;
            Assert.True(results.show);
            Assert.Equal(SubmissionState.REPLAY, results.submission);
            Assert.Equal(["A replay: nothing is sent"], statuses);
            // The number and the text drawn from it are both compared; the text uses the current
            // culture's digit grouping, so the expected one is formatted the same way.
            Assert.Equal((record.result.score, record.result.score.ToString("N0", System.Globalization.CultureInfo.CurrentCulture)),
                (results.shownScore, results.scoreText!.text));
            Assert.Null(viewer.mismatch);
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Submitting score", StringComparison.Ordinal));
        });
    }

    /// <summary>A readable record that claims another result than it plays to is watched with a warning.</summary>
    [Theory]
    [InlineData("score one more")]
    [InlineData("last frames dropped")]
    [InlineData("as recorded")]
    public void ARecordThatClaimsAnotherResultIsWatchedWithAWarning(string change)
    {
        Replay played = BotGame.Play(GameMode.TIME_TRIAL, 3).replay!;
        Replay record = change switch
        {
            "score one more" => played with { result = played.result with { score = played.result.score + 1 } },
            "last frames dropped" => played with { frames = [.. played.frames.Take(played.frames.Count - 120)] },
            _ => played,
        };
        Watch(record, (engine, viewer, log) =>
        {
            // Larger steps of a twentieth of a second allow up to 20,000 / 20 = 1000 seconds of
            // play. Run does not stop at the finish, so the warning has had time to appear.
            Run(viewer, 20_000, 1f / 20f);
            Assert.True(viewer.finished);
            GameObject? warning = engine.Objects.FirstOrDefault(o => o.name == "OffRecord");
            if (change == "as recorded")
            {
                Assert.Null(viewer.mismatch);
                // With a true record the warning object may be missing or inactive; both count as
                // not shown.
                Assert.False(warning?.activeInHierarchy ?? false);
                return;
            }
            Assert.NotNull(viewer.mismatch);
            Assert.True(warning!.activeInHierarchy);
            Assert.Equal("This replay does not reach the result it claims.", warning.GetComponent<UIText>()!.text);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("The replay does not reach the result", StringComparison.Ordinal));
        });
    }

    private static void Watch(Replay record, Action<GameEngine, ReplayViewer, CaptureSink> check)
    {
        DirectoryInfo data = Directory.CreateTempSubdirectory("chainline-viewer-");
        try
        {
            var engine = new GameEngine(new EngineOptions { seed = 5, dataDirectory = data.FullName, language = "en" });
            var log = new CaptureSink();
            // The sink is added before Prepare, so nothing logged from there on is missed. The
            // language is fixed to English because the checks compare texts.
            engine.Log.AddSink(log);
            ReplayViewer viewer = ReplayViewer.Prepare(engine, record, muted: true);
            engine.LoadSceneNow(viewer.scene);
            check(engine, viewer, log);
        }
        finally
        {
            data.Delete(true);
        }
    }

    private static void Run(ReplayViewer viewer, int frames, float seconds)
    {
        for (int i = 0; i < frames; i++)
        {
            viewer.Advance(seconds);
        }
    }
}
