using Chainline.Desktop.Demo;
using Chainline.Desktop.Hosting;

namespace Chainline.Desktop;

internal static class Program
{
    // The scenes are registered in one call; the game's own registration replaces the demo's here.
    private static int Main(string[] args) => DesktopApp.Run(args, DemoScenes.Register);
}
