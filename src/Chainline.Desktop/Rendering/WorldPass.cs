using System.Numerics;
using System.Runtime.CompilerServices;
using Chainline.Engine;
using Raylib_cs;
using EColor = Chainline.Engine.Drawing.Color;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Draws the world through the main camera: sprites with their object's full world matrix, world texts
/// and particles, in the engine's draw order.
/// </summary>
public sealed class WorldPass
{
    private readonly ArtCache art;
    private readonly FontLibrary fonts;
    private readonly ConditionalWeakTable<TextMesh, TextLayout> layouts = [];
    private Camera camera = null!;
    private ScreenInfo screen = null!;
    private float unitsPerPixel;
    private Vector2 eye;
    private Vector2 center;

    public WorldPass(ArtCache art, FontLibrary fonts)
    {
        this.art = art;
        this.fonts = fonts;
    }

    public void Draw(GameEngine engine, Camera cam)
    {
        camera = cam;
        screen = engine.Screen;
        unitsPerPixel = cam.UnitsPerPixel;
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
        float x0 = -sprite.pivot.X * sprite.size.X;
        float x1 = x0 + sprite.size.X;
        float y0 = -sprite.pivot.Y * sprite.size.Y;
        float y1 = y0 + sprite.size.Y;
        Vector2 tl = ToScreen(Vector3.Transform(new Vector3(x0, y1, 0), m));
        Vector2 tr = ToScreen(Vector3.Transform(new Vector3(x1, y1, 0), m));
        Vector2 br = ToScreen(Vector3.Transform(new Vector3(x1, y0, 0), m));
        Vector2 bl = ToScreen(Vector3.Transform(new Vector3(x0, y0, 0), m));
        float pixels = Math.Max(Vector2.Distance(tl, tr), Vector2.Distance(tl, bl)) * screen.dpiScale;
        if (pixels < 0.5f)
        {
            return;
        }
        Texture2D tex = art.Get(sprite.art, pixels);
        (float u0, float u1) = sr.flipX ? (1f, 0f) : (0f, 1f);
        Paint.Quad(tex, tl, tr, br, bl, u0, u1, 0f, 1f, Paint.Premultiplied(sr.color));
    }

    private void DrawText(TextMesh tm)
    {
        if (tm.text.Length == 0 || tm.color.a <= 0f)
        {
            return;
        }
        float scale = MathF.Abs(tm.transform.lossyScale.Y);
        float size = tm.characterSize * scale / unitsPerPixel;
        if (size < 1f)
        {
            return;
        }
        FontFace face = fonts[tm.weight];
        TextLayout layout = layouts.GetValue(tm, static _ => new TextLayout());
        layout.Update(face, tm.text, size, 0f, 0f, wrap: false, shrink: false);
        Vector2 at = ToScreen(tm.transform.position);
        float degrees = tm.transform.worldRotationZ;
        if (degrees != 0f)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(at.X, at.Y, 0f);
            Rlgl.Rotatef(-degrees, 0f, 0f, 1f);
            TextBlock.Draw(face, tm.text, layout, Vector2.Zero, tm.alignment, Paint.Straight(tm.color));
            Rlgl.PopMatrix();
        }
        else
        {
            TextBlock.Draw(face, tm.text, layout, at, tm.alignment, Paint.Straight(tm.color));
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
        Texture2D tex = pe.sprite is null ? art.Disc : art.Get(pe.sprite.art, maxSize);
        Vector2 aspect = pe.sprite is null ? Vector2.One : pe.sprite.size / Math.Max(pe.sprite.size.X, pe.sprite.size.Y);
        for (int i = 0; i < ps.Length; i++)
        {
            ref readonly Particle p = ref ps[i];
            // Particles shrink and fade over their life.
            float life = p.lifetime <= 0 ? 0f : 1f - p.age / p.lifetime;
            float px = p.size * life / unitsPerPixel;
            if (px < 0.5f)
            {
                continue;
            }
            EColor c = p.color;
            Vector2 at = ToScreen(new Vector3(p.position, 0));
            Paint.Sprite(tex, at, aspect * px, p.rotation, 0f, 1f, Paint.Premultiplied(c, life));
        }
    }
}
