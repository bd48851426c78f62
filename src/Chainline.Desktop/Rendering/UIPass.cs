using System.Numerics;
using System.Runtime.CompilerServices;
using Chainline.Engine;
using Raylib_cs;
using EColor = Chainline.Engine.Drawing.Color;
using Transform = Chainline.Engine.Core.Transform;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Draws the UI canvases over the world: images (with or without a picture, rounded, partly filled),
/// labels, buttons and text fields, each faded by the groups above it. A pressed button and everything on
/// it are drawn a little smaller, a hovered one a little larger; a button that cannot be pressed, and
/// everything on it, is drawn greyed and faded; the button with the keyboard's focus gets a ring.
/// </summary>
public sealed class UIPass
{
    public const float PRESSED_SCALE = 0.94f;

    /// <summary>A hovered button grows this much, so the player sees what a click would hit.</summary>
    public const float HOVER_SCALE = 1.05f;

    /// <summary>The focus plate's bright band and its dark rim.</summary>
    private static readonly EColor FocusBand = EColor.FromBytes(0xFF, 0xD3, 0x4D);
    private static readonly EColor FocusRim = new(0.106f, 0.118f, 0.227f, 0.92f);

    /// <summary>Share of white mixed into a hovered button's pictures.</summary>
    private const float HOVER_LIGHTEN = 0.2f;

    /// <summary>Colour factor of a switched-off button's pictures: grey, whatever their colours.</summary>
    private static readonly EColor DisabledTint = new(0.62f, 0.62f, 0.66f, 1f);

    /// <summary>Opacity factor of a button that cannot be pressed, so it reads as switched off.</summary>
    public const float DISABLED_ALPHA = 0.35f;

    /// <summary>Canvas units of a stretchable picture's border at its full 512-unit size.</summary>
    private const float NINE_SLICE_SIDE = 512f;

    private readonly NineSlice.Piece[] pieces = new NineSlice.Piece[9];

    private readonly IFontMetrics fonts;
    private readonly ConditionalWeakTable<UIElement, TextLayout> layouts = [];
    private IDrawTarget target = null!;
    private readonly ConditionalWeakTable<UIText, EllipsisText> ellipses = [];
    private ScreenInfo screen = null!;
    private double now;

    public UIPass(IFontMetrics fonts)
    {
        this.fonts = fonts;
    }

    /// <summary>The weight a text field types in: the game's labels' own.</summary>
    public const FontWeight FieldWeight = FontWeight.SemiBold;

    /// <summary>Clip rectangle the pass restores after a text field, in window pixels.</summary>
    public Rectangle viewport { get; set; }

    public void Draw(GameEngine engine, IDrawTarget into)
    {
        target = into;
        screen = engine.Screen;
        now = engine.Time.unscaledTimeAsDouble;
        List<UIElement> order = engine.UI.CollectDrawOrder();
        UIButton? ringed = engine.UI.focusVisible ? engine.UI.focusedButton : null;
        for (int i = 0; i < order.Count; i++)
        {
            UIElement e = order[i];
            Canvas? canvas = e.canvas;
            if (canvas is null)
            {
                continue;
            }
            if (ringed is not null && IsWithin(e, ringed))
            {
                DrawFocusPlate(Place(ringed, canvas), canvas.Scale);
                ringed = null;
            }
            float alpha = e.GroupAlpha;
            bool disabled = DisabledButtonOver(e);
            if (disabled)
            {
                alpha *= DISABLED_ALPHA;
            }
            if (alpha <= 0.001f)
            {
                continue;
            }
            Rectangle r = Place(e, canvas);
            if (r.Width <= 0 || r.Height <= 0)
            {
                continue;
            }
            float k = r.Height / Math.Max(1e-3f, e.size.Y);
            switch (e)
            {
                case UIImage img:
                    DrawImage(img, r, canvas.Scale, alpha, disabled, ButtonOver(e) is { hovered: true, pressed: false });
                    break;
                case UIText text:
                    DrawLabel(text, r, k, alpha);
                    break;
                case UIButton button:
                    target.Solid(r, Math.Min(r.Width, r.Height) * 0.2f, Paint.Premultiplied(button.color, alpha));
                    break;
                case UIInputField field:
                    DrawField(field, r, k, alpha, engine.UI.focusedField == field);
                    break;
            }
        }
    }

    /// <summary>
    /// The focused button's plate: a bright rounded band with a dark rim, drawn just before the button so
    /// the button covers its middle and only a ring shows. It reads on the light sky and on dark panels.
    /// </summary>
    private void DrawFocusPlate(Rectangle r, float canvasScale)
    {
        float gap = 10f * canvasScale;
        float rim = Math.Max(1.5f, 4f * canvasScale);
        var bright = new Rectangle(r.X - gap, r.Y - gap, r.Width + 2f * gap, r.Height + 2f * gap);
        var dark = new Rectangle(bright.X - rim, bright.Y - rim, bright.Width + 2f * rim, bright.Height + 2f * rim);
        float radius = Math.Min(bright.Width, bright.Height) * 0.35f;
        target.Solid(dark, radius + rim, Paint.Premultiplied(FocusRim));
        target.Solid(bright, radius, Paint.Premultiplied(FocusBand));
    }

    private static bool IsWithin(UIElement e, UIButton button)
    {
        for (Transform? t = e.transform; t is not null; t = t.parent)
        {
            if (t == button.transform)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The element's rectangle in window pixels, shrunk about a pressed button's centre (grown about a
    /// hovered one's). An element that covers the whole canvas (a backdrop, a fade) covers the whole
    /// window, beyond the safe area.
    /// </summary>
    private Rectangle Place(UIElement e, Canvas canvas)
    {
        if (e.CanvasSize.X >= Canvas.REFERENCE_WIDTH && e.CanvasSize.Y >= Canvas.REFERENCE_HEIGHT)
        {
            return new Rectangle(0, 0, screen.width, screen.height);
        }
        float k = canvas.Scale;
        Vector2 c = canvas.CanvasToScreen(e.CanvasCenter);
        Vector2 size = e.CanvasSize * k;
        UIButton? button = ButtonOver(e);
        float grow = button is null ? 1f : button.pressed ? PRESSED_SCALE : button.hovered ? HOVER_SCALE : 1f;
        if (grow != 1f)
        {
            Vector2 pc = canvas.CanvasToScreen(button!.CanvasCenter);
            c = pc + (c - pc) * grow;
            size *= grow;
        }
        return new Rectangle(c.X - size.X / 2f, c.Y - size.Y / 2f, size.X, size.Y);
    }

    private void DrawImage(UIImage img, Rectangle r, float canvasScale, float alpha, bool disabled, bool hovered)
    {
        EColor color = disabled ? Times(img.color, DisabledTint) : hovered ? Lighter(img.color) : img.color;
        float fill = Math.Clamp(img.fillAmount, 0f, 1f);
        if (fill <= 0f || img.color.a <= 0f)
        {
            return;
        }
        var shown = new Rectangle(r.X, r.Y, r.Width * fill, r.Height);
        if (img.sprite is null)
        {
            target.Solid(shown, img.cornerRadius * canvasScale, Paint.Premultiplied(color, alpha));
            return;
        }
        float border = NineSlice.BorderOf(img.sprite.art);
        if (border > 0f && fill >= 1f && img.transform.worldRotationZ == 0f)
        {
            DrawNineSlice(img, color, r, border, canvasScale, alpha);
            return;
        }
        float pixels = Math.Max(r.Width, r.Height) * screen.dpiScale;
        Vector2 center = new(shown.X + shown.Width / 2f, shown.Y + shown.Height / 2f);
        float degrees = img.transform.worldRotationZ;
        Quad quad = degrees != 0f && fill >= 1f
            ? Quad.Turned(center, new Vector2(r.Width, r.Height), degrees)
            : Quad.Of(shown.X, shown.Y, shown.Width, shown.Height, 0f, fill);
        target.Art(img.sprite.art, pixels, quad, Paint.Premultiplied(color, alpha));
    }

    /// <summary>
    /// A stretchable picture: its border keeps the size it has on a 512-unit square, whatever the stretch.
    /// </summary>
    private void DrawNineSlice(UIImage img, EColor color, Rectangle r, float border, float canvasScale, float alpha)
    {
        float borderPixels = border * NINE_SLICE_SIDE * canvasScale;
        float pixels = NINE_SLICE_SIDE * canvasScale * screen.dpiScale;
        Raylib_cs.Color tint = Paint.Premultiplied(color, alpha);
        int n = NineSlice.Pieces(r, border, borderPixels, pieces);
        for (int i = 0; i < n; i++)
        {
            NineSlice.Piece p = pieces[i];
            Rectangle d = p.dest;
            target.Art(img.sprite!.art, pixels, Quad.Of(d.X, d.Y, d.Width, d.Height, p.u0, p.u1, p.v0, p.v1), tint);
        }
    }

    private void DrawLabel(UIText t, Rectangle r, float k, float alpha)
    {
        if (t.text.Length == 0 || t.color.a <= 0f)
        {
            return;
        }
        TextLayout layout = layouts.GetValue(t, static _ => new TextLayout());
        IGlyphMetrics face = fonts[t.weight];
        string text = t.ellipsis && !t.wrap
            ? ellipses.GetValue(t, static _ => new EllipsisText()).Fit(face, t.text, t.fontSize * k, r.Width)
            : t.text;
        layout.Update(face, text, t.fontSize * k, r.Width, r.Height, t.wrap, t.shrinkToFit && !t.ellipsis);
        Vector2 anchor = new(t.alignment switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width,
            _ => r.X + r.Width / 2f,
        }, r.Y + r.Height / 2f);
        if (t.shadowColor is EColor shadow)
        {
            float off = Math.Max(1f, layout.fontSize * 0.06f);
            TextBlock.Draw(target, t.weight, text, layout, anchor + new Vector2(off, off), t.alignment, Paint.Premultiplied(shadow, alpha * t.color.a));
        }
        if (t.outlineColor is EColor edge)
        {
            // Eight offset copies make an even edge around every letter.
            float w = Math.Max(1.5f, layout.fontSize * 0.07f);
            for (int i = 0; i < 8; i++)
            {
                float angle = i * MathF.PI / 4f;
                Vector2 shift = new(MathF.Cos(angle) * w, MathF.Sin(angle) * w);
                TextBlock.Draw(target, t.weight, text, layout, anchor + shift, t.alignment, Paint.Premultiplied(edge, alpha * t.color.a));
            }
        }
        TextBlock.Draw(target, t.weight, text, layout, anchor, t.alignment, Paint.Premultiplied(t.color, alpha));
    }

    private void DrawField(UIInputField f, Rectangle r, float k, float alpha, bool focused)
    {
        target.Solid(r, r.Height * 0.15f, Paint.Premultiplied(f.color, alpha));
        // Typed in the weight of the game's own labels; letters its font lacks come from the fallback faces.
        IGlyphMetrics face = fonts[FieldWeight];
        bool empty = f.text.Length == 0;
        string shown = empty ? f.placeholder : f.text;
        EColor color = empty ? f.textColor.WithAlpha(f.textColor.a * 0.45f) : f.textColor;
        float pad = r.Height * 0.2f;
        float inner = r.Width - 2f * pad;
        TextLayout layout = layouts.GetValue(f, static _ => new TextLayout());
        layout.Update(face, shown, Math.Min(f.fontSize * k, r.Height * 0.7f), 0f, 0f, wrap: false, shrink: false);
        float width = layout.Lines.Count > 0 ? layout.Lines[0].width : 0f;
        // A text longer than the box scrolls left, so the end being typed stays in view.
        float x = r.X + pad - (empty ? 0f : Math.Max(0f, width - inner));
        float cy = r.Y + r.Height / 2f;
        target.Clip(new Rectangle(r.X + pad / 2f, r.Y, r.Width - pad, r.Height));
        if (focused && f.selectAll && !empty)
        {
            // A selected text sits on a highlight, so the player sees that typing replaces it.
            float h = layout.fontSize * 1.1f;
            target.Solid(new Rectangle(x - 2f, cy - h / 2f, width + 4f, h), 0f, Paint.Premultiplied(new EColor(0.55f, 0.75f, 1f, 0.55f), alpha));
        }
        TextBlock.Draw(target, FieldWeight, shown, layout, new Vector2(x, cy), TextAlign.Left, Paint.Premultiplied(color, alpha));
        if (focused && now % 1.0 < 0.5)
        {
            float caretX = x + (empty ? 0f : width) + 1f;
            float h = layout.fontSize;
            target.Solid(new Rectangle(caretX, cy - h / 2f, Math.Max(2f, h * 0.08f), h), 0f, Paint.Premultiplied(f.textColor, alpha));
        }
        target.Clip(viewport);
    }

    /// <summary>The nearest button that is pressed or hovered at or above the element, if any.</summary>
    private static UIButton? ButtonOver(UIElement e)
    {
        for (Transform? t = e.transform; t is not null; t = t.parent)
        {
            UIButton? b = t.gameObject.GetComponent<UIButton>();
            if (b is not null && (b.pressed || b.hovered))
            {
                return b;
            }
        }
        return null;
    }

    /// <summary>A hovered button's pictures lighten a little toward white.</summary>
    private static EColor Lighter(EColor c) => new(c.r + (1f - c.r) * HOVER_LIGHTEN, c.g + (1f - c.g) * HOVER_LIGHTEN, c.b + (1f - c.b) * HOVER_LIGHTEN, c.a);

    private static EColor Times(EColor a, EColor b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    private static bool DisabledButtonOver(UIElement e)
    {
        for (Transform? t = e.transform; t is not null; t = t.parent)
        {
            UIButton? b = t.gameObject.GetComponent<UIButton>();
            if (b is not null && !b.interactable)
            {
                return true;
            }
        }
        return false;
    }
}
