/*
 * Builds the demo scene in code. Register hands Build to the engine's scene list and returns the
 * scene's name for the caller to load. Build makes the camera and the world objects first, then
 * passes the emitter, the star and the turning block to BuildUI, which lays out the canvas and
 * connects everything to one DemoController. WorldSprite and Element are the shared helpers for
 * placing world sprites and UI elements.
 */
using System.Numerics;
using Chainline.Desktop.Hosting;
using Chainline.Desktop.Rendering;
using Chainline.Engine;

namespace Chainline.Desktop.Demo;

using Engine = Chainline.Engine.Engine;

/// <summary>
/// A small scene that shows the engine's pieces on the desktop until the game's own scenes take over:
/// tinted, turned and mirrored world sprites, a world text, particles, and a UI panel with a button,
/// a text field, a meter and a fading hint. Left alone it stands still, as a menu does.
/// </summary>
public static class DemoScenes
{
    public const string SCENE = "Demo";

    /// <summary>Camera half-height of the game: the world shows about 6.5 × 11.6 units.</summary>
    public const float CAMERA_SIZE = 5.795547f;

    /// <summary>
    /// One block is built per tint, and Build needs at least three entries because the third block
    /// is the one that turns.
    /// </summary>
    private static readonly Color[] Tints =
    [
        new(0.95f, 0.33f, 0.33f), new(1f, 0.65f, 0.2f), new(1f, 0.87f, 0.25f), new(0.35f, 0.8f, 0.4f), new(0.3f, 0.6f, 1f),
    ];

    // Pictures of the game's art that the demo shows when they have been drawn already.
    private static readonly string[] GameArt = ["blocks/bomb", "blocks/rock_0", "items/hammer", "items/rainbow", "items/time"];

    /// <summary>Registers the demo scene and names it as the first scene.</summary>
    public static string Register(Engine engine)
    {
        // Only registers the builder; no object is created here.
        engine.Scenes.Register(SCENE, Build);
        return SCENE;
    }

    private static void Build(Engine engine)
    {
        var cameraGo = new GameObject(engine, "Main Camera");
        Camera camera = cameraGo.AddComponent<Camera>();
        camera.orthographicSize = CAMERA_SIZE;
        camera.backgroundColor = new Color(0.12f, 0.15f, 0.27f);

        // Uses the game's own cell picture if it exists, otherwise the demo's block, so the row
        // appears either way.
        string block = ArtNames.Exists("blocks/cell") ? "blocks/cell" : "demo/block";
        GameObject turning = null!;
        for (int i = 0; i < Tints.Length; i++)
        {
            // Blocks sit 1.1 units apart from x = -2.2, so five of them end at 2.2 and the row is
            // centred on 0.
            GameObject b = WorldSprite(engine, "Block" + i, block, new Vector3(-2.2f + i * 1.1f, 1.8f, 0), Tints[i]);
            // Index 2 is the middle block, at x = 0. It starts tilted by 15 degrees and is the one
            // handed to the controller to turn.
            if (i == 2)
            {
                b.transform.localEulerAngles = new Vector3(0, 0, 15f);
                turning = b;
            }
        }
        // Counts only the pictures found, so a missing one leaves no gap: if just the second and
        // fourth exist, they stand at x = -2.2 and -1.1.
        int shown = 0;
        foreach (string art in GameArt)
        {
            if (ArtNames.Exists(art))
            {
                WorldSprite(engine, art, art, new Vector3(-2.2f + shown * 1.1f, 0.6f, 0), Color.white);
                shown++;
            }
        }
        GameObject star = WorldSprite(engine, "Star", "demo/star", new Vector3(0, 3.4f, 0), Color.white, 1.4f);
        GameObject mirrored = WorldSprite(engine, "Mirrored star", "demo/star", new Vector3(2.2f, 3.4f, 0), new Color(0.6f, 0.9f, 1f), 0.8f);
        mirrored.GetComponent<SpriteRenderer>()!.flipX = true;
        mirrored.transform.localEulerAngles = new Vector3(0, 0, 20f);

        var title = new GameObject(engine, "Title");
        title.transform.position = new Vector3(0, 4.8f, 0);
        TextMesh mesh = title.AddComponent<TextMesh>();
        mesh.text = "Chainline";
        mesh.characterSize = 0.9f;
        mesh.sortingOrder = 10;

        var sparks = new GameObject(engine, "Sparks");
        // Same position as the star, so a burst appears to come out of it.
        sparks.transform.position = new Vector3(0, 3.4f, 0);
        ParticleEmitter emitter = sparks.AddComponent<ParticleEmitter>();
        emitter.sprite = new Sprite("demo/spark", 1f, 1f);
        emitter.startColor = new Color(1f, 0.85f, 0.3f);
        emitter.gravity = 6f;
        emitter.sortingOrder = 20;

        // Comes last because the controller made there needs the emitter, the star and the turning
        // block to exist already.
        BuildUI(engine, emitter, star, turning);
    }

    private static void BuildUI(Engine engine, ParticleEmitter emitter, GameObject star, GameObject turning)
    {
        var canvasGo = new GameObject(engine, "Canvas");
        canvasGo.AddComponent<Canvas>();
        Transform root = canvasGo.transform;

        UIImage panel = Element<UIImage>(engine, "Panel", root, new Vector2(0, -390), new Vector2(660, 440));
        panel.color = new Color(1f, 1f, 1f, 0.94f);
        panel.cornerRadius = 36f;
        // The panel picture is optional; without it the panel keeps just its colour and rounded
        // corners.
        if (ArtNames.Exists("ui/panel"))
        {
            panel.sprite = new Sprite("ui/panel");
        }

        UIText heading = Element<UIText>(engine, "Heading", root, new Vector2(0, -215), new Vector2(600, 60));
        heading.text = "¿Qué tal? Añade tu nombre";
        heading.fontSize = 40f;
        heading.weight = FontWeight.Bold;
        heading.color = new Color(0.18f, 0.2f, 0.3f);

        UIButton button = Element<UIButton>(engine, "Burst button", root, new Vector2(0, -305), new Vector2(360, 96));
        button.color = new Color(1f, 0.55f, 0.2f);
        // Parented to the button, so the zero position is relative to the button rather than the
        // canvas.
        UIText label = Element<UIText>(engine, "Label", button.transform, Vector2.Zero, new Vector2(320, 80));
        label.text = "Burst!";
        label.fontSize = 48f;
        label.weight = FontWeight.Bold;
        label.shadowColor = new Color(0.5f, 0.2f, 0f, 0.6f);

        UIInputField field = Element<UIInputField>(engine, "Name field", root, new Vector2(0, -420), new Vector2(520, 84));
        field.color = new Color(0.9f, 0.92f, 0.96f);
        field.placeholder = "Your name";
        field.textColor = new Color(0.15f, 0.15f, 0.2f);

        UIImage track = Element<UIImage>(engine, "Meter track", root, new Vector2(0, -510), new Vector2(520, 26));
        track.color = new Color(0.8f, 0.82f, 0.88f);
        track.cornerRadius = 13f;
        // Has the same position, size and corner radius as the track, so the track shows wherever
        // the meter is not filled. Its level is set by the controller's Start, not here.
        UIImage meter = Element<UIImage>(engine, "Meter", root, new Vector2(0, -510), new Vector2(520, 26));
        meter.color = new Color(0.3f, 0.75f, 0.45f);
        meter.cornerRadius = 13f;

        // The group sits on a parent of the status text, so the controller can fade the hint
        // through the group's alpha without touching the text's own colour.
        var hintGo = new GameObject(engine, "Hint", root);
        hintGo.transform.localPosition = new Vector3(0, -570, 0);
        CanvasGroup hint = hintGo.AddComponent<CanvasGroup>();
        UIText status = Element<UIText>(engine, "Status", hintGo.transform, Vector2.Zero, new Vector2(600, 50));
        status.text = "Press the button, type, press Escape";
        status.fontSize = 32f;
        status.weight = FontWeight.Regular;
        status.color = new Color(0.3f, 0.32f, 0.4f);

        var controllerGo = new GameObject(engine, "Demo");
        // The controller's references are declared non-null but start out null, so each one has to
        // be assigned here before its Start, Update or handlers run; Start already reads the
        // meter.
        DemoController controller = controllerGo.AddComponent<DemoController>();
        controller.emitter = emitter;
        controller.star = star;
        controller.turning = turning;
        controller.meter = meter;
        controller.hint = hint;
        controller.status = status;
        controller.sound = controllerGo.AddComponent<AudioSource>();
        // Takes the mute setting from the desktop options once, while the scene is being built.
        controller.sound.mute = DesktopApp.options.mute;
        controller.pop = DemoSounds.Pop();
        // Subscribed after the assignments above, so neither handler can meet an unset reference.
        button.onClick += controller.Burst;
        field.onSubmit += controller.Greet;
    }

    /// <summary>
    /// One size serves as both width and height, so sprites made here are square in world units.
    /// </summary>
    private static GameObject WorldSprite(Engine engine, string name, string art, Vector3 at, Color tint, float size = 0.9f)
    {
        var go = new GameObject(engine, name);
        go.transform.position = at;
        SpriteRenderer sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(art, size, size);
        sr.color = tint;
        return go;
    }

    /// <summary>
    /// The position is local to the parent, with z at 0. The element is returned so the caller can
    /// set what is particular to its type.
    /// </summary>
    private static T Element<T>(Engine engine, string name, Transform parent, Vector2 at, Vector2 size) where T : UIElement, new()
    {
        var go = new GameObject(engine, name, parent);
        go.transform.localPosition = new Vector3(at, 0);
        T e = go.AddComponent<T>();
        e.size = size;
        return e;
    }
}
