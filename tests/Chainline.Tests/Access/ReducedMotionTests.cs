/*
 * Runs the game headless with motion on and off and compares what moved with where the game ended
 * up. Play feeds pointer input to a seeded GameWorld and returns a Run holding the largest
 * movement seen by each probe plus a text of the final state; OpenTheGame does the same for the
 * intro and menu and returns an Opening. The tests first demand clear motion from the designed
 * look, because a zero from the reduced look proves nothing if the probe can't see movement. Equal
 * seeds are what make the final states comparable.
 */
using System.Numerics;
using System.Text;
using Chainline.Board;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Settings;
using Chainline.Tests.Gameplay;

namespace Chainline.Tests.Access;

/// <summary>Reduced motion: nothing shakes, wobbles, pops or blinks, and the game itself runs exactly as it does without it.</summary>
public sealed class ReducedMotionTests
{
    /// <summary>What moved during a played stretch of game, and where the game stood at its end.</summary>
    private sealed record Run(float BoardOffset, float CellTilt, float FlashJump, float HudScale, float CameraGap, float BackgroundDrift, string Outcome);

    /// <summary>
    /// With an interval of 60 a move is tried on frames 30, 90, 150 and so on, which is every 1.5
    /// seconds at 40 frames a second.
    /// </summary>
    private static Run Play(bool reduced, ulong seed) => Play(new PlayerOptions { reducedMotion = reduced }, seed, 60);

    /// <summary>Plays the longest chain on offer every <paramref name="interval"/> frames for 40 seconds.</summary>
    private static Run Play(PlayerOptions options, ulong seed, int interval)
    {
        // The options go in through beforeScene, so that they already hold when the scene's
        // objects start.
        using var w = new GameWorld(seed: seed, beforeScene: g => PlayerOptions.Apply(g.Engine, options));
        var r = new Run(0, 0, 0, 0, 0, 0, "");
        Transform layer = w.Engine.Objects.First(o => o.name == "Near").transform;
        float layerStart = layer.position.Y;
        float flash = 0f;
        // 1600 passes make 40 seconds at 40 frames each. A pass that plays a chain steps the world
        // twice more, and the probes do not sample those two extra frames.
        for (int frame = 0; frame < 40 * 40; frame++)
        {
            // A move is tried only on this one frame of each interval, so an interval of 30 or
            // less would never play. If the game is paused, a chain is selected, regeneration is
            // held or no chain exists, the turn is skipped until the next interval. With 400, the
            // tries fall on frames 30, 430, 830 and 1230.
            if (frame % interval == 30 && !w.Manager.paused && w.Grid.selection is null && w.Grid.holdRegeneration <= 0
                && w.Grid.grid is not null && w.Board.GetConnections(true).OrderByDescending(c => c.Length()).FirstOrDefault() is { } chain)
            {
                XY first = chain.GetCells()[0].GetGridPosition();
                XY last = chain.GetCells()[^1].GetGridPosition();
                w.Engine.Input.PressPointer(w.ScreenOf(first.x, first.y));
                // The press, the drag and the release each get a frame of their own, so the game
                // sees them as three separate input states.
                w.Step();
                w.Engine.Input.SetPointer(w.ScreenOf(last.x, last.y));
                w.Step();
                w.Engine.Input.ReleasePointer(w.Engine.Input.mousePosition);
            }
            w.Step();
            // Max throws on an empty sequence, so a missing grid or a board without real cells
            // counts as a tilt of 0.
            float tilt = (w.Grid.grid?.CellNotNullIterator() ?? []).Where(c => c.IsReal()).Select(c => Tilt(c.block!.transform)).DefaultIfEmpty(0f).Max();
            float a = w.Ui.flash!.color.a;
            // Each probe keeps its largest value so far, so one bad frame is enough to fail a
            // test. FlashJump only records rises in alpha: it starts at 0, and a fading flash
            // gives a negative difference. CameraGap ignores frame 0, before the camera has had
            // time to settle on its target.
            r = r with
            {
                BoardOffset = MathF.Max(r.BoardOffset, w.Grid.transform.localPosition.Length()),
                CellTilt = MathF.Max(r.CellTilt, tilt),
                FlashJump = MathF.Max(r.FlashJump, a - flash),
                HudScale = MathF.Max(r.HudScale, MathF.Abs(w.Ui.scoreField!.transform.localScale.X - 1f)),
                CameraGap = frame > 0 ? MathF.Max(r.CameraGap, MathF.Abs(w.Grid.cam!.orthographicSize - w.Grid.targetCameraZoom)) : 0,
                BackgroundDrift = MathF.Max(r.BackgroundDrift, MathF.Abs(layer.position.Y - layerStart)),
            };
            flash = a;
        }
        // The outcome joins score, level, clock text and the type, colour and status of the cells
        // into one string, so a single comparison covers them all.
        var outcome = new StringBuilder();
        outcome.Append(w.Manager.score).Append(' ').Append(w.Manager.level).Append(' ').Append(w.Ui.timeField!.text).Append(' ');
        foreach (Cell cell in w.Board.CellNotNullIterator())
        {
            outcome.Append(cell.CellType).Append(cell.GetColor()).Append(cell.GetStatus()).Append(';');
        }
        return r with { Outcome = outcome.ToString() };
    }

    /// <summary>
    /// Gives the distance from upright in degrees, whichever way the transform leans: 350 gives
    /// min(350, 10) = 10, and -5 gives 5.
    /// </summary>
    private static float Tilt(Transform t)
    {
        float z = MathF.Abs(t.localEulerAngles.Z % 360f);
        return MathF.Min(z, 360f - z);
    }

    [Fact]
    public void AHintedChainIsOutlinedWithNeitherWobbleNorTheHandsDrag()
    {
        using var w = new GameWorld(level: 2, beforeScene: g => PlayerOptions.Apply(g.Engine, new PlayerOptions { reducedMotion = true }));
        w.Start();
        w.StepUntil(() => w.Grid.hint is not null);
        // Twenty more frames give a wobble time to show, if there were one, before the angles are
        // read.
        w.Step(20);
        foreach (Cell cell in w.Grid.hint!.GetCells().Where(c => c.block?.outlineSprite is not null))
        {
            Assert.True(cell.block!.outlineSprite!.enabled, cell + " is hinted but not marked");
            Assert.Equal(0f, Tilt(cell.block.transform));
        }

        // Well past the moment the hand would come and drag along the chain: it never shows or moves.
        GameObject hand = w.Engine.Objects.First(o => o.name == "HintPointer");
        SpriteRenderer picture = hand.GetComponent<SpriteRenderer>()!;
        Vector3 handAt = hand.transform.position;
        // 400 frames are ten seconds. The position is compared exactly with the one taken before
        // the loop, so even a drag by an invisible hand would fail.
        for (int i = 0; i < 400; i++)
        {
            w.Step();
            Assert.Equal(0f, picture.color.a);
            Assert.Equal(handAt, hand.transform.position);
        }
        // The hint must still stand at the end; otherwise the hand could have stayed away merely
        // because the hint was over.
        Assert.NotNull(w.Grid.hint);
    }

    /// <summary>The intro and the menu's first seconds: when things happen, and how much the logo and the background moved.</summary>
    private sealed record Opening(int SoundFrame, int MenuFrame, float LogoGap, float BackgroundStart, float LayerDrift);

    /// <summary>
    /// Passing null settings leaves the designed look; the JSON switches on reduced motion alone.
    /// The intro is stepped frame by frame until the menu scene is active, then the menu is watched
    /// for three seconds.
    /// </summary>
    private static Opening OpenTheGame(bool reduced)
    {
        using var w = new Shell.ShellWorld(settingsJson: reduced ? """{ "reducedMotion": true }""" : null);
        w.RegisterGame();
        w.engine.LoadSceneNow(Chainline.Scenes.IntroScene.NAME);
        AudioSource meow = w.Find("IntroLogo").gameObject.GetComponent<AudioSource>()!;
        Transform logo = w.Find("Logo");
        int soundFrame = -1;
        float logoGap = 0f;
        int frame = 0;
        for (; w.engine.Scenes.activeSceneName != Chainline.Scenes.MenuScene.NAME; frame++)
        {
            // The limit turns an intro that never ends into a failure instead of an endless loop.
            Assert.True(frame < 200, "the menu never came");
            w.Frames(1);
            // The logo can be destroyed by the very step that brings the menu, so its scale is
            // read only while it exists.
            if (!logo.gameObject.destroyed)
            {
                logoGap = MathF.Max(logoGap, MathF.Abs(logo.localScale.X - 1f));
            }
            // Only the first frame with a play count is kept; -1 means the sound has not played
            // yet.
            if (soundFrame < 0 && meow.playCount > 0)
            {
                soundFrame = frame;
            }
        }
        w.Frames(1);
        BackgroundHandler background = w.Find("Background").gameObject.GetComponent<BackgroundHandler>()!;
        float start = background.CurrentPosition;
        Transform layer = w.Find("Background").Find("BackgroundPane")!.Children.First(c => c.gameObject.activeSelfFlag);
        float layerStart = layer.position.Y;
        w.Seconds(3f);
        var opening = new Opening(soundFrame, frame, logoGap, start, MathF.Abs(layer.position.Y - layerStart));
        return opening;
    }

    [Fact]
    public void TheIntroLogoAndTheMenuBackgroundAreShownInPlaceAtTheSameMoments()
    {
        Opening designed = OpenTheGame(reduced: false);
        Opening reduced = OpenTheGame(reduced: true);

        // The designed opening grows the logo and slides the background, so the probes see motion.
        Assert.True(designed.LogoGap > 0.5f && designed.LayerDrift > 0.01f);
        Assert.Equal(0f, reduced.LogoGap);
        Assert.Equal(0f, reduced.LayerDrift, 4);
        // The menu's background is where it ends up, from its first frame.
        Assert.Equal(900000 / 18000f, reduced.BackgroundStart, 3);
        // 900000 / 18000 is 50, so the designed background has to start below about 49.5, clearly
        // short of its resting place.
        Assert.True(designed.BackgroundStart < reduced.BackgroundStart - 0.5f);
        Assert.Equal(designed.SoundFrame, reduced.SoundFrame);
        Assert.Equal(designed.MenuFrame, reduced.MenuFrame);
    }

    [Fact]
    public void NothingMovesForShowYetTheGameRunsTheSame()
    {
        Run designed = Play(reduced: false, seed: 4);
        Run reduced = Play(reduced: true, seed: 4);

        // The outcome begins with the score, so this rejects a run that scored nothing, in which
        // equal outcomes would say little.
        Assert.DoesNotMatch("^0 ", designed.Outcome);
        // The designed game does shake, wobble, pop and flash, so the probes see it.
        Assert.True(designed.BoardOffset > 0.01f && designed.HudScale > 0.1f && designed.FlashJump > 0.5f && designed.CameraGap > 0.01f);
        // Either motion will do here, since the stretch played need not show both.
        Assert.True(designed.CellTilt > 0.5f || designed.BackgroundDrift > 0.001f);

        Assert.Equal(0f, reduced.BoardOffset);
        Assert.Equal(0f, reduced.CellTilt);
        // The flash may still come in gradually: a rise of up to 0.05 per sampled frame passes,
        // while the designed one jumps by more than 0.5.
        Assert.True(reduced.FlashJump <= 0.05f, "the flash blinked by " + reduced.FlashJump);
        Assert.Equal(0f, reduced.HudScale, 3);
        Assert.Equal(0f, reduced.CameraGap, 3);
        Assert.Equal(0f, reduced.BackgroundDrift, 4);

        // Same boards, same score, same clock: only the look changed.
        Assert.Equal(designed.Outcome, reduced.Outcome);
    }

    [Fact]
    public void TheHintDelayChangesWhenTheHintShowsNotTheGame()
    {
        // Long pauses between moves, so hints are chosen (and the seeded source drawn from) between them.
        string designed = Play(new PlayerOptions(), 6, 400).Outcome;
        Assert.DoesNotMatch("^0 ", designed);
        // The clock and each cell are part of the outcome, so a hint setting that shifted the
        // seeded draws would show up as a different board.
        Assert.Equal(designed, Play(new PlayerOptions { hintDelay = HintDelay.Off }, 6, 400).Outcome);
        Assert.Equal(designed, Play(new PlayerOptions { hintDelay = HintDelay.Longer }, 6, 400).Outcome);
    }
}
