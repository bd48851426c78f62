using Chainline.Engine;
using Chainline.Settings;

namespace Chainline.Shell;

/// <summary>
/// Saves the full-screen option when the player switches the window with the desktop's own key (F11,
/// Alt+Enter), so the next start opens the way the player left it, as when the switch is made on the
/// options screen.
/// </summary>
public sealed class FullscreenFollower : Behaviour
{
    protected override void Update()
    {
        bool shown = engine.Application.fullscreen;
        if (shown == PlayerOptions.current.fullscreen)
        {
            return;
        }
        PlayerOptions options = PlayerOptions.current with { fullscreen = shown };
        PlayerOptions.current = options;
        PlayerOptionsFile.Write(Path.Combine(engine.Device.persistentDataPath, GameSettings.FileName), options, engine.Log);
    }
}
