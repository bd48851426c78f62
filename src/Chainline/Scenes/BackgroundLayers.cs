namespace Chainline.Scenes;

/// <summary>
/// The shapes of the three scrolling layers. Each layer is drawn as its shapes, not as a picture the
/// size of the screen that is mostly empty: a software renderer pays for every pixel of every quad.
/// </summary>
public static class BackgroundLayers
{
    /// <summary>Distant blocks and faint streaks of haze.</summary>
    public static readonly BackgroundShape[] Far =
    [
        Block(80, 120, 14, 0.9f), Block(610, 60, -10, 1.1f), Block(420, 300, 28, 0.6f), Block(150, 470, -22, 1.2f),
        Block(660, 560, 8, 0.8f), Block(300, 690, 40, 0.5f), Block(50, 850, -6, 0.7f), Block(540, 900, 18, 1.3f),
        Block(250, 1080, -30, 0.9f), Block(680, 1210, 12, 0.6f), Block(110, 1330, 24, 1.0f), Block(460, 1450, -16, 0.8f),
        Block(600, 1580, 6, 1.0f),
        Streak(130, 300, 190, 46), Streak(600, 760, 220, 52), Streak(200, 1200, 200, 44),
    ];

    /// <summary>Soft clouds.</summary>
    public static readonly BackgroundShape[] Mid =
    [
        MidPuff(60, 160, 1.1f), MidPuff(640, 420, 0.9f), MidPuff(330, 620, 0.7f),
        MidPuff(90, 900, 1.0f), MidPuff(620, 1130, 1.2f), MidPuff(260, 1390, 0.8f),
    ];

    /// <summary>The nearest clouds and blocks, kept to the sides so the board stays clear.</summary>
    public static readonly BackgroundShape[] Near =
    [
        NearPuff(-20, 260, 1.2f), NearPuff(740, 700, 1.3f), NearPuff(-10, 1180, 1.1f), NearPuff(730, 1560, 1.0f),
        NearBlock(660, 140, -14, 1f), NearBlock(70, 620, 20, 0.8f), NearBlock(650, 980, 10, 0.7f), NearBlock(80, 1420, -24, 0.9f),
    ];

    private static BackgroundShape Block(float x, float y, float degrees, float scale) =>
        new("background/far_block", -30, -30, 60, 60, x, y, degrees, scale, 0.22f);

    // A streak's picture is an ellipse 200 × 48; each is stretched to its own radii.
    private static BackgroundShape Streak(float x, float y, float rx, float ry) =>
        new("background/far_streak", -rx, -ry, 2 * rx, 2 * ry, x, y, 0, 1, 0.09f);

    private static BackgroundShape MidPuff(float x, float y, float scale) =>
        new("background/mid_puff", -100, -52, 204, 122, x, y, 0, scale, 0.55f);

    private static BackgroundShape NearPuff(float x, float y, float scale) =>
        new("background/near_puff", -124, -74, 256, 168, x, y, 0, scale, 0.9f);

    private static BackgroundShape NearBlock(float x, float y, float degrees, float scale) =>
        new("background/near_block", -44, -44, 88, 94, x, y, degrees, scale, 1f);
}
