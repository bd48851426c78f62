using System.Globalization;
using System.Numerics;
using Chainline.Board;
using Chainline.Controller;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Scenes;
using Chainline.Settings;
using Chainline.Shell;
using Chainline.Tests.Shell;

namespace Chainline.Tests.EndToEnd;

/// <summary>
/// One installation of the game: a data directory that outlives the runs, and the run in progress. Each
/// <see cref="Launch"/> is a fresh start of the game's process on that directory: a new engine, every
/// process-wide store forgotten, the intro scene first. The player acts only through the pointer and the
/// keyboard; every wait has a cap, so a broken flow fails with what it was waiting for instead of hanging.
/// </summary>
internal sealed class Install : IDisposable
{
    public const float FRAME = HeadlessGame.FRAME;

    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private HeadlessGame game = null!;

    public Install(string? settingsJson = null)
    {
        // The installation's folder is there before the first start, as a test may lay files in it.
        Directory.CreateDirectory(dataDirectory);
        if (settingsJson is not null)
        {
            File.WriteAllText(Path.Combine(dataDirectory, GameSettings.FileName), settingsJson);
        }
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
    }

    public string dataDirectory { get; } = HeadlessGame.NewDirectory("chainline-e2e-");

    public GameEngine engine => game.engine;

    public CaptureSink log => game.log;

    /// <summary>Starts the game as the desktop does: registration, then the intro scene.</summary>
    public void Launch()
    {
        game = new HeadlessGame(language: "en", dataDirectory: dataDirectory);
        string first = GameSetup.Register(engine, new GameStartOptions());
        engine.LoadSceneNow(first);
    }

    public void Frames(int count) => game.Step(count);

    /// <summary>Plays frames until the condition holds, failing after that many seconds of game time.</summary>
    public void Until(Func<bool> done, float seconds, string what) => game.StepUntil(done, seconds, what);

    /// <summary>Plays frames until an answer from the real service has arrived.</summary>
    public void UntilAnswered(Func<bool> done, string what) => game.StepUntil(done, 33f, "the service to answer: " + what, peer: true);

    public string activeScene => engine.Scenes.activeSceneName;

    public void UntilScene(string name, float seconds) => Until(() => activeScene == name, seconds, "the scene " + name);

    /// <summary>The one live, visible object of that name; none when there is no such object.</summary>
    public GameObject? Visible(string name)
    {
        GameObject? found = null;
        foreach (GameObject go in engine.Objects)
        {
            if (go.name == name && !go.destroyed && go.activeInHierarchy)
            {
                Assert.True(found is null, "Two visible objects are named " + name);
                found = go;
            }
        }
        return found;
    }

    public T Single<T>() where T : Component =>
        engine.Objects.Where(o => !o.destroyed).Select(o => o.GetComponent<T>()).Single(c => c is not null)!;

    public static string Text(GameObject parent, string path) => parent.transform.Find(path)!.gameObject.GetComponent<UIText>()!.text;

    // ---- The pointer on the UI ----

    /// <summary>Whether a press at the named button's centre would reach it, and where that centre is.</summary>
    private bool Hittable(string name, out Vector2 point)
    {
        UIButton? button = Visible(name)?.GetComponent<UIButton>();
        point = default;
        if (button?.canvas is not { } canvas || !button.interactable)
        {
            return false;
        }
        point = canvas.CanvasToScreen(button.CanvasCenter);
        return engine.UI.HitTest(point) == button;
    }

    /// <summary>
    /// Clicks the named button at its screen point once nothing covers it and it has stopped moving (a
    /// dialog may still be growing in, a fade still running): press on one frame, release on the next.
    /// </summary>
    public void Click(string name, float within = 5f)
    {
        Vector2 point = default;
        Vector2 before = new(float.NaN);
        Until(() =>
        {
            bool ready = Hittable(name, out point) && point == before;
            before = point;
            return ready;
        }, within, "the button " + name + " to be on top, usable and still");
        engine.Input.PressPointer(point);
        game.Step();
        engine.Input.ReleasePointer(point);
        game.Step();
    }

    /// <summary>Presses a key for one frame.</summary>
    public void Press(Key key)
    {
        engine.Input.PressKey(key);
        game.Step();
    }

    /// <summary>Empties the focused text field letter by letter and types the text.</summary>
    public void Retype(string text)
    {
        UIInputField field = engine.UI.focusedField ?? throw new InvalidOperationException("No text field has the focus");
        int guard = 64;
        while (field.text.Length > 0 && guard-- > 0)
        {
            Press(Chainline.Engine.Input.Key.Backspace);
        }
        engine.Input.Type(text);
        game.Step();
    }

    // ---- The pointer on the board ----

    /// <summary>The window point of the centre of board place (x, y), as the board lies this frame.</summary>
    public static Vector2 ScreenOf(GameGrid board, int x, int y) => HeadlessGame.ScreenOf(board, board.cam!, x, y);

    /// <summary>
    /// Picks a chain the board offers now: a keen player takes a whole row or column first, else the
    /// longest; a casual one takes the shortest it sees. None while the board is still settling.
    /// </summary>
    public static GridSelection? PickChain(GameGrid board, bool keen)
    {
        Grid? g = board.grid;
        if (g is null || board.paused || board.holdRegeneration > 0 || board.selection is not null)
        {
            return null;
        }
        GridSelection? best = null;
        int bestRank = 0;
        foreach (GridSelection chain in g.GetConnections(true))
        {
            List<Cell> cells = chain.GetCells();
            if (cells.Count < 2 || cells.Any(c => c.GetStatus() != CellStatus.ACTIVE))
            {
                continue;
            }
            bool line = (chain.IsHorizontal() && cells.Count == g.GetWidth()) || (chain.IsVertical() && cells.Count == g.GetHeight());
            int rank = keen ? cells.Count + (line ? 100 : 0) : 100 - cells.Count;
            if (rank > bestRank)
            {
                best = chain;
                bestRank = rank;
            }
        }
        return best;
    }

    /// <summary>Drags a chain from its first cell to its last and lets go, one frame for each.</summary>
    public void Drag(GameGrid board, GridSelection chain)
    {
        List<Cell> cells = chain.GetCells();
        XY from = cells[0].GetGridPosition();
        XY to = cells[^1].GetGridPosition();
        engine.Input.PressPointer(ScreenOf(board, from.x, from.y));
        game.Step();
        engine.Input.SetPointer(ScreenOf(board, to.x, to.y));
        game.Step();
        engine.Input.ReleasePointer(engine.Input.mousePosition);
        game.Step();
    }

    /// <summary>
    /// Plays the running game until it ends: a chain whenever one is there, with a look at the board of
    /// <paramref name="pause"/> seconds between moves. Answers the number of chains dragged.
    /// </summary>
    /// <remarks>
    /// A keen player who clears lines as fast as the board allows earns more time per level than the
    /// level costs, and the normal mode's clock then never runs out; a time-out needs a casual player.
    /// </remarks>
    public int PlayUntilTheEnd(GameManager game, float seconds, bool keen, float pause)
    {
        int look = HeadlessGame.FramesIn(pause);
        int moves = 0;
        int cap = HeadlessGame.FramesIn(seconds);
        for (int i = 0; i < cap && !game.ending; i++)
        {
            GridSelection? chain = game.initialized && !game.paused ? PickChain(game.gameGrid!, keen) : null;
            if (chain is null)
            {
                Frames(1);
                continue;
            }
            Drag(game.gameGrid!, chain);
            moves++;
            Frames(look);
            i += look + 3;
        }
        Assert.True(game.ending, "The game had not ended after " + seconds + " s of play: " + moves + " chains, level " + game.level + ", score " + game.score + ", clock " + game.GetTime() + ", paused " + game.paused + ", initialized " + game.initialized);
        return moves;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        WallClock.Override(null);
        try
        {
            Directory.Delete(dataDirectory, true);
        }
        catch (IOException)
        {
        }
    }
}
