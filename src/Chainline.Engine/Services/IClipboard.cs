/*
 * Text-only clipboard contract, which MemoryClipboard fulfils with an in-process string.
 */
namespace Chainline.Engine.Services;

/// <summary>The system clipboard.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
