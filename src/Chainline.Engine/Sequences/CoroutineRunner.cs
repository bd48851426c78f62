using System.Collections;

namespace Chainline.Engine.Sequences;

/// <summary>
/// Runs the timed sequences: iterators that yield waits. Each frame every sequence whose wait is over
/// moves to its next wait. A sequence is dropped when its owner is destroyed (and so with its scene) or
/// when it is stopped. Hiding the owner's object does not hold a sequence back: a dialog that hides itself
/// and then finishes its work must not hang. A sequence that throws is logged and dropped.
/// </summary>
public sealed class CoroutineRunner
{
    private readonly GameEngine engine;
    private readonly List<Coroutine> running = [];
    private readonly List<Coroutine> snapshot = [];

    internal CoroutineRunner(GameEngine engine)
    {
        this.engine = engine;
    }

    public int Count => running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (owner.destroyed)
        {
            // A dead owner would drop the sequence at the next frame anyway; it does not get to run a part of it.
            co.finished = true;
            engine.Log.Warning("A timed sequence was not started: " + owner.GetType().Name + " is destroyed.");
            return co;
        }
        running.Add(co);
        // Like the engines we learn from, a sequence runs up to its first wait at once.
        Advance(co);
        if (co.finished)
        {
            running.Remove(co);
        }
        return co;
    }

    internal void Stop(Coroutine co)
    {
        co.finished = true;
        running.Remove(co);
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            if (running[i].owner == owner)
            {
                running[i].finished = true;
                running.RemoveAt(i);
            }
        }
    }

    internal void DropDestroyedOwners()
    {
        for (int i = 0; i < running.Count; i++)
        {
            if (running[i].owner.destroyed)
            {
                running[i].finished = true;
            }
        }
        running.RemoveAll(static c => c.finished);
    }

    internal void Step()
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        for (int i = 0; i < snapshot.Count; i++)
        {
            Coroutine co = snapshot[i];
            if (co.finished)
            {
                continue;
            }
            if (co.owner.destroyed)
            {
                co.finished = true;
                continue;
            }
            if (Ready(co))
            {
                Advance(co);
            }
        }
        running.RemoveAll(static c => c.finished);
        snapshot.Clear();
    }

    private bool Ready(Coroutine co)
    {
        try
        {
            return IsReady(co);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Fail(co, ex);
            return false;
        }
    }

    private void Fail(Coroutine co, Exception ex)
    {
        co.finished = true;
        engine.Log.Error("Timed sequence of " + co.owner.gameObject.name + " failed: " + ex);
        if (engine.RethrowErrors)
        {
            throw new InvalidOperationException("A timed sequence failed.", ex);
        }
    }

    private bool IsReady(Coroutine co)
    {
        switch (co.waiting)
        {
            case null:
                return true;
            case WaitForSeconds or WaitForSecondsRealtime:
                double now = co.realTime ? engine.Time.unscaledTimeAsDouble : engine.Time.timeAsDouble;
                return now >= co.resumeAt;
            case WaitUntil until:
                return until.condition();
            case WaitForTask wt:
                return wt.task.IsCompleted;
            case Task task:
                return task.IsCompleted;
            case Coroutine other:
                return other.finished;
            default:
                return true;
        }
    }

    private void Advance(Coroutine co)
    {
        co.waiting = null;
        while (co.stack.Count > 0)
        {
            IEnumerator top = co.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Fail(co, ex);
                return;
            }
            if (co.finished)
            {
                return;
            }
            if (!more)
            {
                co.stack.Pop();
                continue;
            }
            object? current = top.Current;
            switch (current)
            {
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    co.realTime = false;
                    co.resumeAt = engine.Time.timeAsDouble + Seconds(w.seconds);
                    break;
                case WaitForSecondsRealtime wr:
                    co.realTime = true;
                    co.resumeAt = engine.Time.unscaledTimeAsDouble + Seconds(wr.seconds);
                    break;
                case WaitUntil until:
                    bool met;
                    try
                    {
                        met = until.condition();
                    }
                    catch (Exception ex) when (ex is not OutOfMemoryException)
                    {
                        Fail(co, ex);
                        return;
                    }
                    if (met)
                    {
                        continue;
                    }
                    break;
                case WaitForTask wt when wt.task.IsCompleted:
                    continue;
                case Task task when task.IsCompleted:
                    continue;
            }
            co.waiting = current;
            return;
        }
        co.finished = true;
    }

    // A wait of NaN seconds would never end; it counts as no wait.
    private static double Seconds(float s) => s > 0f ? s : 0.0;
}
