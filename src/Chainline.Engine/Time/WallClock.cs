namespace Chainline.Engine.Time;

/// <summary>
/// The local wall clock in 100-nanosecond ticks, and the current UTC time. Game code that needs the
/// wall clock (a tap's duration, a request's timestamp) reads it here, so that tests can set it.
/// </summary>
public static class WallClock
{
    private static Func<long>? ticksOverride;
    private static Func<DateTimeOffset>? utcOverride;

    /// <summary>Local wall-clock time in ticks.</summary>
    public static long Ticks => ticksOverride?.Invoke() ?? DateTime.Now.Ticks;

    /// <summary>The current UTC time.</summary>
    public static DateTimeOffset UtcNow => utcOverride?.Invoke() ?? DateTimeOffset.UtcNow;

    /// <summary>Replaces the clock (tests); null restores the real one.</summary>
    public static void Override(Func<long>? ticks, Func<DateTimeOffset>? utc = null)
    {
        ticksOverride = ticks;
        utcOverride = utc;
    }
}
