using Chainline.Engine;
using Raylib_cs;
using Color = Chainline.Engine.Drawing.Color;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Draws one frame of the engine's scene over the whole window: the camera's background, the world, then
/// the UI. Drawing reads the scene and never changes it. The frame is composed in a picture kept between
/// frames and painted again only where it changed: the window's back buffer where it is shown by a copy
/// instead of a swap (see <see cref="CopyPresent"/>), else a render texture copied whole to the window.
/// Where the window's pixels are not the drawing's (a high-density display scales the drawing), it is
/// drawn straight.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly FramePasses passes;
    private readonly RaylibTarget target;
    private readonly FrameComposer composer;
    private RenderTexture2D canvas;
    private bool started;
    private CopyPresent? present;
    private bool presentLooked;
    private int keptWidth;
    private int keptHeight;
    private bool inBackBuffer;
    private PixelRect shown;
    private int partsShown;

    /// <summary>
    /// A picture kept in the back buffer is copied to the window only where it changed, and whole every so
    /// many frames, which mends within half a second whatever the window may have lost meanwhile.
    /// </summary>
    public const int WHOLE_COPY_EVERY = 30;

    public SceneRenderer(ArtCache art, FontLibrary fonts)
    {
        this.art = art;
        this.fonts = fonts;
        passes = new FramePasses(fonts);
        target = new RaylibTarget(art, fonts);
        composer = new FrameComposer(fonts);
    }

    public ArtCache art { get; }

    public FontLibrary fonts { get; }

    /// <summary>What the last composed frame painted again (for measuring).</summary>
    public DamageRegions damage => composer.damage;

    public void Draw(GameEngine engine)
    {
        // The whole window is the picture: the world's view grows past the 9:16 safe area the board and
        // the UI are laid out in, so there are no bars to paint.
        Color clear = engine.mainCamera is { } cam ? cam.backgroundColor.WithAlpha(1f) : Color.black;
        int w = engine.Screen.width;
        int h = engine.Screen.height;
        // The first frame goes straight to the window, so the start-up does not wait for the kept
        // picture and the composing code to be made ready; the second frame paints the kept one whole.
        bool first = !started;
        started = true;
        if (first || w <= 0 || h <= 0 || Raylib.GetRenderWidth() != w || Raylib.GetRenderHeight() != h)
        {
            DrawStraight(engine, clear);
            return;
        }
        // Pictures rasterised anew (a larger size step) look a little different from the ones kept.
        composer.Repaint(art.restepped);
        art.restepped.Clear();
        if (!presentLooked)
        {
            presentLooked = true;
            present = CopyPresent.TryOpen();
        }
        if (present is not null && !present.Fits(w, h))
        {
            // The window changed size: until a swap has brought the back buffer to the new size, a copy
            // would reach beyond it.
            DrawStraight(engine, clear);
            return;
        }
        if (present is not null)
        {
            // The back buffer is the kept picture: the frame is painted straight into it.
            if (w != keptWidth || h != keptHeight)
            {
                (keptWidth, keptHeight) = (w, h);
                composer.Invalidate();
            }
            DrawList list = composer.Begin(w, h, Paint.Straight(clear));
            passes.Draw(engine, list);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            target.canvas = null;
            composer.Paint(target);
            Raylib.BeginBlendMode(BlendMode.Alpha);
            inBackBuffer = true;
            var all = new PixelRect(0, 0, w, h);
            shown = default;
            if (composer.damage.IsWhole || ++partsShown >= WHOLE_COPY_EVERY)
            {
                shown = all;
                partsShown = 0;
            }
            else
            {
                foreach (PixelRect r in composer.damage.Regions)
                {
                    shown = shown.Union(r);
                }
            }
            return;
        }
        if (canvas.Id == 0 || canvas.Texture.Width != w || canvas.Texture.Height != h)
        {
            UnloadCanvas();
            canvas = LoadCanvas(w, h);
            composer.Invalidate();
        }
        DrawList frame = composer.Begin(w, h, Paint.Straight(clear));
        passes.Draw(engine, frame);
        Raylib.BeginTextureMode(canvas);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        target.canvas = canvas;
        composer.Paint(target);
        Raylib.BeginBlendMode(BlendMode.Alpha);
        inBackBuffer = false;
    }

    /// <summary>
    /// Shows the frame drawn since the window's BeginDrawing: by copying the back buffer, which keeps the
    /// picture, where that is offered; else by swapping buffers.
    /// </summary>
    public void EndFrame()
    {
        art.EndFrame();
        if (inBackBuffer && present is not null)
        {
            present.Show(keptWidth, keptHeight, shown);
            Raylib.PollInputEvents();
        }
        else
        {
            Raylib.EndDrawing();
            // A swap leaves the back buffer's pixels undefined: a picture kept there is gone.
            if (present is not null)
            {
                composer.Invalidate();
                present.Swapped();
            }
        }
        inBackBuffer = false;
    }

    /// <summary>
    /// Frames are no longer shown by a copy to the window (the X server refused a request of this
    /// connection): from the next frame on, they are kept in a render texture instead.
    /// </summary>
    public bool StopCopyPresent()
    {
        presentLooked = true;
        if (present is null)
        {
            return false;
        }
        present = null;
        composer.Invalidate();
        return true;
    }

    /// <summary>
    /// Draws a frame whole into whatever is being drawn into (a caller's render texture, such as a
    /// watched replay's picture), keeping nothing: the next window frame is painted whole.
    /// </summary>
    public void DrawWhole(GameEngine engine) =>
        DrawStraight(engine, engine.mainCamera is { } cam ? cam.backgroundColor.WithAlpha(1f) : Color.black);

    private void DrawStraight(GameEngine engine, Color clear)
    {
        composer.Invalidate();
        inBackBuffer = false;
        target.canvas = null;
        Raylib.ClearBackground(Paint.Straight(clear));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        target.Clip(FramePasses.Window(engine.Screen));
        passes.Draw(engine, target);
        Raylib.EndScissorMode();
        Raylib.BeginBlendMode(BlendMode.Alpha);
    }

    // A colour picture alone: 2D drawing never tests depth, so the depth buffer Raylib's render textures
    // carry would only take memory (as much again as the picture).
    private static unsafe RenderTexture2D LoadCanvas(int w, int h)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (fbo == 0 || tex == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(tex);
            return Raylib.LoadRenderTexture(w, h);
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    private void UnloadCanvas()
    {
        if (canvas.Id != 0)
        {
            Raylib.UnloadRenderTexture(canvas);
            canvas = default;
        }
    }

    public void Dispose()
    {
        UnloadCanvas();
        target.Dispose();
        art.Dispose();
        fonts.Dispose();
    }
}
