namespace Chainline.Engine;

/// <summary>The platform services the game reaches through the engine.</summary>
public sealed class Services
{
    public IAdvertising advertising { get; set; } = new NoAdvertising();

    public IAnalytics analytics { get; set; } = new NoAnalytics();

    public IClipboard clipboard { get; set; } = new MemoryClipboard();
}
