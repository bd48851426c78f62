using System.Globalization;
using System.Numerics;
using System.Text;

namespace Chainline.Engine;

/// <summary>
/// The root of a UI tree. Elements below it are laid out in canvas units: a reference picture of
/// <see cref="REFERENCE_WIDTH"/> × <see cref="REFERENCE_HEIGHT"/>, origin at its centre, y up, scaled to
/// the letterboxed viewport. Canvases draw above the world, in <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : ToggleComponent
{
    public const float REFERENCE_WIDTH = 720f;
    public const float REFERENCE_HEIGHT = 1280f;

    public int sortingOrder { get; set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale => engine.Screen.viewportHeight / REFERENCE_HEIGHT;

    public Vector2 CanvasToScreen(Vector2 p)
    {
        ScreenInfo s = engine.Screen;
        float k = Scale;
        return new Vector2(s.viewportX + s.viewportWidth / 2f + p.X * k, s.viewportY + s.viewportHeight / 2f - p.Y * k);
    }

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        ScreenInfo s = engine.Screen;
        float k = Scale;
        if (k <= 0)
        {
            return Vector2.Zero;
        }
        return new Vector2((screen.X - s.viewportX - s.viewportWidth / 2f) / k, -(screen.Y - s.viewportY - s.viewportHeight / 2f) / k);
    }
}

/// <summary>Opacity, interactivity and hit-testing of a UI subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha { get; set; } = 1f;

    public bool interactable { get; set; } = true;

    public bool blocksRaycasts { get; set; } = true;
}

/// <summary>
/// A rectangle on a canvas: centred on its object's position, <see cref="size"/> canvas units large at
/// scale 1. <see cref="raycastTarget"/> elements catch the pointer, so it does not reach the board.
/// </summary>
public abstract class UIElement : ToggleComponent, IFadeable
{
    public Vector2 size { get; set; } = new(100, 100);

    public Color color { get; set; } = Color.white;

    public bool raycastTarget { get; set; }

    /// <summary>The canvas this element lies on: the nearest canvas up its tree, or none.</summary>
    public Canvas? canvas
    {
        get
        {
            for (Transform? t = transform; t is not null; t = t.parent)
            {
                Canvas? c = t.gameObject.GetComponent<Canvas>();
                if (c is not null)
                {
                    return c;
                }
            }
            return null;
        }
    }

    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }

    /// <summary>Centre of the rectangle in canvas units.</summary>
    public Vector2 CanvasCenter
    {
        get
        {
            Vector3 p = transform.position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Size in canvas units including the scale of the tree.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            Vector3 s = transform.lossyScale;
            return new Vector2(size.X * MathF.Abs(s.X), size.Y * MathF.Abs(s.Y));
        }
    }

    /// <summary>The opacity of the groups above, multiplied (1 without groups).</summary>
    public float GroupAlpha
    {
        get
        {
            float a = 1f;
            for (Transform? t = transform; t is not null; t = t.parent)
            {
                CanvasGroup? g = t.gameObject.GetComponent<CanvasGroup>();
                if (g is not null)
                {
                    a *= g.alpha;
                }
            }
            return a;
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        Vector2 c = CanvasCenter;
        Vector2 half = CanvasSize / 2f;
        return canvasPoint.X >= c.X - half.X && canvasPoint.X <= c.X + half.X
            && canvasPoint.Y >= c.Y - half.Y && canvasPoint.Y <= c.Y + half.Y;
    }

    /// <summary>Takes part in hit tests: visible, a raycast target, not blocked by a group.</summary>
    internal bool IsHittable()
    {
        if (!raycastTarget || !isActiveAndEnabled)
        {
            return false;
        }
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            CanvasGroup? g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && !g.blocksRaycasts)
            {
                return false;
            }
        }
        return true;
    }

    internal bool IsInteractable()
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            CanvasGroup? g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && !g.interactable)
            {
                return false;
            }
        }
        return true;
    }
}

/// <summary>A picture (or a plain coloured rectangle when it has no sprite) on a canvas.</summary>
public sealed class UIImage : UIElement
{
    public Sprite? sprite { get; set; }

    /// <summary>Corner radius in canvas units for sprite-less rectangles.</summary>
    public float cornerRadius { get; set; }

    /// <summary>Fraction of the picture shown from the left (1 = all); bars and meters use it.</summary>
    public float fillAmount { get; set; } = 1f;
}

/// <summary>A label on a canvas. Its text is always drawn literally: no markup is interpreted.</summary>
public sealed class UIText : UIElement
{
    public string text { get; set; } = "";

    /// <summary>Line height in canvas units.</summary>
    public float fontSize { get; set; } = 36f;

    public FontWeight weight { get; set; } = FontWeight.SemiBold;

    public TextAlign alignment { get; set; } = TextAlign.Center;

    /// <summary>Wrap words at the element's width.</summary>
    public bool wrap { get; set; }

    /// <summary>Shrink the font until the text fits the element's width.</summary>
    public bool shrinkToFit { get; set; } = true;

    public Color? shadowColor { get; set; }
}

/// <summary>A clickable element: a press and a release over it call <see cref="onClick"/>.</summary>
public sealed class UIButton : UIElement
{
    public UIButton()
    {
        raycastTarget = true;
        color = Color.clear;
    }

    public event Action? onClick;

    public bool interactable { get; set; } = true;

    /// <summary>Pressed and the pointer still over it: the backend draws it slightly smaller.</summary>
    public bool pressed { get; internal set; }

    /// <summary>Performs a click as if the player had clicked (scripts, keyboard shortcuts).</summary>
    public void Click()
    {
        if (interactable && isActiveAndEnabled && IsInteractable())
        {
            onClick?.Invoke();
        }
    }
}

/// <summary>
/// A one-line text field: click to focus, type (accented letters included), Backspace deletes the last
/// letter, Enter submits, Escape cancels; both end the editing. Pasted text arrives as typed text. Control,
/// formatting and unpaired characters are never taken, so a name cannot carry line breaks, invisible marks
/// or direction overrides to other players' screens.
/// </summary>
public sealed class UIInputField : UIElement
{
    public UIInputField()
    {
        raycastTarget = true;
    }

    public string text { get; set; } = "";

    public string placeholder { get; set; } = "";

    /// <summary>Most characters typing can make the text hold (0: no limit).</summary>
    public int characterLimit { get; set; } = 16;

    public float fontSize { get; set; } = 40f;

    public bool focused { get; set; }

    public Color textColor { get; set; } = Color.black;

    /// <summary>Enter pressed while focused; receives the text.</summary>
    public event Action<string>? onSubmit;

    /// <summary>Escape pressed while focused.</summary>
    public event Action? onCancel;

    /// <summary>The text changed by typing.</summary>
    public event Action<string>? onValueChanged;

    /// <summary>Whether typing may put the character into a text field.</summary>
    public static bool IsAccepted(char c) => char.GetUnicodeCategory(c) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
            or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => false,
        _ => true,
    };

    internal void HandleTyping(InputState input, UISystem ui)
    {
        bool changed = false;
        string typed = input.inputString;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (!IsAccepted(c))
            {
                continue;
            }
            string next = text + c;
            if (char.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark)
            {
                // A dead key may send the accent after its letter; joined, "e" + "´" is the one letter "é".
                next = next.Normalize(NormalizationForm.FormC);
            }
            if (characterLimit > 0 && next.Length > characterLimit)
            {
                break;
            }
            text = next;
            changed = true;
        }
        if (input.GetKeyDown(Key.Backspace) && text.Length > 0)
        {
            text = WithoutLastLetter(text);
            changed = true;
        }
        if (changed)
        {
            onValueChanged?.Invoke(text);
        }
        if (input.GetKeyDown(Key.Enter))
        {
            ui.Focus(null);
            onSubmit?.Invoke(text);
        }
        else if (input.backKeyDown)
        {
            // Taken here, so the screen behind the field does not also act on the back key.
            input.ConsumeBack();
            ui.Focus(null);
            onCancel?.Invoke();
        }
    }

    // A letter may be more than one UTF-16 unit (a pair or a letter with its accents); it goes whole.
    private static string WithoutLastLetter(string s)
    {
        var info = new StringInfo(s);
        int letters = info.LengthInTextElements;
        return letters <= 1 ? "" : info.SubstringByTextElements(0, letters - 1);
    }
}

/// <summary>
/// Routes the pointer to the UI before the behaviours run: hit-tests the topmost element under a press,
/// clicks buttons on release, focuses text fields, and tells the game whether the pointer is on the UI.
/// </summary>
public sealed class UISystem
{
    private readonly Engine engine;
    private readonly List<UIElement> drawOrder = [];
    private UIButton? pressedButton;

    internal UISystem(Engine engine)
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
            Canvas? canvas = CanvasOf(e);
            if (canvas is not null && e.Contains(canvas.ScreenToCanvas(screenPoint)))
            {
                return e;
            }
        }
        return null;
    }

    private static Canvas? CanvasOf(UIElement e) => e.canvas;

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
