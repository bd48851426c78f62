using System.Numerics;

namespace Chainline.Engine.Input;

/// <summary>
/// One thing the player did, as the backend heard it: a pointer movement, press or release at a window
/// point, or a key going down or up. <see cref="time"/> is when the backend received it, in seconds of its
/// own monotonic clock (0 for scripted input); it is kept for measuring, the game never waits on it.
/// </summary>
public readonly record struct InputEvent(InputEventKind kind, Vector2 position, Key key, double time)
{
    public static InputEvent Move(Vector2 position, double time = 0) => new(InputEventKind.PointerMove, position, default, time);

    public static InputEvent Down(Vector2 position, double time = 0) => new(InputEventKind.PointerDown, position, default, time);

    public static InputEvent Up(Vector2 position, double time = 0) => new(InputEventKind.PointerUp, position, default, time);

    public static InputEvent KeyDown(Key key, double time = 0) => new(InputEventKind.KeyDown, default, key, time);

    public static InputEvent KeyUp(Key key, double time = 0) => new(InputEventKind.KeyUp, default, key, time);
}
