using System.Numerics;
using Chainline.Engine;

namespace Chainline.Benchmarks.EngineFrame;

/// <summary>A behaviour whose frame step does almost nothing, like most of the game's objects on most frames.</summary>
public sealed class Idler : Behaviour
{
    public int frames;

    protected override void Update() => frames++;
}

/// <summary>Keeps one tween running on its object by starting the next from the last one's completion.</summary>
public sealed class Bouncer : Behaviour
{
    private Action? restart;
    private bool forth;

    public int kind;

    protected override void Start()
    {
        // One delegate for the object's life: a completion that made a new closure would allocate each time.
        restart = Restart;
        Restart();
    }

    private void Restart()
    {
        forth = !forth;
        float to = forth ? 1f : 0f;
        TweenRunner tweens = engine.Tweens;
        switch (kind % 4)
        {
            case 0:
                tweens.MoveTo(gameObject, new Vector3(to, to, 0), 0.25f, Ease.Linear, false, restart);
                break;
            case 1:
                tweens.ScaleTo(gameObject, new Vector3(0.5f + to, 0.5f + to, 1), 0.3f, Ease.EaseOutElastic, false, restart);
                break;
            case 2:
                tweens.RotateTo(gameObject, new Vector3(0, 0, 90 * to), 0.2f, Ease.EaseInOutCirc, true, restart);
                break;
            default:
                tweens.FadeTo(gameObject, to, 0.35f, Ease.EaseInQuad, false, restart);
                break;
        }
    }
}

/// <summary>Builds the measured scene: a camera, a board of sprites under one parent, idle behaviours, bouncing tweens.</summary>
public static class FrameScene
{
    public static Chainline.Engine.Core.GameEngine Build(string dataDirectory, int objects, int tweens)
    {
        var engine = new Chainline.Engine.Core.GameEngine(new EngineOptions { seed = 1, dataDirectory = dataDirectory });
        var camera = new GameObject(engine, "Main Camera");
        camera.AddComponent<Camera>();
        var board = new GameObject(engine, "Board");
        var sprite = new Sprite("blocks/cell", 1f, 1f);
        for (int i = 0; i < objects; i++)
        {
            var cell = new GameObject(engine, "Cell" + i, board.transform);
            cell.transform.localPosition = new Vector3(i % 6, i / 6 % 8, 0);
            SpriteRenderer r = cell.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.sortingOrder = i % 5;
            cell.AddComponent<Idler>();
            if (i < tweens)
            {
                cell.AddComponent<Bouncer>().kind = i;
            }
        }
        return engine;
    }
}
