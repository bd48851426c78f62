using System.Numerics;

namespace Chainline.Engine.Tweens;

/// <summary>
/// The per-frame ease toward a target, measured in frame units (f, the frame's length in them): each frame
/// the value covers a share of the distance left. <see cref="Toward(float, float, float, float)"/> takes
/// f / divisor of it, <see cref="AtRate"/> rate × f. <see cref="TowardCapped(float, float, float, float)"/>
/// stops the share at the whole distance, for values a long frame (a hitch, a dragged window) must not fling
/// past their target. The arithmetic is written once here, in the order the game has always used, so a
/// replay of a recorded game eases exactly as the game did.
/// </summary>
public static class FrameEase
{
    /// <summary>value + (target − value) / divisor × f.</summary>
    public static float Toward(float value, float target, float divisor, float f) => value + (target - value) / divisor * f;

    /// <summary>value + (target − value) / divisor × f, per component.</summary>
    public static Vector3 Toward(Vector3 value, Vector3 target, float divisor, float f) => value + (target - value) / divisor * f;

    /// <summary>value + (target − value) × min(1, f / divisor): never past the target.</summary>
    public static float TowardCapped(float value, float target, float divisor, float f) => value + (target - value) * Math.Min(1f, f / divisor);

    /// <summary>value + (target − value) × min(1, f / divisor), per component: never past the target.</summary>
    public static Vector3 TowardCapped(Vector3 value, Vector3 target, float divisor, float f) => value + (target - value) * Math.Min(1f, f / divisor);

    /// <summary>value + (target − value) × rate × f.</summary>
    public static float AtRate(float value, float target, float rate, float f) => value + (target - value) * rate * f;
}
