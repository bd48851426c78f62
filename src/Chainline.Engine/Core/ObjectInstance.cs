namespace Chainline.Engine.Core;

/// <summary>
/// The base of the game's scene objects. Per-frame counters and eases are measured in frame units:
/// one frame unit is 1/40 s of scaled game time, so <see cref="deltaTime"/> is the frame's length in them.
/// </summary>
public abstract class ObjectInstance : Behaviour
{
    public const float GLOBAL_TIME_FACTOR = 40f;

    /// <summary>The frame's length in frame units: frame seconds × time scale × 40.</summary>
    public float deltaTime => engine.Time.unscaledDeltaTime * engine.Time.timeScale * GLOBAL_TIME_FACTOR;
}
