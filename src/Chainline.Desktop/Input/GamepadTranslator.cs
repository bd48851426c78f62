using Chainline.Engine;

namespace Chainline.Desktop.Input;

/// <summary>
/// Turns gamepad polls into the engine's key events: buttons as pad keys, the left stick as the D-pad (a
/// push past half way holds a direction, it lets go below a third, so a resting stick never flickers).
/// A pad that goes away lets go of everything it held; a new one is greeted in the log.
/// </summary>
public sealed class GamepadTranslator
{
    public const float STICK_ON = 0.5f;
    public const float STICK_OFF = 0.3f;

    private static readonly (PadButtons Button, Key Key)[] Keys =
    [
        (PadButtons.Up, Key.PadUp),
        (PadButtons.Down, Key.PadDown),
        (PadButtons.Left, Key.PadLeft),
        (PadButtons.Right, Key.PadRight),
        (PadButtons.A, Key.PadA),
        (PadButtons.B, Key.PadB),
        (PadButtons.X, Key.PadX),
        (PadButtons.Y, Key.PadY),
        (PadButtons.Start, Key.PadStart),
        (PadButtons.Select, Key.PadSelect),
        (PadButtons.LeftShoulder, Key.PadLeftShoulder),
        (PadButtons.RightShoulder, Key.PadRightShoulder),
    ];

    private readonly Log? log;
    private PadButtons held;
    private PadButtons stick;
    private bool connected;

    public GamepadTranslator(Log? log = null)
    {
        this.log = log;
    }

    /// <summary>Queues the key changes since the previous poll.</summary>
    public void Update(GamepadSnapshot pad, InputState input, double time)
    {
        if (pad.connected != connected)
        {
            connected = pad.connected;
            log?.Info(connected ? "Gamepad connected: " + pad.name : "Gamepad disconnected");
        }
        stick = connected ? Stick(pad.stickX, pad.stickY, stick) : PadButtons.None;
        PadButtons now = connected ? pad.buttons | stick : PadButtons.None;
        foreach ((PadButtons button, Key key) in Keys)
        {
            bool was = (held & button) != 0;
            bool isDown = (now & button) != 0;
            if (isDown != was)
            {
                input.Enqueue(isDown ? InputEvent.KeyDown(key, time) : InputEvent.KeyUp(key, time));
            }
        }
        held = now;
    }

    private static PadButtons Stick(float x, float y, PadButtons before)
    {
        PadButtons s = PadButtons.None;
        s |= Axis(x, before, PadButtons.Left, PadButtons.Right);
        s |= Axis(y, before, PadButtons.Up, PadButtons.Down);
        return s;
    }

    private static PadButtons Axis(float v, PadButtons before, PadButtons negative, PadButtons positive)
    {
        if (!float.IsFinite(v))
        {
            return PadButtons.None;
        }
        if (v <= -STICK_ON || (v < -STICK_OFF && (before & negative) != 0))
        {
            return negative;
        }
        if (v >= STICK_ON || (v > STICK_OFF && (before & positive) != 0))
        {
            return positive;
        }
        return PadButtons.None;
    }
}
