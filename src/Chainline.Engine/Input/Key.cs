namespace Chainline.Engine.Input;

/// <summary>Keys the game reads besides typed characters.</summary>
public enum Key
{
    Escape,
    Enter,
    Backspace,
    Left,
    Right,
    Up,
    Down,
    Space,
    F1,
}
