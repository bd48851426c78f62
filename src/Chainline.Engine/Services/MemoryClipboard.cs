namespace Chainline.Engine.Services;

/// <summary>A clipboard inside the process (headless runs).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";

    public string GetText() => text;

    public void SetText(string value) => text = value;
}
