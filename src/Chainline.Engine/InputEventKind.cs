/*
 * Names pointer and key events; code inside Chainline.Engine.Input binds to its own same-named
 * enum.
 */
namespace Chainline.Engine;

public enum InputEventKind
{
    PointerMove,
    PointerDown,
    PointerUp,
    KeyDown,
    KeyUp,
}
