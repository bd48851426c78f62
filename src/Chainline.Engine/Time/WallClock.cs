namespace Chainline.Engine.Time;

/// <summary>
/// The local wall clock in 100-nanosecond ticks, and the current UTC time. Game code that needs the
/// wall clock (a tap's duration, a request's timestamp) reads it here, so that tests can set it.
/// </summary>
public static class WallClock
{
    // Set by tests for their own flow of execution only, so tests running side by side keep their own clocks.
    private static readonly AsyncLocal<Func<long>?> ticksOverride = new();
    private static readonly AsyncLocal<Func<DateTimeOffset>?> utcOverride = new();

    /// <summary>Local wall-clock time in ticks.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The one door to the wall clock: a tap's duration is measured in local wall-clock ticks.")]
    public static long Ticks => ticksOverride.Value?.Invoke() ?? DateTime.Now.Ticks;

    /// <summary>The current UTC time.</summary>
    public static DateTimeOffset UtcNow => utcOverride.Value?.Invoke() ?? DateTimeOffset.UtcNow;

    /// <summary>Replaces the clock on this flow of execution and the tasks it starts (tests); null restores the real one.</summary>
    public static void Override(Func<long>? ticks, Func<DateTimeOffset>? utc = null)
    {
        ticksOverride.Value = ticks;
        utcOverride.Value = utc;
    }
}
