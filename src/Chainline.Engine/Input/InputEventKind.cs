/*
 * Selects which InputEvent field counts: position for pointer kinds, key for key kinds.
 */
namespace Chainline.Engine.Input;

public enum InputEventKind
{
    PointerMove,
    PointerDown,
    PointerUp,
    KeyDown,
    KeyUp,
}
