/*
 * Plays the game scene through the engine's key input and checks the outcome on the manager, the
 * board and the cursor. A GameWorld has to be started before a Player is made, because the Player
 * looks up the scene's KeyboardCursor as it is constructed. Player.Drag then walks to a cell,
 * holds the press key, walks to the chain's end and lets go, stepping a frame after each input.
 * Tap covers the single presses.
 */
using Chainline.Board;
using Chainline.Controller;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Tests.Gameplay;

namespace Chainline.Tests.Controller;

/// <summary>The whole game scene played with keys or a gamepad only: the cursor, the held press, the chain.</summary>
public sealed class KeyboardPlayTests
{
    /// <summary>Keys for left, right, up, down and the press.</summary>
    public static TheoryData<Key[]> KeySets => new()
    {
        new[] { Key.Left, Key.Right, Key.Up, Key.Down, Key.Space },
        new[] { Key.A, Key.D, Key.W, Key.S, Key.Enter },
        new[] { Key.PadLeft, Key.PadRight, Key.PadUp, Key.PadDown, Key.PadA },
    };

    /// <summary>
    /// Runs once for each key set, with the same seed. A line clear is recognised by a smaller
    /// board or a higher level, and 40 moves are the limit for getting there.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeySets))]
    public void A_game_is_played_to_a_line_clear_with_keys_alone(Key[] keys)
    {
        using var w = new GameWorld(seed: 11);
        w.Start();
        var player = new Player(w, keys);
        int startWidth = w.Board.GetWidth(), startHeight = w.Board.GetHeight();
        for (int move = 0; move < 40 && w.Manager.level == 1 && w.Board.GetWidth() == startWidth && w.Board.GetHeight() == startHeight; move++)
        {
            // Waiting for a free board with at least one connection is what makes taking element
            // [0] below valid; it also keeps the drag from starting while a refill is held back.
            w.StepUntil(() => w.Grid.holdRegeneration <= 0 && w.Board.GetConnections(true).Count > 0, 10f);
            // A chain across the full width or height is preferred, as that is what clears a line.
            // Any other chain still brings new cells and so another chance of a full one.
            GridSelection chain = FullLine(w.Board) ?? w.Board.GetConnections(true)[0];
            List<Cell> cells = chain.GetCells();
            player.Drag(cells[0].GetGridPosition(), cells[^1].GetGridPosition());
            w.Step(40);
        }
        Assert.True(w.Manager.level > 1 || w.Board.GetWidth() < startWidth || w.Board.GetHeight() < startHeight, "no line was cleared");
        Assert.True(w.Manager.stats!.totalCellsDestroyed > 0);
    }

    /// <summary>
    /// Plays three chains, ends the game, loads the saved record and runs it again. The replay must
    /// reach the same marks and the same final score as the live game.
    /// </summary>
    [Fact]
    public void A_game_played_with_keys_replays_from_its_record()
    {
        using var w = new GameWorld(GameMode.TIME_TRIAL, seed: 11);
        w.Start();
        var player = new Player(w, [Key.Left, Key.Right, Key.Up, Key.Down, Key.Space]);
        for (int move = 0; move < 3; move++)
        {
            w.StepUntil(() => w.Grid.holdRegeneration <= 0 && w.Board.GetConnections(true).Count > 0, 10f);
            List<Cell> cells = w.Board.GetConnections(true)[0].GetCells();
            player.Drag(cells[0].GetGridPosition(), cells[^1].GetGridPosition());
            w.Step(40);
        }
        Assert.True(w.Manager.score > 0);
        // Ended from outside the input, so that the record is kept.
        w.Manager.GameOver(false, true, false);
        // The cast drops any fraction of a frame, so two extra frames make sure that the
        // recorder's settling time has fully passed before the file is looked up.
        w.Step((int)(Chainline.Replays.ReplayRecorder.SETTLE_SECONDS / GameWorld.Frame) + 2);

        string file = Chainline.Replays.ReplayLibrary.Recent(Chainline.Replays.ReplayLibrary.FolderOf(w.Engine))[0];
        Chainline.Replays.Replay record = Chainline.Replays.ReplayLibrary.Load(file, w.Engine.Log)!;
        Chainline.Replays.ReplayCheck check = Chainline.Replays.ReplayRunner.Run(record);
        // Every chain drawn with the keys scores again at its frame; only the test's own ending is not in the record.
        Assert.Null(check.divergence);
        Assert.Equal(record.marks, check.marks);
        Assert.Equal(w.Manager.score, check.marks[^1].score);
    }

    /// <summary>
    /// The marker stays hidden until a key is used and disappears again once the pointer is
    /// pressed.
    /// </summary>
    [Fact]
    public void The_cursor_shows_on_the_first_key_stays_on_the_board_and_hides_for_the_pointer()
    {
        using var w = new GameWorld(seed: 11);
        w.Start();
        KeyboardCursor cursor = Cursor(w);
        SpriteRenderer ring = cursor.marker!;
        Assert.False(ring.enabled);

        Tap(w, Key.Right);
        Assert.True(ring.enabled);
        XY shownAt = cursor.place;
        for (int i = 0; i < 10; i++)
        {
            Tap(w, Key.Right);
        }
        // Ten further taps go beyond the board's width, so the cursor must have stopped in the
        // last column, with its row unchanged.
        Assert.Equal((w.Board.GetWidth() - 1, shownAt.y), (cursor.place.x, cursor.place.y));

        w.Engine.Input.PressPointer(w.ScreenOf(0, 0));
        w.Step();
        w.Engine.Input.ReleasePointer(w.ScreenOf(0, 0));
        w.Step();
        Assert.False(ring.enabled);
    }

    /// <summary>
    /// The hammer count is checked to be above zero first, because a tap can only smash a cell
    /// while one is left. The target is the first cell whose connection type is not VOID.
    /// </summary>
    [Fact]
    public void A_tap_of_the_press_key_in_one_frame_swings_the_hammer()
    {
        using var w = new GameWorld(GameMode.TIME_TRIAL, seed: 11);
        w.Start();
        int hammers = w.Manager.GetHammers();
        Assert.True(hammers > 0);
        var player = new Player(w, [Key.Left, Key.Right, Key.Up, Key.Down, Key.Space]);
        Cell target = w.Board.CellNotNullIterator().First(c => c.ConnectionType != CellConnection.VOID);
        player.Walk(target.GetGridPosition());

        // Down and up within one frame: the press still reaches the board before its release.
        Tap(w, Key.Space);
        Assert.Equal(hammers - 1, w.Manager.GetHammers());
        Assert.True(target.IsExploding() || target.IsDestroyed());
    }

    /// <summary>
    /// The second press has to be noticed while the game is paused, so key input must go on being
    /// read then. The five frames between keep the two presses apart.
    /// </summary>
    [Fact]
    public void The_gamepad_start_button_pauses_and_resumes()
    {
        using var w = new GameWorld(seed: 11);
        w.Start();
        Tap(w, Key.PadStart);
        Assert.True(w.Manager.paused);
        w.Step(5);
        Tap(w, Key.PadStart);
        Assert.False(w.Manager.paused);
    }

    /// <summary>
    /// Searches all objects of the scene and throws if none carries the cursor, for instance when
    /// the world has not been started.
    /// </summary>
    private static KeyboardCursor Cursor(GameWorld w) =>
        w.Engine.Objects.Select(o => o.GetComponent<KeyboardCursor>()).First(c => c is not null)!;

    /// <summary>
    /// Presses the key and steps one frame, so the effect can be checked as soon as it returns. To
    /// keep a key down over several frames, use HoldKey and LiftKey as Drag does.
    /// </summary>
    private static void Tap(GameWorld w, Key key)
    {
        w.Engine.Input.PressKey(key);
        w.Step();
    }

    /// <summary>
    /// Returns null when no connection spans the board. The length is compared with the width for a
    /// horizontal chain and with the height for a vertical one.
    /// </summary>
    private static GridSelection? FullLine(Grid g) =>
        g.GetConnections(true).FirstOrDefault(s => (s.IsHorizontal() && s.Length() == g.GetWidth()) || (s.IsVertical() && s.Length() == g.GetHeight()));

    /// <summary>Plays like a player at the keyboard: walks the cursor, holds the press, walks the chain, lets go.</summary>
    private sealed class Player(GameWorld w, Key[] keys)
    {
        private readonly KeyboardCursor cursor = Cursor(w);

        /// <summary>
        /// The press key goes down only after the cursor has reached the first cell, since cells
        /// walked over while it is held join the chain. The selection is checked before the key is
        /// lifted, because letting go ends it.
        /// </summary>
        public void Drag(XY from, XY to)
        {
            Walk(from);
            w.Engine.Input.HoldKey(keys[4]);
            w.Step();
            Walk(to);
            Assert.NotNull(w.Grid.selection);
            w.Engine.Input.LiftKey(keys[4]);
            w.Step();
        }

        /// <summary>
        /// Moves along x first and then y, with y growing downwards: from (0, 0) to (2, 1) it taps
        /// right, right, down. A hidden cursor is woken with one tap; whether that tap moves it
        /// makes no difference, as the loop reads the place afresh each time. The guard of 20 taps
        /// turns a stuck cursor into a failed assertion instead of an endless loop.
        /// </summary>
        public void Walk(XY target)
        {
            if (!cursor.shown)
            {
                Tap(w, keys[1]);
            }
            for (int guard = 0; guard < 20 && (cursor.place.x != target.x || cursor.place.y != target.y); guard++)
            {
                XY p = cursor.place;
                Key k = target.x < p.x ? keys[0] : target.x > p.x ? keys[1] : target.y < p.y ? keys[2] : keys[3];
                Tap(w, k);
            }
            Assert.True(cursor.place.x == target.x && cursor.place.y == target.y, "the cursor did not reach " + target);
        }
    }
}
