using Chainline.Desktop.Hosting;
using Chainline.Gameplay.Sounds;
using Chainline.Scenes;

namespace Chainline.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        return DesktopApp.Run(args, engine =>
        {
            // The sounds are synthesised in code; making them while the window opens shortens the start.
            _ = Task.Run(() => SoundBank.Shared);
            return GameSetup.Register(engine, new GameStartOptions
            {
                muted = DesktopApp.options.mute,
                directMode = DesktopApp.options.level is null ? null : Gameplay.GameMode.NORMAL,
                directLevel = DesktopApp.options.level ?? 1,
            });
        });
    }
}
