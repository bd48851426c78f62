namespace Chainline.Engine.Input;

/// <summary>The kinds of thing a player presses with.</summary>
public enum InputDevice
{
    Mouse,
    Keyboard,
    Gamepad,
}
