using Chainline.Board;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Settings;

namespace Chainline.Controller;

/// <summary>
/// The board controller: owns the current board and drives it once per frame. The frame step eases the
/// camera, lays the cells out, clears full lines, refills, repairs boards without moves, carries out colour
/// requests, shows new cells one per frame, lets the shake die away and counts down to the hint. The other
/// operations live in partial files by topic: generation, input, explosions, layout and hints.
/// </summary>
public sealed partial class GameGrid : ObjectInstance
{
    public const float MAX_SCALE = 1.5f;
    public const int BASE_LEVEL_GRID = 3;
    public const int MAX_WIDTH = 6;
    public const int MAX_HEIGHT = 8;
    public const int MAX_GRID_RANDOMIZER_ATTEMPTS = 10;
    public const int MAX_GRID_REGENERATOR_ATTEMPTS = 5;
    public const int MAX_CHANCES_TO_REQUIRE_BOMB = 1;
    public const int MAX_REPEATED_LOW_CHANCES_BEFORE_REGENERATE = 5;
    public const float CELL_ACTIVATION_TIME_WAIT = 0.008f;
    public const int GRID_RANDOMIZE_FRAME_WAIT = 10;
    public const int FRAMES_HOLD_REGENERATION_ON_EXPLOSIONS = 5;
    public const float TIME_DELAY_CHAINED_EXPLOSIONS = 0.075f;

    /// <summary>The camera size the scene eases toward: half the visible height in world units.</summary>
    public readonly float targetCameraZoom = 5.795547f;

    public GameManager? game;
    public Grid? grid;
    public bool initialized;
    public float holdRegeneration;
    public float cellActivationTimer;
    public float debrisAmount = 1f;
    public float randomizerTimer;
    public float hintTimer;
    public List<int> rowsToDestroy = [];
    public List<int> colsToDestroy = [];
    public GridSelection? hint;
    public GridSelection? selection;
    public bool checkChances;
    public bool randomizeColors;
    public int targetCellsColor = -1;
    public int lowChancesRepeats;
    public float shakeAmount;

    /// <summary>The game scene's camera; linked by the scene description.</summary>
    public Camera? cam;

    /// <summary>Set and cleared by the game manager; a paused board neither moves nor takes input.</summary>
    public bool paused;

    public void SetGameManager(GameManager gameManager) => game = gameManager;

    protected override void Update()
    {
        if (grid is null || game is null || paused)
        {
            return;
        }
        float f = deltaTime;
        if (!initialized)
        {
            StartGame();
        }

        if (cam is not null && MathF.Abs(targetCameraZoom - cam.orthographicSize) > 0.001f)
        {
            cam.orthographicSize = PlayerOptions.current.reducedMotion
                ? targetCameraZoom
                : FrameEase.Toward(cam.orthographicSize, targetCameraZoom, 5f, f);
        }

        RelocateCells();
        Reposition();
        if (selection is null)
        {
            Rescale();
        }

        int empty = grid.CountEmptyBlocks();
        if (holdRegeneration > 0)
        {
            holdRegeneration -= f;
        }
        else
        {
            RegenerationStep(empty, f);
        }

        if (engine.Time.time - cellActivationTimer > CELL_ACTIVATION_TIME_WAIT / f / (empty + 1))
        {
            cellActivationTimer = engine.Time.time;
            ActivateNextCell(1);
        }

        if (shakeAmount > 0)
        {
            shakeAmount -= 0.05f * f;
        }
        else
        {
            shakeAmount = 0;
        }

        if (hintTimer > 0 || hintShowTimer > 0)
        {
            AdvanceHintShow(f);
            if (hintTimer > 0)
            {
                HintCountDown(f);
            }
            ShowDueHint();
        }
    }

    private void StartGame()
    {
        initialized = true;
        RestartHintTimer(game!.GetLevel());
    }

    private void RegenerationStep(int empty, float f)
    {
        holdRegeneration = 0;

        // Rows first: a column queued in the same step waits for the next one, after the row's hold.
        if (rowsToDestroy.Count > 0)
        {
            DestroyQueuedLines(rowsToDestroy, DestroyRow);
            // A column queued with the rows goes on the next step: refilling now would put new cells into
            // the places of a line that is about to be cleared.
            if (colsToDestroy.Count > 0)
            {
                return;
            }
        }
        else if (colsToDestroy.Count > 0)
        {
            DestroyQueuedLines(colsToDestroy, DestroyColumn);
        }

        if (randomizerTimer > 0)
        {
            randomizerTimer -= f;
            if (randomizerTimer <= 0)
            {
                RepairBoardWithoutChances();
            }
            return;
        }
        randomizerTimer = 0;

        if (empty > 0)
        {
            RegenerateEmptyCells();
            checkChances = true;
        }
        else if (checkChances)
        {
            if (grid!.GetConnectionChances(false) == 0)
            {
                engine.Log.Info("There is no connection chances. Regenerating");
                randomizerTimer = GRID_RANDOMIZE_FRAME_WAIT;
            }
            checkChances = false;
        }

        if (randomizeColors)
        {
            RandomizeGridColor();
            randomizeColors = false;
        }

        if (targetCellsColor >= 0)
        {
            foreach (Cell cell in grid!.CellNotNullIterator())
            {
                cell.SetColor(targetCellsColor);
            }
            targetCellsColor = -1;
        }
    }

    private void HintCountDown(float f)
    {
        hintTimer -= f;
        if (hintTimer <= 50 && hint is null)
        {
            List<GridSelection> list = grid!.GetConnections(true);
            engine.Log.Info("Connections found " + list.Count);
            if (list.Count > 0)
            {
                // Stable sort, longest first, so equal lengths keep the search's order.
                List<GridSelection> ordered = [.. list.OrderByDescending(s => s.Length())];
                int longest = ordered[0].Length();
                List<GridSelection> candidates = ordered.FindAll(s => s.Length() == longest);
                ShowHint(candidates[engine.Random.Range(0, candidates.Count)]);
            }
        }
        if (hintTimer <= 0)
        {
            hintPointerDue = hint is not null;
            hintTimer = 0;
        }
    }

    /// <summary>Restarts the count-down to the hint for a level.</summary>
    public void RestartHintTimer(int level) => SetHintWait(level * 50 + 100);

    /// <summary>Asks for the board's chances to be counted on the next regeneration step.</summary>
    public void CheckChances() => checkChances = true;

    /// <summary>Shows up to <paramref name="count"/> waiting cells, from the middle of the board outward.</summary>
    private void ActivateNextCell(int count)
    {
        if (grid is null || count <= 0 || !HasInactiveCell())
        {
            return;
        }
        foreach (XY p in grid.SpiralIterator())
        {
            Cell? cell = grid.GetCellAt(p);
            if (cell is not null && cell.GetStatus() == CellStatus.INACTIVE)
            {
                cell.Activate();
                count--;
                if (count <= 0)
                {
                    return;
                }
            }
        }
    }

    // Most frames have nothing to show; checking first keeps the spiral walk (and its allocation) off them.
    private bool HasInactiveCell()
    {
        int w = grid!.GetWidth(), h = grid.GetHeight();
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (grid.GetCellAt(x, y)?.GetStatus() == CellStatus.INACTIVE)
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Builds the board for the current level.</summary>
    public void Reset(bool newLevel)
    {
        randomizerTimer = 0;
        if (grid is null || newLevel)
        {
            // Lines queued for the old board mean nothing on the new one.
            rowsToDestroy.Clear();
            colsToDestroy.Clear();
            XY size = GetLevelGridSize();
            ReplaceGrid(new Grid(size.x, size.y));
        }
        Randomize(false, false);
    }

    /// <summary>Asks every cell of the board to remove itself; the (empty) board stays in place.</summary>
    public void Kill() => grid?.Destroy(null);

    /// <summary>True while the controller holds a board.</summary>
    public bool IsRunning() => grid is not null;
}
