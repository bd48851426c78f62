using Chainline.Engine;

namespace Chainline.Shell;

/// <summary>
/// A "how to go on" line that names what the player is using: the keyboard's Enter, the gamepad's A, or a
/// click, switching as soon as another one is pressed.
/// </summary>
public sealed class DevicePrompt : Behaviour
{
    private InputDevice? shown;

    protected override void Update()
    {
        InputDevice now = engine.Input.lastDevice;
        if (now == shown || gameObject.GetComponent<LocalizedText>() is not { } label)
        {
            return;
        }
        shown = now;
        label.keyString = now switch
        {
            InputDevice.Keyboard => "howto_continue_key",
            InputDevice.Gamepad => "howto_continue_pad",
            _ => "howto_continue",
        };
        label.LocalizationUpdated();
    }
}
