using System.Numerics;

namespace Chainline.Engine.UI;

/// <summary>
/// Routes the pointer to the UI before the behaviours run: hit-tests the topmost element under a press,
/// clicks buttons on release, focuses text fields, and tells the game whether the pointer is on the UI.
/// </summary>
public sealed class UISystem
{
    private readonly GameEngine engine;
    private readonly List<UIElement> drawOrder = [];
    private UIButton? pressedButton;

    internal UISystem(GameEngine engine)
    {
        this.engine = engine;
    }

    /// <summary>The last press landed on a UI element that catches the pointer.</summary>
    public bool pointerOverUI { get; private set; }

    /// <summary>The focused text field, if any.</summary>
    public UIInputField? focusedField { get; private set; }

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

    internal void Step()
    {
        InputState input = engine.Input;
        if (focusedField is not null && (focusedField.destroyed || !focusedField.isActiveAndEnabled))
        {
            Focus(null);
        }
        if (input.GetMouseButtonDown(0))
        {
            UIElement? hit = HitTest(input.mousePosition);
            pointerOverUI = hit is not null;
            pressedButton = null;
            if (hit is UIButton button && button.interactable && button.IsInteractable())
            {
                pressedButton = button;
                button.pressed = true;
            }
            Focus(hit is UIInputField field && field.IsInteractable() ? field : null);
        }
        if (pressedButton is not null && input.GetMouseButton(0))
        {
            pressedButton.pressed = HitTest(input.mousePosition) == pressedButton;
        }
        if (input.GetMouseButtonUp(0))
        {
            UIButton? b = pressedButton;
            pressedButton = null;
            if (b is not null)
            {
                b.pressed = false;
                if (HitTest(input.mousePosition) == b)
                {
                    b.Click();
                }
            }
        }
        focusedField?.HandleTyping(input, this);
    }

    internal void DropDestroyed()
    {
        if (pressedButton is not null && pressedButton.destroyed)
        {
            pressedButton = null;
        }
        if (focusedField is not null && focusedField.destroyed)
        {
            Focus(null);
        }
    }
}
