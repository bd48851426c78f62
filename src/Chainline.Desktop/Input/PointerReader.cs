using System.Diagnostics;
using System.Numerics;
using Chainline.Engine;
using Raylib_cs;

namespace Chainline.Desktop.Input;

/// <summary>
/// The primary pointer as the engine's events. Where the platform's own pointer events can be heard (X11:
/// the display server's record of device events; Windows: the window's mouse messages), every press,
/// release and movement is taken from them in order, at its own place, and kept to the window: a press
/// counts inside the focused window (or one the window library saw too), and after it the movements and
/// the release count wherever they are, as a grab would. Elsewhere the window library's per-poll state is
/// used, which folds a click shorter than a frame into nothing.
/// </summary>
public sealed class PointerReader : IDisposable
{
    /// <summary>A press the recording saw is let go if the window has not seen the button for this long.</summary>
    public const double STUCK_SECONDS = 0.5;

    private readonly IPointerEventSource? recorder;
    private bool held;
    private double heldQuietSince;

    public PointerReader(Log log, bool useRecorder = true)
    {
        if (useRecorder)
        {
            string? why;
            recorder = OperatingSystem.IsWindows()
                ? Win32PointerHook.TryStart(WindowHandle(), out why)
                : X11PointerRecorder.TryStart(out why);
            if (recorder is null)
            {
                log.Info("Pointer read once a frame: " + why);
            }
        }
    }

    /// <summary>Every press and release is seen, however short.</summary>
    public bool recorded => recorder?.live == true;

    /// <summary>Set when a recorded press arrives; none when the pointer is read once a frame.</summary>
    public WaitHandle? pressArrived => recorder?.live == true ? recorder.pressArrived : null;

    public void Pump(InputState input, double now)
    {
        if (recorder?.live == true)
        {
            PumpRecorded(input, now);
        }
        else
        {
            PumpPolled(input, now);
        }
    }

    public void Dispose() => recorder?.Dispose();

    private void PumpRecorded(InputState input, double now)
    {
        bool any = false;
        bool seenDown = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
        Vector2 origin = recorder!.windowRelative ? Vector2.Zero : Raylib.GetWindowPosition();
        float scale = Scale();
        float w = Raylib.GetScreenWidth();
        float h = Raylib.GetScreenHeight();
        bool focused = Raylib.IsWindowFocused();
        while (recorder!.TryTake(out RawPointerEvent e))
        {
            var p = new Vector2((e.x - origin.X) / scale, (e.y - origin.Y) / scale);
            bool inside = p.X >= 0 && p.Y >= 0 && p.X < w && p.Y < h;
            double t = (double)e.timestamp / Stopwatch.Frequency;
            switch (e.kind)
            {
                case RawPointerKind.Move:
                    if (inside || held)
                    {
                        input.Enqueue(InputEvent.Move(p, t));
                        any = true;
                    }
                    break;
                case RawPointerKind.Press when e.button == 1:
                    if (!held && inside && (focused || seenDown))
                    {
                        held = true;
                        heldQuietSince = now;
                        input.Enqueue(InputEvent.Down(p, t));
                        any = true;
                    }
                    break;
                case RawPointerKind.Release when e.button == 1:
                    if (held)
                    {
                        held = false;
                        input.Enqueue(InputEvent.Up(p, t));
                        any = true;
                    }
                    break;
            }
        }
        if (!any && Raylib.GetMouseDelta() != Vector2.Zero)
        {
            // A warped pointer is no device event; the window still saw it move.
            input.Enqueue(InputEvent.Move(Raylib.GetMousePosition(), now));
        }
        if (held && seenDown)
        {
            heldQuietSince = now;
        }
        else if (held && now - heldQuietSince > STUCK_SECONDS)
        {
            // The release went somewhere we could not hear (another screen, a lost connection).
            held = false;
            input.Enqueue(InputEvent.Up(Raylib.GetMousePosition(), now));
        }
    }

    private static void PumpPolled(InputState input, double now)
    {
        Vector2 p = Raylib.GetMousePosition();
        // Only a real movement moves the pointer, so a scripted position holds while the mouse rests.
        if (Raylib.GetMouseDelta() != Vector2.Zero)
        {
            input.Enqueue(InputEvent.Move(p, now));
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            input.Enqueue(InputEvent.Down(p, now));
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            input.Enqueue(InputEvent.Up(p, now));
        }
    }

    private static unsafe IntPtr WindowHandle() => (IntPtr)Raylib.GetWindowHandle();

    /// <summary>Window pixels per drawn pixel: the library reports the pointer in drawn pixels on a scaled screen.</summary>
    private static float Scale()
    {
        float s = Raylib.GetWindowScaleDPI().X;
        return s > 0 && float.IsFinite(s) && Raylib.IsWindowState(ConfigFlags.HighDpiWindow) ? s : 1f;
    }
}
