/*
 * Plays whole games and checks what they leave behind. One test drives a GameWorld with pointer
 * input, stepping it until the manager is ending, then compares the interface's texts with the
 * manager's final numbers. The other two go through the bot: one plays a game and replays it from
 * its recorded moves, the other runs a batch of both modes and expects no problems.
 */
using System.Globalization;
using Chainline.Board;
using Chainline.Testing.Bot;
using Chainline.Gameplay;
using Chainline.Shell;
using Xunit.Abstractions;

namespace Chainline.Tests.Gameplay;

public sealed class WholeGameTests(ITestOutputHelper output)
{
    [Fact]
    public void NormalGamePlayedByPointerRunsToItsTimeOut()
    {
        using var w = new GameWorld(seed: 11);
        w.Start();
        int moves = 0;
        // A steady player: the first chain the search offers, a move every second and a half. The game
        // gives seconds for every level, so the cap only guards against a game that never ends.
        for (int frame = 0; !w.Manager.ending; frame++)
        {
            // The cap counts passes of this loop, 36,000 of them. A waiting pass calls Step once,
            // while a pass that plays a move steps through press, drag and release.
            Assert.True(frame < 40 * 900, "The game did not time out within 15 minutes.");
            // A move is tried only when the game can take one. Otherwise the world advances by one
            // step and the loop looks again, and these waiting passes count towards the cap too.
            if (w.Manager.paused || w.Grid.holdRegeneration > 0 || w.Grid.selection is not null || w.Board.GetWidth() < 1 || w.Board.GetHeight() < 1)
            {
                w.Step();
                continue;
            }
            List<GridSelection> chains = w.Board.GetConnections(true);
            if (chains.Count == 0)
            {
                w.Step();
                continue;
            }
            List<Cell> cells = chains[0].GetCells();
            XY first = cells[0].GetGridPosition();
            XY last = cells[^1].GetGridPosition();
            // Press, jump to the last cell and release each get a step of their own, so that the
            // game meets them one after another.
            w.Engine.Input.PressPointer(w.ScreenOf(first.x, first.y));
            w.Step();
            w.Engine.Input.SetPointer(w.ScreenOf(last.x, last.y));
            w.Step();
            w.Engine.Input.ReleasePointer(w.Engine.Input.mousePosition);
            w.Step(60);
            moves++;
        }

        GameManager m = w.Manager;
        output.WriteLine($"{moves} moves, level {m.level}, score {m.score}");
        Assert.True(m.level > 1);
        Assert.True(m.stats!.totalCellsDestroyed > 0);
        Assert.Equal(m.score.ToString("N0", CultureInfo.CurrentCulture), w.Ui.scoreField!.text);
        Assert.Equal(string.Format(CultureInfo.CurrentCulture, LocalizationManager.T("gameui_level"), m.level), w.Ui.levelField!.text);
        Assert.Equal("0", w.Ui.timeField!.text);
        Assert.Equal("x" + m.hammers, w.Ui.hammerCounter!.text);
        Assert.Equal(LocalizationManager.T("gameui_timeout"), w.Ui.bonusField!.text);
    }

    [Fact]
    public void BotReplaysAGameFromItsMoves()
    {
        BotResult played = BotGame.Play(GameMode.TIME_TRIAL, 5);
        // Mode and seed match the first game, so the recorded moves meet the same start.
        BotResult replayed = BotGame.Play(GameMode.TIME_TRIAL, 5, played.moves);
        Assert.Null(played.failure);
        Assert.True(played.moves.Count > 10);
        Assert.Equal((played.score, played.frames, played.completed), (replayed.score, replayed.frames, replayed.completed));
        Assert.Equal(played.moves, replayed.moves);
    }

    // A smoke run; CI plays 200 games of each mode as a step of its own (Chainline.Bot games 200 1).
    [Fact]
    public void TwentyGamesOfEachModeRunClean()
    {
        BotSuite suite = BotSuite.Run(20, 1, BotSuite.DefaultWorkers);
        output.WriteLine(suite.Report());
        Assert.Equal(20, suite.normal.Count);
        Assert.Equal(20, suite.timeTrial.Count);
        Assert.Empty(suite.Problems());
    }
}
