namespace Chainline.Engine;

/// <summary>Horizontal alignment of a text.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}
