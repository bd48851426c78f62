namespace Chainline.Desktop.Rendering;

/// <summary>The advances of each weight of the game's font, for laying out text.</summary>
public interface IFontMetrics
{
    IGlyphMetrics this[FontWeight weight] { get; }
}
