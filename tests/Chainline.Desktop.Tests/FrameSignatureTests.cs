/*
 * Checks that FrameSignature.Compute gives the same value for an untouched scene and a different
 * one after a visible change. The constructor builds a scene with a camera, a sprite, a particle
 * emitter and a canvas panel holding a label and a button, then steps it once. The theory takes a
 * signature, applies the change its case names and takes another. xUnit makes a new instance for
 * each case, so a change never carries over to the next.
 */
using System.Numerics;
using Chainline.Desktop.Rendering;
using Chainline.Engine;

namespace Chainline.Desktop.Tests;

/// <summary>An unchanged frame is not redrawn, so every visible change must change the signature.</summary>
public sealed class FrameSignatureTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-sig-").FullName;
    private readonly Chainline.Engine.Core.GameEngine engine;
    private readonly SpriteRenderer sprite;
    private readonly UIText label;
    private readonly UIButton button;
    private readonly CanvasGroup group;
    private readonly ParticleEmitter emitter;

    public FrameSignatureTests()
    {
        engine = new Chainline.Engine.Core.GameEngine(new EngineOptions { seed = 1, dataDirectory = dir });
        new GameObject(engine, "Camera").AddComponent<Camera>();
        var s = new GameObject(engine, "Block");
        sprite = s.AddComponent<SpriteRenderer>();
        sprite.sprite = new Sprite("blocks/cell");
        emitter = new GameObject(engine, "Sparks").AddComponent<ParticleEmitter>();
        var canvas = new GameObject(engine, "Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new GameObject(engine, "Panel", canvas.transform);
        group = panel.AddComponent<CanvasGroup>();
        label = new GameObject(engine, "Label", panel.transform).AddComponent<UIText>();
        label.text = "Score";
        button = new GameObject(engine, "Button", panel.transform).AddComponent<UIButton>();
        button.size = new Vector2(200, 100);
        // The scene goes through one frame before a test takes its first signature, so the
        // baseline is not that of a scene that has never run.
        engine.Step(1f / 60);
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("sprite moved")]
    [InlineData("sprite turned")]
    [InlineData("sprite tinted")]
    [InlineData("sprite flipped")]
    [InlineData("label text")]
    [InlineData("group faded")]
    [InlineData("button pressed")]
    [InlineData("particles")]
    [InlineData("camera zoomed")]
    [InlineData("window resized")]
    public void Every_visible_change_changes_the_signature(string change)
    {
        // Most cases do not step the engine between the two signatures, so Compute has to pick up
        // the changed state straight from the scene.
        int before = FrameSignature.Compute(engine);
        switch (change)
        {
            case "sprite moved":
                sprite.transform.position = new Vector3(0.25f, 0, 0);
                break;
            case "sprite turned":
                sprite.transform.localEulerAngles = new Vector3(0, 0, 10);
                break;
            case "sprite tinted":
                sprite.color = new Color(1, 0, 0);
                break;
            case "sprite flipped":
                sprite.flipX = true;
                break;
            case "label text":
                label.text = "Score 1";
                break;
            case "group faded":
                group.alpha = 0.5f;
                break;
            case "button pressed":
                // Unlike the other cases, this one steps the engine, which gives the press a frame
                // to reach the button.
                engine.Input.PressPointer(new Vector2(270, 480));
                engine.Step(1f / 60);
                break;
            case "particles":
                emitter.Emit(3);
                break;
            case "camera zoomed":
                engine.mainCamera!.orthographicSize = 3f;
                break;
            case "window resized":
                engine.Screen.Resize(800, 600);
                break;
        }
        int after = FrameSignature.Compute(engine);
        // Equality is expected for "nothing" alone. A case name without a branch in the switch
        // would leave the signatures equal and so fail here.
        Assert.Equal(change == "nothing", before == after);
    }

    public void Dispose() => Directory.Delete(dir, true);
}
