using Chainline.Engine;
using Chainline.Gameplay;

namespace Chainline.DrawMeasure;

/// <summary>
/// Keeps the measured game busy as a good player would: the clock never runs out and a new bonus line is
/// scored every two seconds, so the multiplier, its meter, the pop-out text and the debris keep moving.
/// </summary>
public sealed class BonusKeeper : Behaviour
{
    private GameManager? manager;
    private float next = 2f;

    protected override void Update()
    {
        manager ??= FindManager();
        if (manager is null || !manager.initialized)
        {
            return;
        }
        manager.initialTime = 1e7f;
        next -= engine.Time.deltaTime;
        if (next <= 0f)
        {
            next = 2f;
            manager.IncreaseBonus(6);
        }
    }

    private GameManager? FindManager()
    {
        foreach (GameObject o in engine.Objects)
        {
            if (o.GetComponent<GameManager>() is { } m)
            {
                return m;
            }
        }
        return null;
    }
}
