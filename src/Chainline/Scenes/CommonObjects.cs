using System.Numerics;
using Chainline.Controller;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Gameplay.Sounds;
using Chainline.Online;
using Chainline.Shell;

namespace Chainline.Scenes;

/// <summary>Pieces that more than one scene builds the same way.</summary>
public static class CommonObjects
{
    /// <summary>
    /// The layered background: a sky far behind and three layers of shapes at depths that scroll at
    /// different speeds. Layers must keep (z − 6.63) × 0.03 + 1 above 0; these all lie well inside.
    /// </summary>
    /// <summary>Half the visible height the game is laid out for: 11.59 world units from top to bottom.</summary>
    public const float WORKING_ZOOM = 5.795547f;

    /// <summary>The scene's orthographic camera, looking at the world from in front of it.</summary>
    public static Camera MainCamera(GameEngine engine, float size = WORKING_ZOOM)
    {
        var camObject = new GameObject(engine, "Main Camera");
        camObject.transform.localPosition = new Vector3(0, 0, -10);
        return camObject.AddComponent(new Camera { orthographicSize = size, backgroundColor = Color.FromBytes(0x1B, 0x26, 0x3B) });
    }

    public static BackgroundHandler Background(GameEngine engine)
    {
        // The sky stays put behind everything; the three layers scroll and repeat. It is drawn half as large
        // again as the 9:16 view, so the game's opening zoom (a wider view for its first paused second)
        // never shows the bare camera colour around it, and it stretches to cover a wider or taller window.
        var sky = new GameObject(engine, "Sky");
        sky.transform.localPosition = new Vector3(0, 0, 40);
        sky.AddComponent(new SpriteRenderer { sprite = new Sprite("background/sky", 6.8f * SkyMargin, 12.1f * SkyMargin), sortingOrder = -400 });
        sky.AddComponent<CoverView>();
        sky.AddComponent(new HighContrastTint { highContrast = HighContrastTint.DarkBackground });

        var root = new GameObject(engine, "Background");
        var pane = new GameObject(engine, "BackgroundPane", root.transform);
        Layer(pane, "Far", BackgroundLayers.Far, 18f, -300);
        Layer(pane, "Mid", BackgroundLayers.Mid, 10f, -200);
        Layer(pane, "Near", BackgroundLayers.Near, 6.63f, -100);
        return root.AddComponent<BackgroundHandler>();
    }

    private const float SkyMargin = 1.5f;

    // Each layer is laid out on a 720 × 1600 tile that repeats seamlessly top to bottom.
    private const float LayerWidth = 6.8f;
    private const float TileUnits = 720f;
    private const float LayerHeight = LayerWidth * 1600f / TileUnits;

    private static void Layer(GameObject pane, string name, BackgroundShape[] shapes, float z, int order)
    {
        var go = new GameObject(pane.engine, name, pane.transform);
        go.transform.localPosition = new Vector3(0, 0, z);
        const float unit = LayerWidth / TileUnits;
        // Columns side by side cover windows up to about 3.5 times as wide as tall (a wide view, zoomed
        // out); those outside the view cost nothing to draw.
        for (int c = -LayerColumns; c <= LayerColumns; c++)
        {
            var column = new GameObject(pane.engine, name + "Column" + (c + LayerColumns), go.transform);
            column.transform.localPosition = new Vector3(c * LayerWidth, 0, 0);
            LayerColumn(column, name, shapes, order, unit, c);
        }
    }

    private const int LayerColumns = 3;

    private static void LayerColumn(GameObject go, string name, BackgroundShape[] shapes, int order, float unit, int column)
    {
        for (int i = -1; i <= 1; i++)
        {
            var tile = new GameObject(go.engine, name + "Tile" + (i + 1), go.transform);
            tile.transform.localPosition = new Vector3(0, i * LayerHeight, 0);
            foreach (BackgroundShape s in shapes)
            {
                // A shape reaching over a side of its tile is drawn once at that seam: by the middle column,
                // or by the column nearer the middle, so the 9:16 view shows the tile exactly as designed.
                float reach = MathF.Sqrt(MathF.Pow(MathF.Max(-s.left, s.left + s.width), 2) + MathF.Pow(MathF.Max(-s.top, s.top + s.height), 2)) * s.scale;
                if ((column < 0 && s.x + reach > TileUnits) || (column > 0 && s.x - reach < 0))
                {
                    continue;
                }
                // The pivot is the shape's own origin, so it turns about the point it was placed at.
                var piece = new GameObject(go.engine, name + "Shape", tile.transform);
                piece.transform.localPosition = new Vector3((s.x - TileUnits / 2f) * unit, (800f - s.y) * unit, 0);
                piece.transform.localEulerAngles = new Vector3(0, 0, -s.degrees);
                var sprite = new Sprite(s.art, s.width * s.scale * unit, s.height * s.scale * unit, -s.left / s.width, (s.top + s.height) / s.height);
                piece.AddComponent(new SpriteRenderer { sprite = sprite, sortingOrder = order, color = new Color(1, 1, 1, s.alpha) });
                piece.AddComponent(new HighContrastTint { highContrast = HighContrastTint.DarkBackground });
            }
        }
        go.AddComponent(new WrapTiles { tileHeight = LayerHeight });
    }

    /// <summary>A translucent plate behind the cells that follows the board's size and scale.</summary>
    public static void BoardPlate(GameObject boardRoot, GameGrid gameGrid)
    {
        var plate = new GameObject(boardRoot.engine, "Plate", boardRoot.transform);
        plate.transform.localPosition = new Vector3(0, 0, 1);
        plate.AddComponent(new SpriteRenderer { sprite = new Sprite("background/board", 1f, 1f), sortingOrder = -50, color = new Color(1, 1, 1, 0.9f) });
        plate.AddComponent(new HighContrastTint { highContrast = HighContrastTint.OpaquePlate, opaque = true });
        plate.AddComponent(new BoardPlate { board = gameGrid });
    }

    /// <summary>Sorting order of the keyboard's cursor: above a lifted (selected) cell, below the flying debris.</summary>
    public const int CURSOR_ORDER = 58;

    /// <summary>
    /// The keyboard's board cursor: a ring on the board object (so it follows the board's scale and shake)
    /// and the behaviour that moves it.
    /// </summary>
    public static KeyboardCursor KeyboardCursor(GameObject boardObject, GameGrid gameGrid)
    {
        var ring = new GameObject(boardObject.engine, "Cursor", boardObject.transform);
        SpriteRenderer marker = ring.AddComponent(new SpriteRenderer { sprite = new Sprite("ui/cursor", 1.08f, 1.08f), sortingOrder = CURSOR_ORDER });
        return new GameObject(boardObject.engine, "KeyboardCursor").AddComponent(new KeyboardCursor { gameGrid = gameGrid, marker = marker });
    }

    public static SoundHandler Sound(GameEngine engine)
    {
        var go = new GameObject(engine, "SoundHandler");
        var handler = new SoundHandler();
        SoundBank.Shared.LinkTo(handler);
        return go.AddComponent(handler);
    }

    /// <summary>The pop-out text: a front text over a darker shadow, with a second line for the large part.</summary>
    public static Text3D PopOutText(GameEngine engine, Vector3 position)
    {
        var go = new GameObject(engine, "BonusText");
        go.transform.localPosition = position;
        go.transform.localScale = new Vector3(0, 0, 1);
        Mesh(go, "Shadow", new Vector3(0.06f, -0.06f, 0.01f), new Color(0.05f, 0.08f, 0.2f, 1f), 0.75f, 600);
        Mesh(go, "Front", Vector3.Zero, Color.white, 0.75f, 601);
        Mesh(go, "ShadowLarge", new Vector3(0.08f, -0.08f, 0.01f), new Color(0.05f, 0.08f, 0.2f, 1f), 1.4f, 600);
        Mesh(go, "FrontLarge", Vector3.Zero, Color.white, 1.4f, 601);
        Text3D text3d = go.AddComponent<Text3D>();
        go.SetActive(false);
        return text3d;
    }

    private static void Mesh(GameObject parent, string name, Vector3 offset, Color color, float size, int order)
    {
        var go = new GameObject(parent.engine, name, parent.transform);
        go.transform.localPosition = offset;
        // "¡Se acabó el tiempo!" at the designed size would run past both edges of a narrow window.
        go.AddComponent(new TextMesh { color = color, characterSize = size, sortingOrder = order, weight = FontWeight.Bold, maxWidthShare = 0.92f });
    }

    /// <summary>
    /// The game-wide pieces a scene needs when it is the first one run (tests and command-line starts):
    /// the language table and the leaderboard client, each kept across scene loads.
    /// </summary>
    private static OrnabyAPI? leaderboardClient
    {
        get => GameSession.Current.sceneLeaderboardClient;
        set => GameSession.Current.sceneLeaderboardClient = value;
    }

    public static void EnsureServices(GameEngine engine)
    {
        // A manager left by an earlier engine of this process (tests, the bot) does not serve this one.
        LocalizationManager? texts = LocalizationManager.instance;
        if (texts is null || texts.destroyed || texts.engine != engine)
        {
            new GameObject(engine, "LocalizationManager").AddComponent<LocalizationManager>();
        }
        if (!LocalizationManager.IsReady())
        {
            LocalizationManager.Load(GameTexts.LanguageFile(engine.Device));
        }
        // Not process-wide: each scene gets its own, which goes with it.
        new GameObject(engine, "FullscreenFollower").AddComponent<FullscreenFollower>();
        // The client registers itself once per game and keeps itself across scene loads.
        if (leaderboardClient is null || leaderboardClient.destroyed || leaderboardClient.engine != engine)
        {
            leaderboardClient = new GameObject(engine, "OrnabyAPI").AddComponent<OrnabyAPI>();
        }
        // Scores that could not be sent earlier go out again from the start of the process.
        if (SubmissionSender.For(engine) is null)
        {
            new GameObject(engine, "SubmissionSender").AddComponent<SubmissionSender>();
        }
    }
}
