namespace Chainline.Desktop.Input;

/// <summary>
/// One poll of a gamepad: which of the game's pad keys are held (by the pad's layout) and the left stick,
/// each axis from -1 to 1 with y down. A disconnected pad is <see cref="Disconnected"/>.
/// </summary>
public readonly record struct GamepadSnapshot(bool connected, string name, PadButtons buttons, float stickX, float stickY)
{
    public static GamepadSnapshot Disconnected => new(false, "", PadButtons.None, 0f, 0f);
}
