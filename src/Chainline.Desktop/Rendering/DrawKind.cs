namespace Chainline.Desktop.Rendering;

/// <summary>What a recorded drawing command paints.</summary>
public enum DrawKind
{
    /// <summary>The background colour, over the whole window, replacing what was there.</summary>
    Fill,
    Art,
    Solid,
    Text,
}
