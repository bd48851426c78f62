using System.Numerics;

namespace Chainline.Engine.Tweens;

/// <summary>
/// One running animation of one property of one object toward a target. The engine reuses finished
/// tweens, so a handle speaks for its animation only until that animation has finished or been stopped.
/// </summary>
public sealed class Tween
{
    internal GameObject target = null!;
    internal TweenKind kind;
    internal Vector3 from;
    internal Vector3 to;
    internal float duration;
    internal float delay;
    internal float elapsed;
    internal Ease ease;
    internal bool realTime;
    internal bool started;
    internal bool finished;
    internal Action? onComplete;

    public GameObject Target => target;

    public TweenKind Kind => kind;

    public bool Paused { get; internal set; }

    public bool Finished => finished;
}
