/*
 * Turns the engine's world drawables into calls on a draw target, one camera view at a time. Draw
 * first stores the target, screen, zoom, eye and viewport centre in fields, then walks the
 * collected list in order and hands each item to the sprite, text or particle method. Those
 * methods read the stored fields through ToScreen, so they give right results only inside a Draw
 * call. Positions and extents are in window pixels, while the size passed along with a picture is
 * also multiplied by the DPI scale.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Chainline.Engine;
using EColor = Chainline.Engine.Drawing.Color;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Draws the world through the main camera: sprites with their object's full world matrix, world texts
/// and particles, in the engine's draw order.
/// </summary>
public sealed class WorldPass
{
    private readonly IFontMetrics fonts;
    /// <summary>
    /// Scratch space refilled for each nine-slice sprite; only the entries up to the count returned
    /// by NineSlice.Pieces belong to the current one.
    /// </summary>
    private readonly NineSlice.Piece[] pieces = new NineSlice.Piece[9];
    /// <summary>
    /// Keys are held weakly, so a layout lasts as long as its TextMesh and needs no explicit
    /// removal.
    /// </summary>
    private readonly ConditionalWeakTable<TextMesh, TextLayout> layouts = [];
    private IDrawTarget target = null!;
    private ScreenInfo screen = null!;
    private float unitsPerPixel;
    private Vector2 eye;
    private Vector2 center;

    public WorldPass(IFontMetrics fonts)
    {
        this.fonts = fonts;
    }

    public void Draw(GameEngine engine, Camera cam, IDrawTarget into)
    {
        target = into;
        screen = engine.Screen;
        unitsPerPixel = cam.UnitsPerPixel;
        // Every later conversion divides by this value, so a zero or negative zoom draws nothing.
        if (unitsPerPixel <= 0)
        {
            return;
        }
        Vector3 e = cam.transform.position;
        eye = new Vector2(e.X, e.Y);
        center = new Vector2(screen.viewportX + screen.viewportWidth / 2f, screen.viewportY + screen.viewportHeight / 2f);
        List<IWorldDrawable> list = engine.CollectWorldDrawables();
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case SpriteRenderer sr:
                    DrawSprite(sr);
                    break;
                case TextMesh tm:
                    DrawText(tm);
                    break;
                case ParticleEmitter pe:
                    DrawParticles(pe);
                    break;
            }
        }
    }

    /// <summary>
    /// World Y grows upwards and screen Y downwards, hence the minus. With the centre at (300,
    /// 400), the eye at the origin and 0.01 units per pixel, world (1, 2) lands on (400, 200).
    /// </summary>
    private Vector2 ToScreen(Vector3 world) =>
        new(center.X + (world.X - eye.X) / unitsPerPixel, center.Y - (world.Y - eye.Y) / unitsPerPixel);

    private void DrawSprite(SpriteRenderer sr)
    {
        Sprite? sprite = sr.sprite;
        if (sprite is null || sr.color.a <= 0f)
        {
            return;
        }
        Matrix4x4 m = sr.transform.localToWorldMatrix;
        // The pivot is a share of the size: width 2 with pivot 0.5 spans -1 to 1, with pivot 0 it
        // spans 0 to 2.
        float x0 = -sprite.pivot.X * sprite.size.X;
        float x1 = x0 + sprite.size.X;
        float y0 = -sprite.pivot.Y * sprite.size.Y;
        float y1 = y0 + sprite.size.Y;
        Vector2 tl = ToScreen(Vector3.Transform(new Vector3(x0, y1, 0), m));
        Vector2 tr = ToScreen(Vector3.Transform(new Vector3(x1, y1, 0), m));
        Vector2 br = ToScreen(Vector3.Transform(new Vector3(x1, y0, 0), m));
        Vector2 bl = ToScreen(Vector3.Transform(new Vector3(x0, y0, 0), m));
        // Measured on the transformed corners, so object scale and camera zoom are already
        // included; the longer edge counts.
        float pixels = Math.Max(Vector2.Distance(tl, tr), Vector2.Distance(tl, bl)) * screen.dpiScale;
        (float u0, float u1) = sr.flipX ? (1f, 0f) : (0f, 1f);
        var quad = new Quad(tl, tr, br, bl, u0, u1, 0f, 1f);
        // Off-screen pieces (the repeating background's spare tiles, shapes scrolled away) cost nothing.
        if (pixels < 0.5f || quad.OutsideOf(0, 0, screen.width, screen.height))
        {
            return;
        }
        float border = NineSlice.BorderOf(sprite.art);
        // The exact comparisons admit only quads whose edges lie along the screen axes; a tilted
        // sprite is drawn as one plain quad.
        if (border > 0f && tl.Y == tr.Y && tl.X == bl.X)
        {
            DrawNineSlice(sprite.art, border, tl, br, Paint.Premultiplied(sr.color));
            return;
        }
        target.Art(sprite.art, pixels, quad, Paint.Premultiplied(sr.color));
    }

    /// <summary>
    /// A stretchable world picture (the board's plate): its border keeps the width it has along the
    /// shorter side, so the rim stays even however the board's shape changes.
    /// </summary>
    private void DrawNineSlice(string art, float border, Vector2 a, Vector2 b, Raylib_cs.Color tint)
    {
        // A negative scale can swap the corners, so the rectangle is rebuilt with a positive width
        // and height.
        var r = new Raylib_cs.Rectangle(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        float side = MathF.Min(r.Width, r.Height);
        // The border goes in as a share of the picture and as a width in pixels: 0.2 on a shorter
        // side of 100 gives 20.
        int n = NineSlice.Pieces(r, border, border * side, pieces);
        for (int i = 0; i < n; i++)
        {
            NineSlice.Piece p = pieces[i];
            Raylib_cs.Rectangle d = p.dest;
            target.Art(art, side * screen.dpiScale, Quad.Of(d.X, d.Y, d.Width, d.Height, p.u0, p.u1, p.v0, p.v1), tint);
        }
    }

    private void DrawText(TextMesh tm)
    {
        if (tm.text.Length == 0 || tm.color.a <= 0f)
        {
            return;
        }
        float scale = MathF.Abs(tm.transform.lossyScale.Y);
        // Only the vertical scale sets the text size: 0.5 high at scale 2 and 0.01 units per pixel
        // gives 100 pixels.
        float size = tm.characterSize * scale / unitsPerPixel;
        if (size < 1f)
        {
            return;
        }
        TextLayout layout = layouts.GetValue(tm, static _ => new TextLayout());
        // The share is of the column the world is seen through: a landscape view looks closer and shows
        // more than the 9:16 column, so its texts keep their larger size (within the window).
        float column = MathF.Min(screen.viewportWidth * screen.worldZoom, screen.width);
        // Zero stands for no width limit and also turns shrinking off below.
        float widest = tm.maxWidthShare > 0f ? tm.maxWidthShare * column : 0f;
        layout.Update(fonts[tm.weight], tm.text, size, widest, 0f, wrap: false, shrink: widest > 0f);
        Vector2 at = ToScreen(tm.transform.position);
        float degrees = tm.transform.worldRotationZ;
        if (degrees != 0f)
        {
            // The turn already carries the position, so the text is drawn at zero; it must be
            // popped before the next drawable.
            target.PushTurn(at, degrees);
            TextBlock.Draw(target, tm.weight, tm.text, layout, Vector2.Zero, tm.alignment, Paint.Premultiplied(tm.color));
            target.PopTurn();
        }
        else
        {
            TextBlock.Draw(target, tm.weight, tm.text, layout, at, tm.alignment, Paint.Premultiplied(tm.color));
        }
    }

    private void DrawParticles(ParticleEmitter pe)
    {
        ReadOnlySpan<Particle> ps = pe.Particles;
        if (ps.Length == 0)
        {
            return;
        }
        float maxSize = pe.maxSize / unitsPerPixel * screen.dpiScale;
        string? art = pe.sprite?.art;
        // Scales the longer side to 1, so a 2 by 1 sprite gives (1, 0.5) and px below is the
        // particle's longer side.
        Vector2 aspect = pe.sprite is null ? Vector2.One : pe.sprite.size / Math.Max(pe.sprite.size.X, pe.sprite.size.Y);
        for (int i = 0; i < ps.Length; i++)
        {
            ref readonly Particle p = ref ps[i];
            // Particles shrink and fade over their life.
            float life = p.lifetime <= 0 ? 0f : 1f - p.age / p.lifetime;
            // At age 0.5 of 2 the factor is 0.75, for size and tint alike; a lifetime of zero
            // gives size 0 and is skipped next.
            float px = p.size * life / unitsPerPixel;
            if (px < 0.5f)
            {
                continue;
            }
            EColor c = p.color;
            Vector2 at = ToScreen(new Vector3(p.position, 0));
            target.Art(art, maxSize, Quad.Turned(at, aspect * px, p.rotation), Paint.Premultiplied(c, life));
        }
    }
}
