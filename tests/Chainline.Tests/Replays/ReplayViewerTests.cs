/*
 * Drives a replay viewer frame by frame and checks its speed keys, its pause and the end of the
 * game. Input goes to the viewer's own controls, while the engine's input is read to show what the
 * watched game receives. The viewer is prepared first, then its scene is loaded, and from there
 * Advance moves everything.
 */
using Chainline.Bot;
using Chainline.Gameplay;
using Chainline.Replays;

namespace Chainline.Tests.Replays;

[Collection("Engine")]
public sealed class ReplayViewerTests
{
    [Fact]
    public void SpeedAndPauseFollowTheWindowsKeysAndTheGameSeesOnlyTheRecord()
    {
        Replay record = BotGame.Play(GameMode.TIME_TRIAL, 3).replay!;
        DirectoryInfo data = Directory.CreateTempSubdirectory("chainline-viewer-");
        try
        {
            var engine = new GameEngine(new EngineOptions { seed = 5, dataDirectory = data.FullName, language = "en" });
            ReplayViewer viewer = ReplayViewer.Prepare(engine, record, muted: true);
            engine.LoadSceneNow(viewer.scene);
            const float Frame = 1f / 60f;

            Run(viewer, 60, Frame);
            int atOne = viewer.played;
            // Sixty window frames at normal speed should play about sixty recorded ones; the range
            // allows for frame lengths that do not line up.
            Assert.InRange(atOne, 58, 61);

            viewer.controls.Type("4");
            Run(viewer, 60, Frame);
            // At speed 4 the same sixty window frames play about 4 × 60 = 240.
            Assert.InRange(viewer.played - atOne, 236, 244);

            // Space pauses; the window's clicks never reach the game meanwhile.
            viewer.controls.PressKey(Key.Space);
            viewer.controls.PressPointer(new System.Numerics.Vector2(270, 480));
            int atPause = viewer.played;
            Run(viewer, 30, Frame);
            Assert.True(viewer.paused);
            Assert.Equal(atPause, viewer.played);
            Assert.False(engine.Input.GetMouseButton(0));

            // A speed key resumes at that speed; the game runs to its recorded end.
            viewer.controls.Type("2");
            // At speed 2 this allows up to 2000 / 60 × 2, about 66 seconds of play.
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

    private static void Run(ReplayViewer viewer, int frames, float seconds)
    {
        for (int i = 0; i < frames; i++)
        {
            viewer.Advance(seconds);
        }
    }
}
