using System.Numerics;

namespace Chainline.Engine.Tests;

/// <summary>The keyboard's way through buttons: a focus moved by Tab and the direction keys, the press key, repeats.</summary>
public class UIFocusTests
{
    // The default window is 540 × 960: one canvas unit is 0.75 pixels and the canvas centre is (270, 480).
    private static Vector2 Screen(float canvasX, float canvasY) => new(270 + canvasX * 0.75f, 480 - canvasY * 0.75f);

    /// <summary>A menu (Play above a row of Less, Trial, More; Quit below) and a dialog that can cover it.</summary>
    private sealed class Menu
    {
        public readonly GameEngine engine = TestEngine.Make();
        public readonly List<string> clicks = [];
        public readonly UIButton play;
        public readonly UIButton less;
        public readonly UIButton trial;
        public readonly UIButton more;
        public readonly UIButton quit;
        public readonly GameObject dialog;
        public readonly UIButton no;

        public Menu()
        {
            var canvas = new GameObject(engine, "Canvas");
            canvas.AddComponent<Canvas>();
            play = Button("Play", canvas, 0, 200);
            play.isDefault = true;
            less = Button("Less", canvas, -250, 0);
            trial = Button("Trial", canvas, 0, 0);
            more = Button("More", canvas, 250, 0);
            quit = Button("Quit", canvas, 0, -200);
            dialog = new GameObject(engine, "Dialog");
            // Order 10 puts the dialog above the menu's canvas, so it wins wherever the two
            // overlap.
            dialog.AddComponent<Canvas>().sortingOrder = 10;
            // The dialog's backdrop catches the pointer over the whole screen.
            dialog.AddComponent(new UIImage { size = new Vector2(720, 1280), raycastTarget = true });
            // Yes spans -200 to -40 and No spans 40 to 200 across, which leaves the canvas centre
            // free: a pointer there meets only the backdrop.
            Button("Yes", dialog, -120, 0);
            no = Button("No", dialog, 120, 0);
            // Hidden from the start, so a test sees the plain menu until it activates the dialog
            // itself.
            dialog.SetActive(false);
        }

        public UIButton Button(string name, GameObject parent, float x, float y)
        {
            var go = new GameObject(engine, name, parent.transform);
            go.transform.localPosition = new Vector3(x, y, 0);
            UIButton b = go.AddComponent<UIButton>();
            b.size = new Vector2(160, 100);
            b.onClick += () => clicks.Add(name);
            return b;
        }

        public string? Focused => engine.UI.focusedButton?.gameObject.name;

        /// <summary>
        /// Steps one frame after each key, so a list of keys arrives as separate presses in order,
        /// not as one chord.
        /// </summary>
        public void Tap(params Key[] keys)
        {
            foreach (Key k in keys)
            {
                engine.Input.PressKey(k);
                engine.Step(TestEngine.Frame);
            }
        }
    }

    [Fact]
    public void Tab_walks_the_buttons_in_reading_order_and_shift_walks_back()
    {
        var menu = new Menu();
        var order = new List<string?>();
        // Six presses for five buttons: the last one must wrap from Quit back to Play.
        for (int i = 0; i < 6; i++)
        {
            menu.Tap(Key.Tab);
            order.Add(menu.Focused);
        }
        Assert.Equal(["Play", "Less", "Trial", "More", "Quit", "Play"], order);
        Assert.True(menu.engine.UI.focusVisible && menu.play.focused);

        // HoldKey keeps Shift down through the frame that Tap steps. The focus stands on Play, the
        // first button, so walking back wraps to Quit.
        menu.engine.Input.HoldKey(Key.Shift);
        menu.Tap(Key.Tab);
        Assert.Equal("Quit", menu.Focused);
        Assert.Empty(menu.clicks);
    }

    [Fact]
    public void Direction_keys_go_to_the_nearest_button_that_way_and_stop_at_the_edge()
    {
        var menu = new Menu();
        menu.Tap(Key.Down);
        // The first key only brings the focus up, on the screen's default button.
        Assert.Equal("Play", menu.Focused);
        var path = new List<string?>();
        // Down from Play picks Trial, straight below, over Less and More, which lie 250 units to
        // the side. The second Right and the second Left find nothing further that way and leave
        // the focus where it is, hence the doubled More and Less.
        foreach (Key k in new[] { Key.Down, Key.Right, Key.Right, Key.Down, Key.Up, Key.Left, Key.Left, Key.Up })
        {
            menu.Tap(k);
            path.Add(menu.Focused);
        }
        Assert.Equal(["Trial", "More", "More", "Quit", "Trial", "Less", "Less", "Play"], path);
    }

    [Fact]
    public void The_press_key_clicks_the_focused_button_or_else_the_default_one()
    {
        var menu = new Menu();
        menu.Tap(Key.Enter);
        Assert.Equal(["Play"], menu.clicks);
        // The expected Less holds only if the first Tab lands on Play and the second on Less. The
        // Enter before, which clicked the default button with nothing focused, must therefore not
        // have counted as a step of the walk.
        menu.Tap(Key.Tab, Key.Tab, Key.Space);
        Assert.Equal(["Play", "Less"], menu.clicks);
        // Held, the focused button is drawn pressed; released, it is not.
        menu.engine.Input.HoldKey(Key.Enter);
        menu.engine.Step(TestEngine.Frame);
        Assert.True(menu.less.pressed);
        menu.engine.Input.LiftKey(Key.Enter);
        menu.engine.Step(TestEngine.Frame);
        Assert.False(menu.less.pressed);
        // Holding and lifting Enter adds a single click, since Less does not repeat while held.
        Assert.Equal(["Play", "Less", "Less"], menu.clicks);
    }

    [Fact]
    public void A_dialog_over_the_menu_takes_the_focus_and_buttons_that_cannot_be_used_are_passed_over()
    {
        var menu = new Menu();
        menu.Tap(Key.Tab);
        menu.dialog.SetActive(true);
        menu.engine.Step(TestEngine.Frame);
        Assert.Equal("Yes", menu.Focused);
        menu.Tap(Key.Tab, Key.Tab, Key.Tab);
        Assert.Equal(["Yes", "No"], menu.engine.UI.ReachableButtons().Select(b => b.gameObject.name));
        Assert.Equal("No", menu.Focused);
        menu.Tap(Key.Left);
        Assert.Equal("Yes", menu.Focused);

        menu.dialog.SetActive(false);
        menu.engine.Step(TestEngine.Frame);
        Assert.Equal("Trial", menu.Focused);
        // A button switched off under the focus hands it to the nearest one.
        menu.Tap(Key.Right);
        menu.more.interactable = false;
        menu.engine.Step(TestEngine.Frame);
        Assert.Equal("Trial", menu.Focused);
        menu.trial.interactable = false;
        menu.Tap(Key.Up);
        Assert.DoesNotContain(menu.trial, menu.engine.UI.ReachableButtons());
        // Up from the top row comes round to the bottom one, and Down from there back to the top.
        Assert.Equal("Quit", menu.Focused);
        menu.Tap(Key.Down);
        Assert.Equal("Play", menu.Focused);
        menu.Tap(Key.Down);
        Assert.Equal("Quit", menu.Focused);
    }

    [Fact]
    public void The_first_tab_goes_to_the_default_button_and_shift_tab_to_the_last()
    {
        var menu = new Menu();
        // Less reads before Play would if Play were not first; put a button above Play to be sure.
        menu.play.transform.localPosition = new Vector3(0, -100, 0);
        menu.Tap(Key.Tab);
        Assert.Equal("Play", menu.Focused);

        var other = new Menu();
        other.engine.Input.HoldKey(Key.Shift);
        other.engine.Step(TestEngine.Frame);
        other.Tap(Key.Tab);
        Assert.Equal("Quit", other.Focused);
    }

    [Fact]
    public void A_button_that_repeats_clicks_while_held_by_the_pointer_or_the_press_key()
    {
        var menu = new Menu();
        menu.more.repeatWhileHeld = true;
        // The pointer goes down on the centre of More and stays there without moving.
        menu.engine.Input.PressPointer(Screen(250, 0));
        // One second held: a click at once, then one after the delay and one every interval.
        menu.engine.Run(60);
        menu.engine.Input.ReleasePointer(Screen(250, 0));
        menu.engine.Run(2);
        int byPointer = menu.clicks.Count;
        // One click for the press, one when the delay ends, then the whole intervals that fit in
        // the rest of the second. With a delay of 0.5 and an interval of 0.2, say, that is 1 + 1 +
        // 2 = 4. The range below allows one either way, because clicks can only fall on frames.
        int expected = 1 + 1 + (int)((1.0 - UISystem.REPEAT_DELAY) / UISystem.REPEAT_INTERVAL);
        Assert.InRange(byPointer, expected - 1, expected + 1);

        menu.clicks.Clear();
        // Focuses More directly, so that no Tab or direction key takes part in the count.
        menu.engine.UI.FocusButton(menu.more);
        menu.engine.Input.HoldKey(Key.Enter);
        menu.engine.Run(60);
        menu.engine.Input.LiftKey(Key.Enter);
        menu.engine.Run(2);
        // No tolerance here: over the same number of frames the key must repeat exactly as often
        // as the pointer did.
        Assert.Equal(byPointer, menu.clicks.Count);
        Assert.All(menu.clicks, c => Assert.Equal("More", c));
    }

    [Fact]
    public void The_pointer_hovers_the_topmost_usable_button_and_a_press_hides_the_focus()
    {
        var menu = new Menu();
        menu.engine.Input.SetPointer(Screen(0, 0));
        menu.engine.Step(TestEngine.Frame);
        Assert.True(menu.trial.hovered);
        Assert.Same(menu.trial, menu.engine.UI.hoveredButton);

        menu.Tap(Key.Tab);
        Assert.True(menu.engine.UI.focusVisible);
        menu.dialog.SetActive(true);
        // The point lies over Trial but also in the gap between Yes and No, so the backdrop takes
        // it. No button is hovered, and the press hides the focus although it hit none.
        menu.engine.Input.PressPointer(Screen(0, 0));
        menu.engine.Step(TestEngine.Frame);
        Assert.False(menu.trial.hovered);
        Assert.Null(menu.engine.UI.hoveredButton);
        Assert.False(menu.engine.UI.focusVisible);
    }
}
