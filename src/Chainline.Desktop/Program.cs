using Chainline.Desktop.Hosting;
using Chainline.Scenes;

namespace Chainline.Desktop;

internal static class Program
{
    private static int Main(string[] args) =>
        DesktopApp.Run(args, engine => GameSetup.Register(engine, new GameStartOptions
        {
            muted = DesktopApp.options.mute,
            directMode = DesktopApp.options.level is null ? null : Gameplay.GameMode.NORMAL,
            directLevel = DesktopApp.options.level ?? 1,
        }));
}
