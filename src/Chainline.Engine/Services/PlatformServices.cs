namespace Chainline.Engine.Services;

/// <summary>The platform services the game reaches through the engine.</summary>
public sealed class PlatformServices
{
    public IAdvertising advertising { get; set; } = new NoAdvertising();

    public IAnalytics analytics { get; set; } = new NoAnalytics();

    public IClipboard clipboard { get; set; } = new MemoryClipboard();
}
