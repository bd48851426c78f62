namespace Chainline.Engine.Tweens;

/// <summary>One function per curve: maps progress t in [0, 1] to an eased progress.</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.EaseInQuad => t * t,
            Ease.EaseOutElastic => OutElastic(t),
            Ease.EaseInOutCirc => InOutCirc(t),
            _ => t,
        };
    }

    private static float OutElastic(float t)
    {
        if (t <= 0f)
        {
            return 0f;
        }
        if (t >= 1f)
        {
            return 1f;
        }
        // Period 0.3 with a quarter-period phase: one overshoot of about 37 %, then damped wobbles.
        const float period = 0.3f;
        const float phase = period / 4f;
        return MathF.Pow(2f, -10f * t) * MathF.Sin((t - phase) * (2f * MathF.PI) / period) + 1f;
    }

    private static float InOutCirc(float t)
    {
        if (t < 0.5f)
        {
            return (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f;
        }
        float u = -2f * t + 2f;
        return (MathF.Sqrt(1f - u * u) + 1f) / 2f;
    }
}
