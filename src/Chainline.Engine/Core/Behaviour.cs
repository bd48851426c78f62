using System.Collections;

namespace Chainline.Engine.Core;

/// <summary>
/// A scripted component. The engine calls <see cref="Awake"/> when it is added, <see cref="Start"/> before
/// its first frame, <see cref="Update"/> once per frame while it is enabled on an active object,
/// <see cref="OnDestroy"/> when its object is destroyed, and <see cref="OnApplicationPause"/> when the
/// application is paused or resumed (the desktop counts losing the window's focus as a pause).
/// </summary>
public abstract class Behaviour : ToggleComponent
{
    internal bool started;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationPause(bool pause)
    {
    }

    /// <summary>Runs a timed sequence owned by this behaviour; it ends with its owner or its scene.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => engine.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null)
        {
            engine.Coroutines.Stop(coroutine);
        }
    }

    public void StopAllCoroutines() => engine.Coroutines.StopAll(this);
}
