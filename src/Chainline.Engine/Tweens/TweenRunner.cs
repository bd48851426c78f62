using System.Numerics;

namespace Chainline.Engine.Tweens;

/// <summary>
/// The tweening facility: move, scale, rotate and fade an object to a target over a time along an easing
/// curve, in game time or real time, calling back when done. A new tween of a kind replaces a running
/// tween of the same kind on the same object. Finished tweens are recycled, so a steady stream of
/// animations does not allocate.
/// </summary>
public sealed class TweenRunner
{
    private readonly GameEngine engine;
    private readonly List<Tween> running = [];
    private readonly Stack<Tween> pool = new();

    internal TweenRunner(GameEngine engine)
    {
        this.engine = engine;
    }

    /// <summary>Tweens still running (stopped and finished ones no longer count, even before they are recycled).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < running.Count; i++)
            {
                if (!running[i].finished)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>Moves the object's world position.</summary>
    public Tween MoveTo(GameObject go, Vector3 target, float time, Ease ease = Ease.Linear, bool realTime = false, Action? onComplete = null, float delay = 0f) =>
        Add(go, TweenKind.Move, target, time, ease, realTime, onComplete, delay);

    /// <summary>Moves the object's local position.</summary>
    public Tween MoveLocalTo(GameObject go, Vector3 target, float time, Ease ease = Ease.Linear, bool realTime = false, Action? onComplete = null, float delay = 0f) =>
        Add(go, TweenKind.MoveLocal, target, time, ease, realTime, onComplete, delay);

    /// <summary>Scales the object's local scale.</summary>
    public Tween ScaleTo(GameObject go, Vector3 target, float time, Ease ease = Ease.Linear, bool realTime = false, Action? onComplete = null, float delay = 0f) =>
        Add(go, TweenKind.Scale, target, time, ease, realTime, onComplete, delay);

    /// <summary>Turns the object's local rotation (Euler degrees).</summary>
    public Tween RotateTo(GameObject go, Vector3 targetEuler, float time, Ease ease = Ease.Linear, bool realTime = false, Action? onComplete = null, float delay = 0f) =>
        Add(go, TweenKind.Rotate, targetEuler, time, ease, realTime, onComplete, delay);

    /// <summary>
    /// Fades the object's opacity: its group opacity when it has one, otherwise the alpha of every picture
    /// and text on it and below it.
    /// </summary>
    public Tween FadeTo(GameObject go, float alpha, float time, Ease ease = Ease.Linear, bool realTime = false, Action? onComplete = null, float delay = 0f) =>
        Add(go, TweenKind.Fade, new Vector3(alpha, 0, 0), time, ease, realTime, onComplete, delay);

    /// <summary>Stops every tween of the object without calling their completions.</summary>
    public void Stop(GameObject go)
    {
        for (int i = 0; i < running.Count; i++)
        {
            if (running[i].target == go)
            {
                running[i].finished = true;
            }
        }
    }

    /// <summary>Stops every tween without calling their completions.</summary>
    public void StopAll()
    {
        for (int i = 0; i < running.Count; i++)
        {
            running[i].finished = true;
        }
    }

    public void Pause(GameObject go) => SetPaused(go, true);

    public void Resume(GameObject go) => SetPaused(go, false);

    /// <summary>Pauses every tween (the game's own pause).</summary>
    public void PauseAll() => SetPaused(null, true);

    public void ResumeAll() => SetPaused(null, false);

    /// <summary>Tweens currently running on an object (tests, debugging).</summary>
    public int CountFor(GameObject go)
    {
        int n = 0;
        for (int i = 0; i < running.Count; i++)
        {
            Tween t = running[i];
            if (t.target == go && !t.finished)
            {
                n++;
            }
        }
        return n;
    }

    private void SetPaused(GameObject? go, bool paused)
    {
        for (int i = 0; i < running.Count; i++)
        {
            Tween t = running[i];
            if (go is null || t.target == go)
            {
                t.Paused = paused;
            }
        }
    }

    /// <summary>Marks the tweens of destroyed objects as finished (after a destroy pass, so counts are right at once).</summary>
    internal void DropDestroyedTargets()
    {
        for (int i = 0; i < running.Count; i++)
        {
            Tween t = running[i];
            if (!t.finished && t.target.destroyed)
            {
                t.finished = true;
            }
        }
    }

    private Tween Add(GameObject go, TweenKind kind, Vector3 target, float time, Ease ease, bool realTime, Action? onComplete, float delay)
    {
        ArgumentNullException.ThrowIfNull(go);
        for (int i = 0; i < running.Count; i++)
        {
            Tween other = running[i];
            if (other.target == go && !other.finished && SameChannel(other.kind, kind))
            {
                other.finished = true;
            }
        }
        Tween t = pool.Count > 0 ? pool.Pop() : new Tween();
        t.target = go;
        t.kind = kind;
        t.to = target;
        // NaN counts as zero, so a bad duration lands at once instead of never.
        t.duration = time > 0f ? time : 0f;
        t.delay = delay > 0f ? delay : 0f;
        t.elapsed = 0f;
        t.ease = ease;
        t.realTime = realTime;
        t.onComplete = onComplete;
        t.started = false;
        t.finished = false;
        t.Paused = false;
        running.Add(t);
        if (go.destroyed)
        {
            // Nothing to animate and nobody left to tell: it ends at once, like the tweens of an object destroyed later.
            t.finished = true;
            t.onComplete = null;
            return t;
        }
        // A zero-length tween without delay lands at once, so "fade to 0 in 0 s" is visible this frame.
        if (t.duration == 0f && t.delay == 0f)
        {
            Begin(t);
            Finish(t);
        }
        return t;
    }

    private static bool SameChannel(TweenKind a, TweenKind b) =>
        a == b || (a is TweenKind.Move or TweenKind.MoveLocal && b is TweenKind.Move or TweenKind.MoveLocal);

    internal void Step()
    {
        float dt = engine.Time.deltaTime;
        float udt = engine.Time.unscaledDeltaTime;
        // Completions may start new tweens; those join the list and first advance next frame.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            Tween t = running[i];
            if (t.finished || t.Paused)
            {
                continue;
            }
            if (t.target.destroyed)
            {
                t.finished = true;
                continue;
            }
            float step = t.realTime ? udt : dt;
            if (t.delay > 0f)
            {
                t.delay -= step;
                if (t.delay > 0f)
                {
                    continue;
                }
                step = -t.delay;
                t.delay = 0f;
            }
            if (!t.started)
            {
                Begin(t);
            }
            t.elapsed += step;
            if (t.elapsed >= t.duration)
            {
                Finish(t);
            }
            else
            {
                Apply(t, Easing.Evaluate(t.ease, t.elapsed / t.duration));
            }
        }
        // One compacting pass keeps the order of the survivors and recycles the finished.
        int write = 0;
        for (int i = 0; i < running.Count; i++)
        {
            Tween t = running[i];
            if (t.finished)
            {
                t.onComplete = null;
                t.target = null!;
                pool.Push(t);
            }
            else
            {
                running[write++] = t;
            }
        }
        running.RemoveRange(write, running.Count - write);
    }

    private void Begin(Tween t)
    {
        t.started = true;
        Transform tr = t.target.transform;
        t.from = t.kind switch
        {
            TweenKind.Move => tr.position,
            TweenKind.MoveLocal => tr.localPosition,
            TweenKind.Scale => tr.localScale,
            TweenKind.Rotate => tr.localEulerAngles,
            _ => new Vector3(CurrentAlpha(t.target), 0, 0),
        };
    }

    private void Finish(Tween t)
    {
        Apply(t, 1f);
        t.finished = true;
        Action? done = t.onComplete;
        t.onComplete = null;
        if (done is not null)
        {
            try
            {
                done();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                engine.Log.Error("Tween completion failed: " + ex);
                if (engine.RethrowErrors)
                {
                    throw;
                }
            }
        }
    }

    private void Apply(Tween t, float k)
    {
        Transform tr = t.target.transform;
        Vector3 v = t.from + (t.to - t.from) * k;
        switch (t.kind)
        {
            case TweenKind.Move:
                tr.position = v;
                break;
            case TweenKind.MoveLocal:
                tr.localPosition = v;
                break;
            case TweenKind.Scale:
                tr.localScale = v;
                break;
            case TweenKind.Rotate:
                tr.localEulerAngles = v;
                break;
            case TweenKind.Fade:
                SetAlpha(t.target, v.X);
                break;
        }
    }

    private float CurrentAlpha(GameObject go)
    {
        CanvasGroup? group = go.GetComponent<CanvasGroup>();
        if (group is not null)
        {
            return group.alpha;
        }
        IFadeable? first = go.GetComponentInChildren<IFadeable>();
        return first?.alpha ?? 1f;
    }

    private void SetAlpha(GameObject go, float alpha)
    {
        CanvasGroup? group = go.GetComponent<CanvasGroup>();
        if (group is not null)
        {
            group.alpha = alpha;
            return;
        }
        SetAlphaBelow(go, alpha);
    }

    private static void SetAlphaBelow(GameObject go, float alpha)
    {
        List<Component> components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IFadeable f)
            {
                f.alpha = alpha;
            }
        }
        List<Transform> children = go.transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            SetAlphaBelow(children[i].gameObject, alpha);
        }
    }
}
