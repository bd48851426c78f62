/*
 * Creates the basic UI objects of a scene: canvases, empty nodes, images, texts, buttons and
 * full-screen covers. Node does the parenting and positioning, and the other child helpers build
 * on it by adding their components and returning the main one, so a caller can keep adjusting it.
 * Positions are local to the parent, which lets a nested element move with its container.
 */
using System.Numerics;
using Chainline.Engine;

namespace Chainline.Scenes;

/// <summary>
/// Small helpers the scene builders use to lay out UI: every element is an object at a canvas position
/// (origin at the centre of the 720 × 1280 picture, y up) with one UI component.
/// </summary>
public static class Ui
{
    /// <summary>The game's palette for the interface.</summary>
    public static class Colors
    {
        /// <summary>
        /// The default text colour when a caller of Text gives none.
        /// </summary>
        public static readonly Color Ink = Color.FromBytes(0x2B, 0x2D, 0x42);
        public static readonly Color Paper = Color.FromBytes(0xFF, 0xFF, 0xFF);
        public static readonly Color Accent = Color.FromBytes(0xFF, 0x9F, 0x1C);
        public static readonly Color Play = Color.FromBytes(0x2E, 0xC4, 0xB6);
        public static readonly Color Danger = Color.FromBytes(0xE7, 0x1D, 0x36);
        public static readonly Color Muted = Color.FromBytes(0x8D, 0x99, 0xAE);
        /// <summary>
        /// Black at 35 percent opacity, used by Text when a shadow is asked for.
        /// </summary>
        public static readonly Color Shadow = new(0, 0, 0, 0.35f);
        public static readonly Color Highlight = Color.FromBytes(0xFF, 0xE0, 0x66);
    }

    /// <summary>
    /// Creates the object without a parent, unlike the other helpers, which take their engine from
    /// the parent they are given.
    /// </summary>
    public static GameObject Canvas(GameEngine engine, string name, int sortingOrder)
    {
        var go = new GameObject(engine, name);
        go.AddComponent(new Canvas { sortingOrder = sortingOrder });
        return go;
    }

    /// <summary>
    /// Adds no component, so it also serves as a plain group: children placed under it are offset
    /// by its x and y.
    /// </summary>
    public static GameObject Node(GameObject parent, string name, float x = 0, float y = 0)
    {
        var go = new GameObject(parent.engine, name, parent.transform);
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    /// <summary>
    /// Without art the image has no sprite and is just a rectangle of the given colour; without a
    /// colour it is white. The corner radius is 0 unless set.
    /// </summary>
    public static UIImage Image(GameObject parent, string name, float x, float y, float w, float h, string? art = null, Color? color = null, float corner = 0f)
    {
        GameObject go = Node(parent, name, x, y);
        return go.AddComponent(new UIImage
        {
            size = new Vector2(w, h),
            sprite = art is null ? null : new Sprite(art),
            color = color ?? Color.white,
            cornerRadius = corner,
        });
    }

    /// <summary>
    /// The width and height give the text its box around the position, and alignment works inside
    /// that box. A null shadowColor means no shadow was requested.
    /// </summary>
    public static UIText Text(GameObject parent, string name, float x, float y, float w, float h, string text, float fontSize, Color? color = null, TextAlign align = TextAlign.Center, FontWeight weight = FontWeight.SemiBold, bool shadow = false, bool wrap = false)
    {
        GameObject go = Node(parent, name, x, y);
        return go.AddComponent(new UIText
        {
            size = new Vector2(w, h),
            text = text,
            fontSize = fontSize,
            color = color ?? Colors.Ink,
            alignment = align,
            weight = weight,
            shadowColor = shadow ? Colors.Shadow : null,
            wrap = wrap,
        });
    }

    /// <summary>A pill button with a label: a tinted picture, its text as child "Text", and the click action.</summary>
    public static UIButton Button(GameObject parent, string name, float x, float y, float w, float h, string label, Color tint, Action? onClick, float fontSize = 40f, Color? textColor = null)
    {
        // Image and button share one object and one size, so the clickable area matches the drawn
        // pill.
        GameObject go = Node(parent, name, x, y);
        go.AddComponent(new UIImage { size = new Vector2(w, h), sprite = new Sprite("ui/button"), color = tint });
        var button = go.AddComponent(new UIButton { size = new Vector2(w, h) });
        // A button made without an action can still get one later through the returned component.
        if (onClick is not null)
        {
            button.onClick += onClick;
        }
        // The label box is inset and raised by 4: a 200 by 100 button gets a box of 170 by 80. The
        // child name "Text" is how other code can find the label.
        Text(go, "Text", 0, 4, w - 30, h - 20, label, fontSize, textColor ?? Colors.Paper, weight: FontWeight.Bold);
        return button;
    }

    /// <summary>A round icon button.</summary>
    public static UIButton IconButton(GameObject parent, string name, float x, float y, float size, string art, Action? onClick, Color? tint = null)
    {
        // One size serves for width and height, and no text child is made. The art is drawn in
        // white unless a tint is given.
        GameObject go = Node(parent, name, x, y);
        go.AddComponent(new UIImage { size = new Vector2(size, size), sprite = new Sprite(art), color = tint ?? Color.white });
        var button = go.AddComponent(new UIButton { size = new Vector2(size, size) });
        if (onClick is not null)
        {
            button.onClick += onClick;
        }
        return button;
    }

    /// <summary>A full-screen rectangle (covers, flashes, dialog backdrops).</summary>
    public static UIImage FullScreen(GameObject parent, string name, Color color, bool catchesPointer = false)
    {
        // Four extra units in each direction let the centred rectangle reach 2 past every edge of
        // the reference size. The type is written in full because plain Canvas would mean this
        // class's method here.
        UIImage image = Image(parent, name, 0, 0, global::Chainline.Engine.UI.Canvas.REFERENCE_WIDTH + 4, global::Chainline.Engine.UI.Canvas.REFERENCE_HEIGHT + 4, null, color);
        // Off by default, so a flash or cover isn't a pointer target; a backdrop that should stop
        // clicks must pass true.
        image.raycastTarget = catchesPointer;
        return image;
    }
}
