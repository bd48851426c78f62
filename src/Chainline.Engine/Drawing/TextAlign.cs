namespace Chainline.Engine.Drawing;

/// <summary>Horizontal alignment of a text.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}
