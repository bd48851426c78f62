using System.Numerics;

namespace Chainline.Engine.UI;

/// <summary>
/// Routes input to the UI before the behaviours run. The pointer: hit-tests the topmost element under a
/// press, clicks buttons on release, focuses text fields, keeps the hovered button, and tells the game
/// whether the pointer is on the UI. The keyboard: Tab and the direction keys move a focus between the
/// buttons the player can reach, the press key activates the focused one (or the screen's default).
/// </summary>
public sealed class UISystem
{
    /// <summary>A held button that repeats clicks first repeats after this long ...</summary>
    public const double REPEAT_DELAY = 0.45;

    /// <summary>... and then this often.</summary>
    public const double REPEAT_INTERVAL = 0.12;

    private readonly GameEngine engine;
    private readonly List<UIElement> drawOrder = [];
    private readonly List<UIButton> reachable = [];
    private readonly List<UIButton> candidates = [];
    private UIButton? pressedButton;
    private UIButton? keyPressedButton;
    private double nextRepeat;

    internal UISystem(GameEngine engine)
    {
        this.engine = engine;
    }

    /// <summary>The last press landed on a UI element that catches the pointer.</summary>
    public bool pointerOverUI { get; private set; }

    /// <summary>The focused text field, if any.</summary>
    public UIInputField? focusedField { get; private set; }

    /// <summary>The button with the keyboard focus, if any.</summary>
    public UIButton? focusedButton { get; private set; }

    /// <summary>The focus was moved by keys, so it is drawn; a pointer press drops it.</summary>
    public bool focusVisible { get; private set; }

    /// <summary>The interactable button under the resting pointer, if any.</summary>
    public UIButton? hoveredButton { get; private set; }

    /// <summary>The element under the pointer, if it catches the pointer (a field, a button, a panel).</summary>
    public UIElement? hovered { get; private set; }

    /// <summary>
    /// While this says yes, the direction and press keys belong to something else (the board in play),
    /// and the UI leaves them alone.
    /// </summary>
    public Func<bool>? keysTaken { get; set; }

    /// <summary>
    /// The width of a text as the window draws it, per unit of font size, where the window can tell (none
    /// headless). Layouts measured from their content use it; the game's rules never do.
    /// </summary>
    public Func<string, FontWeight, float>? measureText { get; set; }

    /// <summary>
    /// While this says yes, the world under the UI is not taking presses yet (a game whose board is still
    /// to be built): the pointer off the UI shows it is busy and a press there is counted as ignored.
    /// </summary>
    public Func<bool>? worldWaiting { get; set; }

    /// <summary>
    /// The screen is changing under the pointer: it rests on a screen change's cover, or off the UI while
    /// the world waits. The window shows a busy pointer; a press now reaches nothing.
    /// </summary>
    public bool busy { get; private set; }

    /// <summary>The button clicked by the player (pointer or key) in this frame, if any.</summary>
    public UIButton? clickedThisFrame => clickFrame == engine.Time.frameCount ? lastClicked : null;

    /// <summary>
    /// Shows a button pressed: one whose click started something that is still under way. A button the
    /// pointer is holding keeps following the pointer.
    /// </summary>
    public void ShowPressed(UIButton button)
    {
        if (button != pressedButton)
        {
            button.pressed = true;
        }
    }

    private UIButton? lastClicked;
    private int clickFrame = -1;

    private void Clicked(UIButton b)
    {
        lastClicked = b;
        clickFrame = engine.Time.frameCount;
        b.Click();
    }

    /// <summary>Presses that came while the screen was changing and were shown to be ignored.</summary>
    public int ignoredPresses { get; private set; }

    public void Focus(UIInputField? field)
    {
        if (focusedField is not null && focusedField != field)
        {
            focusedField.focused = false;
        }
        focusedField = field;
        if (field is not null)
        {
            field.focused = true;
            FocusButton(null);
        }
    }

    /// <summary>Gives a button the keyboard focus (none clears it); the focus is drawn.</summary>
    public void FocusButton(UIButton? button)
    {
        if (focusedButton is not null && focusedButton != button)
        {
            focusedButton.focused = false;
        }
        focusedButton = button;
        focusVisible = button is not null;
        if (button is not null)
        {
            button.focused = true;
            if (focusedField is not null)
            {
                focusedField.focused = false;
                focusedField = null;
            }
        }
    }

    /// <summary>
    /// Every UI element in draw order: canvases by sorting order, then each tree depth first. The list is
    /// reused between calls.
    /// </summary>
    public List<UIElement> CollectDrawOrder()
    {
        drawOrder.Clear();
        List<Canvas> canvases = engine.OrderedCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            Collect(canvases[i].gameObject, drawOrder, true);
        }
        return drawOrder;
    }

    private static void Collect(GameObject go, List<UIElement> into, bool isCanvasRoot)
    {
        if (!go.activeSelfFlag || go.destroyed)
        {
            return;
        }
        List<Component> components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is Canvas && !isCanvasRoot)
            {
                // A canvas inside a canvas is drawn in its own turn, by its own sorting order.
                return;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIElement e && e.enabled)
            {
                into.Add(e);
            }
        }
        List<Transform> children = go.transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i].gameObject, into, false);
        }
    }

    /// <summary>The topmost hittable element under a window point, or none.</summary>
    public UIElement? HitTest(Vector2 screenPoint)
    {
        List<UIElement> order = CollectDrawOrder();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            UIElement e = order[i];
            if (!e.IsHittable())
            {
                continue;
            }
            Canvas? canvas = e.canvas;
            if (canvas is not null && e.Contains(canvas.ScreenToCanvas(screenPoint)))
            {
                return e;
            }
        }
        return null;
    }

    /// <summary>
    /// The buttons the keyboard can reach now, in reading order (top to bottom, then left to right): live,
    /// interactable, and the topmost element at their centre, so a dialog's backdrop hides what is under it.
    /// </summary>
    public IReadOnlyList<UIButton> ReachableButtons()
    {
        reachable.Clear();
        candidates.Clear();
        List<UIElement> order = CollectDrawOrder();
        // The draw order list is reused by the hit tests below, so take the candidates first.
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i] is UIButton b && b.focusable && b.interactable && b.IsInteractable() && b.IsHittable())
            {
                candidates.Add(b);
            }
        }
        foreach (UIButton b in candidates)
        {
            if (b.canvas is Canvas c && b.CanvasSize.X > 1f && b.CanvasSize.Y > 1f && HitTest(c.CanvasToScreen(b.CanvasCenter)) == b)
            {
                reachable.Add(b);
            }
        }
        reachable.Sort(static (a, b) =>
        {
            Vector2 pa = a.CanvasCenter;
            Vector2 pb = b.CanvasCenter;
            // Canvas y points up: higher comes first; buttons on one line go left to right.
            float rowTolerance = Math.Min(a.CanvasSize.Y, b.CanvasSize.Y) / 2f;
            if (MathF.Abs(pa.Y - pb.Y) > rowTolerance)
            {
                return pb.Y.CompareTo(pa.Y);
            }
            return pa.X.CompareTo(pb.X);
        });
        return reachable;
    }

    internal void Step()
    {
        InputState input = engine.Input;
        if (focusedField is not null && (focusedField.destroyed || !focusedField.isActiveAndEnabled))
        {
            Focus(null);
        }
        StepPointer(input);
        focusedField?.HandleTyping(input, this);
        StepKeys(input);
    }

    private void StepPointer(InputState input)
    {
        double now = engine.Time.unscaledTimeAsDouble;
        if (input.GetMouseButtonDown(0))
        {
            UIElement? hit = HitTest(input.mousePosition);
            pointerOverUI = hit is not null;
            if (IsBusy(hit))
            {
                ignoredPresses++;
                if (input.trace)
                {
                    engine.Log.Info("Press ignored: the screen is changing");
                }
            }
            pressedButton = null;
            // The pointer took over: an unseen focus must not take the next Enter.
            FocusButton(null);
            if (hit is UIButton button && button.interactable && button.IsInteractable())
            {
                pressedButton = button;
                button.pressed = true;
                if (button.repeatWhileHeld)
                {
                    nextRepeat = now + REPEAT_DELAY;
                    button.Click();
                }
            }
            Focus(hit is UIInputField field && field.IsInteractable() ? field : null);
        }
        if (pressedButton is not null && input.GetMouseButton(0))
        {
            bool over = HitTest(input.mousePosition) == pressedButton;
            pressedButton.pressed = over;
            if (over && pressedButton.repeatWhileHeld && now >= nextRepeat)
            {
                nextRepeat = Math.Max(nextRepeat + REPEAT_INTERVAL, now);
                pressedButton.Click();
            }
        }
        if (input.GetMouseButtonUp(0))
        {
            UIButton? b = pressedButton;
            pressedButton = null;
            if (b is not null)
            {
                b.pressed = false;
                if (!b.repeatWhileHeld && HitTest(input.mousePosition) == b)
                {
                    Clicked(b);
                }
            }
        }
        UpdateHover(input);
    }

    private void UpdateHover(InputState input)
    {
        UIElement? over = HitTest(input.mousePosition);
        hovered = over;
        busy = IsBusy(over);
        UIButton? button = over as UIButton;
        if (button is not null && (!button.interactable || !button.IsInteractable()))
        {
            button = null;
        }
        if (hoveredButton != button)
        {
            if (hoveredButton is not null)
            {
                hoveredButton.hovered = false;
            }
            hoveredButton = button;
            if (button is not null)
            {
                button.hovered = true;
            }
        }
    }

    private bool IsBusy(UIElement? hit) => hit is { changeCover: true } || (hit is null && worldWaiting?.Invoke() == true);

    private void StepKeys(InputState input)
    {
        if (focusedButton is not null && !IsReachable(focusedButton))
        {
            // Hidden, switched off or covered by a dialog: the focus moves to the nearest button on top now
            // (a level arrow that reached its end hands it to its neighbour).
            bool wasVisible = focusVisible;
            Vector2 was = focusedButton.CanvasCenter;
            FocusButton(null);
            if (wasVisible)
            {
                FocusButton(NearestTo(was));
            }
        }
        if (keyPressedButton is not null && (!input.GetAction(InputAction.Press) || keyPressedButton != focusedButton))
        {
            keyPressedButton.pressed = pressedButton == keyPressedButton;
            keyPressedButton = null;
        }
        if (keysTaken?.Invoke() == true)
        {
            return;
        }
        bool typing = focusedField is not null;
        if (input.GetActionRepeated(InputAction.Next))
        {
            input.Consume(InputAction.Next);
            MoveInOrder(input.GetKey(Key.Shift) ? -1 : 1);
        }
        if (typing)
        {
            // Letters and Space belong to the text field.
            return;
        }
        Step(input, InputAction.Up, new Vector2(0, 1));
        Step(input, InputAction.Down, new Vector2(0, -1));
        Step(input, InputAction.Left, new Vector2(-1, 0));
        Step(input, InputAction.Right, new Vector2(1, 0));
        if (input.GetActionDown(InputAction.Press))
        {
            UIButton? target = focusedButton;
            if (target is null)
            {
                UIButton? first = DefaultOrFirst();
                if (first is not null && first.isDefault)
                {
                    target = first;
                }
                else
                {
                    FocusButton(first);
                }
            }
            if (target is not null)
            {
                input.Consume(InputAction.Press);
                target.pressed = true;
                keyPressedButton = target;
                nextRepeat = engine.Time.unscaledTimeAsDouble + REPEAT_DELAY;
                Clicked(target);
            }
        }
        else if (keyPressedButton is not null && keyPressedButton.repeatWhileHeld && engine.Time.unscaledTimeAsDouble >= nextRepeat)
        {
            nextRepeat = Math.Max(nextRepeat + REPEAT_INTERVAL, engine.Time.unscaledTimeAsDouble);
            keyPressedButton.Click();
        }
    }

    private void Step(InputState input, InputAction action, Vector2 direction)
    {
        if (!input.GetActionRepeated(action))
        {
            return;
        }
        IReadOnlyList<UIButton> buttons = ReachableButtons();
        if (buttons.Count == 0)
        {
            return;
        }
        input.Consume(action);
        if (focusedButton is null)
        {
            FocusButton(DefaultOrFirst());
            return;
        }
        UIButton? next = Nearest(buttons, focusedButton, direction);
        if (next is null && direction.X == 0)
        {
            // Past the last row, Down comes round to the first and Up to the last, as lists do.
            next = direction.Y < 0 ? buttons[0] : buttons[^1];
        }
        FocusButton(next ?? focusedButton);
    }

    private void MoveInOrder(int step)
    {
        IReadOnlyList<UIButton> buttons = ReachableButtons();
        if (buttons.Count == 0)
        {
            return;
        }
        int at = focusedButton is null ? -1 : IndexOf(buttons, focusedButton);
        if (at < 0 && step > 0 && DefaultOrFirst() is { } start)
        {
            // The first Tab lands where Enter would act (the menu's Play), not on whatever reads first.
            FocusButton(start);
            return;
        }
        int next = at < 0 ? (step > 0 ? 0 : buttons.Count - 1) : (at + step + buttons.Count) % buttons.Count;
        FocusButton(buttons[next]);
    }

    /// <summary>The closest button ahead in a direction (canvas units, y up); straight ahead beats off to the side.</summary>
    private static UIButton? Nearest(IReadOnlyList<UIButton> buttons, UIButton from, Vector2 direction)
    {
        Vector2 c = from.CanvasCenter;
        UIButton? best = null;
        float bestScore = float.MaxValue;
        foreach (UIButton b in buttons)
        {
            if (b == from)
            {
                continue;
            }
            Vector2 v = b.CanvasCenter - c;
            float along = Vector2.Dot(v, direction);
            if (along <= 1f)
            {
                continue;
            }
            float across = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    private UIButton? NearestTo(Vector2 place)
    {
        UIButton? best = null;
        float bestDistance = float.MaxValue;
        foreach (UIButton b in ReachableButtons())
        {
            float d = Vector2.DistanceSquared(b.CanvasCenter, place);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = b;
            }
        }
        return best;
    }

    private UIButton? DefaultOrFirst()
    {
        IReadOnlyList<UIButton> buttons = ReachableButtons();
        foreach (UIButton b in buttons)
        {
            if (b.isDefault)
            {
                return b;
            }
        }
        return buttons.Count > 0 ? buttons[0] : null;
    }

    private bool IsReachable(UIButton b) => !b.destroyed && IndexOf(ReachableButtons(), b) >= 0;

    private static int IndexOf(IReadOnlyList<UIButton> buttons, UIButton b)
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            if (buttons[i] == b)
            {
                return i;
            }
        }
        return -1;
    }

    internal void DropDestroyed()
    {
        if (pressedButton is not null && pressedButton.destroyed)
        {
            pressedButton = null;
        }
        if (keyPressedButton is not null && keyPressedButton.destroyed)
        {
            keyPressedButton = null;
        }
        if (hoveredButton is not null && hoveredButton.destroyed)
        {
            hoveredButton = null;
        }
        if (focusedButton is not null && focusedButton.destroyed)
        {
            focusedButton = null;
        }
        if (focusedField is not null && focusedField.destroyed)
        {
            Focus(null);
        }
        if (lastClicked is not null && lastClicked.destroyed)
        {
            lastClicked = null;
        }
    }
}
