/*
 * Sorts a pointer event into movement, button down or button up.
 */
namespace Chainline.Desktop.Input;

public enum RawPointerKind
{
    Move,
    Press,
    Release,
}
