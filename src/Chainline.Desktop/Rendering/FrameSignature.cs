using System.Numerics;
using System.Runtime.CompilerServices;
using Chainline.Engine;
using Transform = Chainline.Engine.Core.Transform;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// A hash of everything a frame would show: the camera, every visible world drawable, every UI element
/// with its opacity, the caret's blink. When it equals the last drawn frame's, the frame is not drawn
/// again: a still menu then costs almost nothing, while the loop keeps stepping the game at full rate.
/// </summary>
public static class FrameSignature
{
    public static int Compute(GameEngine engine)
    {
        var h = new HashCode();
        // World places count in half pixels: a background easing by a hair's breadth per frame (the slow
        // slide of the menu's layers) does not force a redraw until it has moved visibly.
        float step = engine.mainCamera is { } c && c.UnitsPerPixel > 0 ? c.UnitsPerPixel * 0.5f : 0f;
        ScreenInfo s = engine.Screen;
        h.Add(s.width);
        h.Add(s.height);
        h.Add(s.dpiScale);
        Camera? cam = engine.mainCamera;
        if (cam is not null)
        {
            h.Add(cam.transform.position);
            h.Add(cam.orthographicSize);
            h.Add(cam.backgroundColor);
        }
        foreach (IWorldDrawable d in engine.CollectWorldDrawables())
        {
            switch (d)
            {
                case SpriteRenderer sr:
                    h.Add(Ref(sr.sprite));
                    h.Add(sr.color);
                    h.Add(sr.flipX);
                    AddMatrix(ref h, sr.transform, step);
                    break;
                case TextMesh tm:
                    h.Add(tm.text);
                    h.Add(tm.color);
                    h.Add(tm.characterSize);
                    h.Add(tm.maxWidthShare);
                    h.Add(tm.alignment);
                    h.Add(tm.weight);
                    AddMatrix(ref h, tm.transform, step);
                    break;
                case ParticleEmitter pe:
                    h.Add(pe.particleCount);
                    if (pe.particleCount > 0)
                    {
                        h.Add(pe.time);
                    }
                    break;
            }
        }
        UIInputField? focused = engine.UI.focusedField;
        foreach (UIElement e in engine.UI.CollectDrawOrder())
        {
            h.Add(e.GetType());
            h.Add(e.CanvasCenter);
            h.Add(e.CanvasSize);
            h.Add(e.color);
            h.Add(e.GroupAlpha);
            h.Add(e.transform.worldRotationZ);
            switch (e)
            {
                case UIImage img:
                    h.Add(Ref(img.sprite));
                    h.Add(img.fillAmount);
                    h.Add(img.cornerRadius);
                    break;
                case UIText t:
                    h.Add(t.text);
                    h.Add(t.fontSize);
                    h.Add(t.weight);
                    h.Add(t.alignment);
                    h.Add(t.wrap);
                    h.Add(t.shrinkToFit);
                    h.Add(t.shadowColor);
                    h.Add(t.outlineColor);
                    h.Add(t.ellipsis);
                    break;
                case UIButton b:
                    h.Add(b.pressed);
                    h.Add(b.hovered);
                    h.Add(b.interactable);
                    h.Add(b.focused && engine.UI.focusVisible);
                    break;
                case UIInputField f:
                    h.Add(f.text);
                    h.Add(f.placeholder);
                    h.Add(f.fontSize);
                    h.Add(f.textColor);
                    h.Add(f.selectAll);
                    if (f == focused)
                    {
                        h.Add(engine.Time.unscaledTimeAsDouble % 1.0 < 0.5);
                    }
                    break;
            }
            if (PressedAbove(e))
            {
                h.Add(true);
            }
        }
        return h.ToHashCode();
    }

    private static void AddMatrix(ref HashCode h, Transform t, float step)
    {
        Matrix4x4 m = t.localToWorldMatrix;
        h.Add(m.M11);
        h.Add(m.M12);
        h.Add(m.M21);
        h.Add(m.M22);
        h.Add(Quantize(m.M41, step));
        h.Add(Quantize(m.M42, step));
    }

    private static float Quantize(float value, float step) => step > 0f ? MathF.Round(value / step) : value;

    // Sprites are compared by identity; texts by their content, so a label rewritten with the same words
    // (a countdown refreshed every second that shows minutes) costs no frame.
    private static int Ref(object? o) => o is null ? 0 : RuntimeHelpers.GetHashCode(o);

    private static bool PressedAbove(UIElement e)
    {
        for (Transform? t = e.transform.parent; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<UIButton>() is { pressed: true })
            {
                return true;
            }
        }
        return false;
    }
}
