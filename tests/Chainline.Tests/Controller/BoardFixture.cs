using System.Numerics;
using Chainline.Board;
using Chainline.Controller;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Scenes.Templates;

namespace Chainline.Tests.Controller;

/// <summary>
/// A headless game board: an engine with a fixed seed, the block templates, a camera at its working size,
/// a board controller and a game manager that has not started its own flow (its first frame is skipped),
/// so tests drive the board directly. One frame is 1/40 s: exactly one frame unit.
/// </summary>
internal sealed class BoardFixture : IDisposable
{
    public const float Frame = 1f / 40f;

    public BoardFixture(int level = 1, GameMode mode = GameMode.NORMAL, ulong seed = 7)
    {
        Data = Directory.CreateTempSubdirectory("chainline-board-");
        Engine = new GameEngine(new EngineOptions { seed = seed, dataDirectory = Data.FullName });
        Engine.RethrowErrors = true;
        Log = new CaptureSink();
        Engine.Log.AddSink(Log);
        BlockTemplates.Register(Engine);
        var camObject = new GameObject(Engine, "Camera");
        camObject.transform.localPosition = new Vector3(0, 0, -10);
        Camera = camObject.AddComponent<Camera>();
        Camera.orthographicSize = 5.795547f;
        var boardObject = new GameObject(Engine, "Board");
        Grid = boardObject.AddComponent(new GameGrid { cam = Camera });
        new GameObject(Engine, "Mouse").AddComponent(new MouseHandler { gameGrid = Grid });
        var gmObject = new GameObject(Engine, "GameManager");
        Game = gmObject.AddComponent(new GameManager { gameGrid = Grid, gameMode = mode, level = level });
        // The manager's own start (a one-second pause, then a new board) is not what these tests look at.
        Game.initialized = true;
        Game.stats = new GameStats(mode);
        Game.stats.SetStartTime();
    }

    public GameEngine Engine { get; }

    public CaptureSink Log { get; }

    public Camera Camera { get; }

    public GameGrid Grid { get; }

    public GameManager Game { get; }

    public DirectoryInfo Data { get; }

    public Grid Board => Grid.grid!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(Frame);
        }
    }

    /// <summary>Runs frames until every cell of the board is shown (and the board is settled).</summary>
    public void Settle(int frames = 120) => Step(frames);

    /// <summary>Screen pixel of the centre of a board place.</summary>
    public Vector2 ScreenOf(int x, int y)
    {
        Grid g = Board;
        var local = new Vector3(x + 0.5f - g.GetWidth() * 0.5f, -(y + 0.5f - g.GetHeight() * 0.5f), 0f);
        Vector3 world = Grid.transform.TransformPoint(local);
        Vector3 screen = Camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>Replaces the board with cells of the given kinds and colours, all shown.</summary>
    public void Lay(string[] rows)
    {
        int h = rows.Length;
        int w = rows[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
        var g = new Grid(w, h);
        for (int y = 0; y < h; y++)
        {
            string[] tokens = rows[y].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int x = 0; x < w; x++)
            {
                g.SetCellAt(new XY(x, y), Make(tokens[x]));
            }
        }
        Grid.grid?.Destroy(null);
        Grid.grid = g;
        foreach (Cell c in g.CellNotNullIterator())
        {
            c.MakeItReal(Grid);
            c.Activate();
        }
    }

    /// <summary>A cell from a token: a letter for the kind and a digit for the colour ("B0", "M2", "R", "E", "H1", "V1", "T", "F", "P3", "W", "K").</summary>
    public static Cell Make(string token)
    {
        CellType type = token[0] switch
        {
            'B' => CellType.BASIC,
            'M' => CellType.BOMB,
            'R' => CellType.ROCK,
            'E' => CellType.EMPTY,
            'H' => CellType.TUNNEL_H,
            'V' => CellType.TUNNEL_V,
            'T' => CellType.ITEM_EXTRA_TIME,
            'F' => CellType.ITEM_FRUIT,
            'P' => CellType.ITEM_PAINT_BRUSH,
            'W' => CellType.ITEM_RAINBOW,
            'K' => CellType.ITEM_THOR_HAMMER,
            _ => throw new ArgumentException("Unknown token " + token),
        };
        Cell cell = Cell.InstantiateByType(type);
        if (token.Length > 1)
        {
            cell.SetColor(token[1] - '0');
        }
        return cell;
    }

    /// <summary>Hits every cell of a row (or a column) as a chain spanning it would, without scoring.</summary>
    public void Explode(int? row = null, int? column = null)
    {
        foreach (Cell cell in Board.CellNotNullIterator().ToArray())
        {
            XY p = cell.GetGridPosition();
            if (p.y == row || p.x == column)
            {
                cell.Hit(1, 1, null);
            }
        }
    }

    public void Press(int x, int y)
    {
        Engine.Input.PressPointer(ScreenOf(x, y));
        Step();
    }

    public void MoveTo(int x, int y)
    {
        Engine.Input.SetPointer(ScreenOf(x, y));
        Step();
    }

    public void Release()
    {
        Engine.Input.ReleasePointer(Engine.Input.mousePosition);
        Step();
    }

    public void Dispose()
    {
        WallClock.Override(null);
        try
        {
            Data.Delete(true);
        }
        catch (IOException)
        {
        }
    }
}
