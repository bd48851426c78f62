namespace Chainline.Desktop.Rendering;

/// <summary>One laid-out line: a range of the text and its width in pixels.</summary>
public readonly record struct TextLine(int start, int length, float width);
