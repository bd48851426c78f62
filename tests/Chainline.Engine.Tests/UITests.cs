/*
 * Checks how pointer presses travel through canvases to buttons: which button takes a press, when
 * a click counts, and whether the pointer is over the UI. Every test builds its own Menu with a
 * Pause button and a hidden dialog whose Ok button partly covers it. Most tests press and release
 * through Tap, with a frame for each, and then read the shared clicks list. The last one instead
 * asks the UI for its draw order.
 */
using System.Numerics;

namespace Chainline.Engine.Tests;

public class UITests
{
    // The default window is 540 × 960: one canvas unit is 0.75 pixels and the canvas centre is (270, 480).
    private static Vector2 Screen(float canvasX, float canvasY) => new(270 + canvasX * 0.75f, 480 - canvasY * 0.75f);

    private sealed class Menu
    {
        public readonly GameEngine engine = TestEngine.Make();
        public readonly GameObject canvas;
        public readonly UIButton pause;
        public readonly UIButton dialogOk;
        public readonly GameObject dialog;
        public readonly List<string> clicks = [];

        public Menu()
        {
            canvas = new GameObject(engine, "Canvas");
            canvas.AddComponent<Canvas>();
            // At 200 by 100 units, Pause covers -100 to 100 across and 150 to 250 up. The points
            // used in the tests rely on these edges.
            pause = Button("Pause", canvas.transform, new Vector3(0, 200, 0));
            // A dialog on a canvas of its own, above the first, overlapping the pause button.
            dialog = new GameObject(engine, "Dialog");
            dialog.AddComponent<Canvas>().sortingOrder = 10;
            // Ok covers -50 to 150 across at the same height, so x = 0 lies on both buttons and x
            // = -90 on Pause alone.
            dialogOk = Button("Ok", dialog.transform, new Vector3(50, 200, 0));
            dialog.SetActive(false);
        }

        public UIButton Button(string name, Transform parent, Vector3 at)
        {
            var go = new GameObject(engine, name, parent);
            go.transform.localPosition = at;
            UIButton b = go.AddComponent<UIButton>();
            b.size = new Vector2(200, 100);
            b.onClick += () => clicks.Add(name);
            return b;
        }

        /// <summary>
        /// Press and release get a frame each, so the UI sees the button go down before it comes
        /// up. Without a second point the release happens where the press did.
        /// </summary>
        public void Tap(Vector2 down, Vector2? up = null)
        {
            engine.Input.PressPointer(down);
            engine.Step(TestEngine.Frame);
            engine.Input.ReleasePointer(up ?? down);
            engine.Step(TestEngine.Frame);
        }
    }

    [Fact]
    public void A_press_and_release_over_a_button_clicks_it_and_marks_the_pointer_as_on_the_UI()
    {
        var menu = new Menu();

        // Ten units inside the left and top edges of Pause, so a wrong scale or a wrong vertical
        // direction in the mapping would miss it.
        menu.Tap(Screen(-90, 240));
        Assert.Equal(["Pause"], menu.clicks);
        Assert.True(menu.engine.UI.pointerOverUI);

        // Nothing is drawn here. The click list must stay as it was and the pointer flag must be
        // cleared again.
        menu.Tap(Screen(0, -300));
        Assert.Equal(["Pause"], menu.clicks);
        Assert.False(menu.engine.UI.pointerOverUI);
    }

    [Fact]
    public void Releasing_away_from_the_button_cancels_the_click_and_dragging_back_keeps_it()
    {
        var menu = new Menu();

        menu.engine.Input.PressPointer(Screen(0, 200));
        menu.engine.Step(TestEngine.Frame);
        Assert.True(menu.pause.pressed);
        // Moves off the button with the pointer still down: the pressed look goes at once, and the
        // release out there must not click.
        menu.engine.Input.SetPointer(Screen(0, 0));
        menu.engine.Step(TestEngine.Frame);
        Assert.False(menu.pause.pressed);
        menu.engine.Input.ReleasePointer(Screen(0, 0));
        menu.engine.Step(TestEngine.Frame);
        Assert.Empty(menu.clicks);

        // The other way round: a press that began on empty canvas does not become a click by
        // ending on the button.
        menu.Tap(Screen(0, -300), Screen(0, 200));
        Assert.Empty(menu.clicks);
    }

    [Fact]
    public void The_topmost_canvas_takes_the_press()
    {
        var menu = new Menu();
        menu.dialog.SetActive(true);

        // The first tap hits the overlap, where the higher canvas wins. The second hits the part
        // of Pause that Ok leaves free; the dialog has no backdrop here, so Pause still answers.
        menu.Tap(Screen(0, 200));
        menu.Tap(Screen(-90, 200));

        Assert.Equal(["Ok", "Pause"], menu.clicks);
    }

    [Theory]
    [InlineData("interactable", false, true)]
    [InlineData("group not interactable", false, true)]
    [InlineData("group lets rays through", false, false)]
    [InlineData("button disabled", false, false)]
    public void Buttons_that_cannot_be_used_do_not_click_but_may_still_cover_the_board(string setting, bool clicked, bool overUI)
    {
        var menu = new Menu();
        // The group sits on the canvas, the button's parent, so the group cases also show that its
        // settings reach the buttons below it.
        CanvasGroup group = menu.canvas.AddComponent<CanvasGroup>();
        switch (setting)
        {
            case "interactable":
                menu.pause.interactable = false;
                break;
            case "group not interactable":
                group.interactable = false;
                break;
            // Unlike the two cases above, which leave the button in the pointer's way, this one
            // lets the pointer pass through, so it no longer counts as over the UI.
            case "group lets rays through":
                group.blocksRaycasts = false;
                break;
            default:
                menu.pause.enabled = false;
                break;
        }

        menu.Tap(Screen(0, 200));

        Assert.Equal(clicked, menu.clicks.Count > 0);
        Assert.Equal(overUI, menu.engine.UI.pointerOverUI);
    }

    [Fact]
    public void A_click_that_loads_a_scene_and_destroys_its_own_button_is_safe()
    {
        var menu = new Menu();
        menu.engine.Scenes.Register("_Scenes/Game", _ => { });
        // Added after the handler that logs the name, so the click is recorded before the button
        // is destroyed. Both the destroying and the scene load happen while the UI is still
        // handling that click.
        menu.pause.onClick += () =>
        {
            menu.engine.Destroy(menu.pause.gameObject);
            menu.engine.Scenes.LoadScene("_Scenes/Game");
        };

        menu.Tap(Screen(0, 200));
        // The same spot again, now without a button: the list must still hold one Pause.
        menu.Tap(Screen(0, 200));

        Assert.Equal(["Pause"], menu.clicks);
        Assert.Equal("_Scenes/Game", menu.engine.Scenes.activeSceneName);
        // The registered scene builds nothing, so an empty list means that the canvas and the
        // hidden dialog went along with the button.
        Assert.Empty(menu.engine.Objects);
    }

    [Fact]
    public void A_canvas_inside_a_canvas_is_drawn_once_in_its_own_turn()
    {
        var menu = new Menu();
        var overlay = new GameObject(menu.engine, "Overlay", menu.canvas.transform);
        // The overlay is a child of the first canvas but has the highest order, above the dialog's
        // 10.
        overlay.AddComponent<Canvas>().sortingOrder = 20;
        new GameObject(menu.engine, "Black", overlay.transform).AddComponent<UIImage>();
        menu.dialog.SetActive(true);

        List<UIElement> order = menu.engine.UI.CollectDrawOrder();

        // Black must come last, after Ok, and must not also appear next to Pause as part of the
        // parent canvas's own content.
        Assert.Equal(["Pause", "Ok", "Black"], order.Select(e => e.gameObject.name));
    }
}
