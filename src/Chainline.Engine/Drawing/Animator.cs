namespace Chainline.Engine.Drawing;

/// <summary>
/// An animation controller with named triggers: firing a trigger plays the clip bound to it from the
/// start, in game time. Unknown triggers are ignored, as an animation controller does.
/// </summary>
public sealed class Animator : ToggleComponent
{
    private readonly Dictionary<string, AnimationClip> triggers = [];
    private AnimationClip? current;
    private float elapsed;

    /// <summary>The clip that is playing, or none.</summary>
    public AnimationClip? currentClip => current;

    /// <summary>Names of the triggers fired so far, in order (tests read it).</summary>
    public List<string> firedTriggers { get; } = [];

    public void AddTrigger(string trigger, AnimationClip clip) => triggers[trigger] = clip;

    public void SetTrigger(string trigger)
    {
        firedTriggers.Add(trigger);
        if (triggers.TryGetValue(trigger, out AnimationClip? clip))
        {
            current = clip;
            elapsed = 0;
            clip.sample(gameObject, 0f);
        }
    }

    internal void Step(float dt)
    {
        if (current is null)
        {
            return;
        }
        elapsed += dt;
        float t = current.length <= 0 ? 1f : Math.Min(1f, elapsed / current.length);
        current.sample(gameObject, t);
        if (t >= 1f)
        {
            current = null;
        }
    }
}
