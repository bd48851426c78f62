using System.Numerics;
using Chainline.Board;
using Chainline.Controller;
using Chainline.Engine;
using Chainline.Gameplay;

namespace Chainline.Testing.Bot;

/// <summary>
/// Plays the measured game as a steady player does, through the game's input queue like the window's own
/// pointer: every <see cref="MOVE_FRAMES"/> frames it presses the first block of a chain, drags to its last
/// and lets go, taking a chain that clears a line when there is one, else one of the longest. Lines clear,
/// levels end and begin, items come and go. The clock is topped up now and then so a measured span never
/// ends on the results screen. The drawing measure plays with it in the window, the drawing-cost tests
/// headless.
/// </summary>
public sealed class SteadyPlayer
{
    public const int MOVE_FRAMES = 18;

    private GameManager? manager;
    private int wait = MOVE_FRAMES;
    private int step;
    private Vector2 from;
    private Vector2 to;
    private int levelSeen;

    /// <summary>Frames since the last level began (the end-of-level transition runs in the first of them).</summary>
    public int framesIntoLevel { get; private set; } = int.MaxValue / 2;

    /// <summary>Moves made and levels finished so far.</summary>
    public int moves { get; private set; }

    public int levels { get; private set; }

    /// <summary>Takes this frame's turn: called once a frame before the engine steps, or from a behaviour's update.</summary>
    public void Tick(GameEngine engine)
    {
        manager ??= FindManager(engine);
        framesIntoLevel++;
        if (manager is not { initialized: true } m || m.gameGrid is not { } board)
        {
            return;
        }
        if (m.level != levelSeen)
        {
            if (levelSeen != 0)
            {
                levels++;
            }
            levelSeen = m.level;
            framesIntoLevel = 0;
        }
        if (m.GetTime() < 20f)
        {
            m.initialTime += 30f;
        }
        if (m.ending || m.paused)
        {
            step = 0;
            return;
        }
        switch (step)
        {
            case 1:
                engine.Input.SetPointer(to);
                step = 2;
                return;
            case 2:
                engine.Input.ReleasePointer(to);
                step = 0;
                wait = MOVE_FRAMES;
                return;
        }
        if (--wait > 0)
        {
            return;
        }
        Grid? g = board.grid;
        if (g is null || g.GetWidth() < 1 || g.GetHeight() < 1 || board.holdRegeneration > 0 || board.selection is not null)
        {
            return;
        }
        GridSelection? chosen = null;
        int best = 0;
        foreach (GridSelection chain in g.GetConnections(true))
        {
            int n = chain.Length();
            bool line = (chain.IsHorizontal() && n == g.GetWidth()) || (chain.IsVertical() && n == g.GetHeight());
            int rank = line ? 100 + n : n;
            if (rank > best)
            {
                best = rank;
                chosen = chain;
            }
        }
        if (chosen is null)
        {
            return;
        }
        List<Cell> cells = chosen.GetCells();
        from = ScreenOf(board, cells[0].GetGridPosition());
        to = ScreenOf(board, cells[^1].GetGridPosition());
        engine.Input.PressPointer(from);
        moves++;
        step = 1;
    }

    private static Vector2 ScreenOf(GameGrid board, XY at)
    {
        Grid g = board.grid!;
        var local = new Vector3(at.x + 0.5f - g.GetWidth() * 0.5f, -(at.y + 0.5f - g.GetHeight() * 0.5f), 0f);
        Vector3 screen = board.cam!.WorldToScreenPoint(board.transform.TransformPoint(local));
        return new Vector2(screen.X, screen.Y);
    }

    private static GameManager? FindManager(GameEngine engine)
    {
        foreach (GameObject o in engine.Objects)
        {
            if (o.GetComponent<GameManager>() is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
