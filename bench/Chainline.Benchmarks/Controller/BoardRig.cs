using System.Numerics;
using Chainline.Board;
using Chainline.Controller;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Scenes.Templates;

namespace Chainline.Benchmarks.Controller;

/// <summary>
/// A headless board for measurements: an engine, the block templates, a camera, the board controller and a
/// game manager that is linked but held still (its clock never runs out during a long measurement).
/// </summary>
internal sealed class BoardRig
{
    public BoardRig(int level, ulong seed = 1)
    {
        Data = Directory.CreateTempSubdirectory("chainline-bench-");
        Engine = new Chainline.Engine.Core.GameEngine(new EngineOptions { seed = seed, dataDirectory = Data.FullName });
        BlockTemplates.Register(Engine);
        var camObject = new GameObject(Engine, "Camera");
        camObject.transform.localPosition = new Vector3(0, 0, -10);
        Camera cam = camObject.AddComponent<Camera>();
        cam.orthographicSize = 5.795547f;
        Grid = new GameObject(Engine, "Board").AddComponent(new GameGrid { cam = cam });
        Game = new GameObject(Engine, "GameManager").AddComponent(new GameManager { gameGrid = Grid, gameMode = Chainline.Gameplay.GameMode.NORMAL, level = level });
        Game.initialized = true;
        Game.paused = true;
        Game.stats = new Chainline.Gameplay.GameStats(Chainline.Gameplay.GameMode.NORMAL);
        Game.stats.SetStartTime();
    }

    public Chainline.Engine.Core.GameEngine Engine { get; }

    public DirectoryInfo Data { get; }

    public GameGrid Grid { get; }

    public GameManager Game { get; }

    public Grid Board => Grid.grid!;

    /// <summary>Builds the level's board and runs frames until every cell is shown; then stops the hint count-down.</summary>
    public void NewBoard()
    {
        Grid.Reset(true);
        for (int i = 0; i < 120; i++)
        {
            Engine.Step(1f / 60f);
        }
        Grid.hintTimer = 0;
        Grid.ClearHint();
    }

    /// <summary>Drops, at once, every cell visual under the board that the current board does not hold.</summary>
    public void Sweep()
    {
        Grid g = Board;
        Transform board = Grid.transform;
        for (int i = board.childCount - 1; i >= 0; i--)
        {
            GameObject child = board.GetChild(i).gameObject;
            CellInstance? view = child.GetComponent<CellInstance>();
            if (view?.Controller is { } cell && !g.Contains(cell))
            {
                Engine.DestroyImmediate(child);
            }
        }
    }

    public void Dispose()
    {
        try
        {
            Data.Delete(true);
        }
        catch (IOException)
        {
        }
    }
}
