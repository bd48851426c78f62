namespace Chainline.Scenes;

/// <summary>
/// One shape of a repeating background layer as it sits on the layer's 720 × 1600 tile (y down): its
/// picture and that picture's box around the shape's origin, where it goes, its clockwise turn in
/// degrees, its scale and opacity.
/// </summary>
public readonly record struct BackgroundShape(string art, float left, float top, float width, float height, float x, float y, float degrees, float scale, float alpha);
