using System.Runtime.InteropServices;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Caps Mesa's software rasteriser's threads before the window opens. Without a GPU it otherwise
/// starts a thread per core and spends several cores' worth of time synchronising them on a small 2D
/// frame; with two, a full 1920 x 1080 frame no longer fits in a sixtieth of a second. Four, and eight
/// for a window opened larger than 2560 x 1440 (a 4K screen: four cannot paint its busy frames sixty
/// times a second; twelve cost more than eight and paint no faster), never more than the machine's
/// cores, as this process sees them when it starts: threads beyond them only take turns. Hardware
/// drivers ignore the setting. A value the user set is kept.
/// </summary>
public static partial class SoftwareRenderer
{
    public const string THREADS_VARIABLE = "LP_NUM_THREADS";
    public const int THREADS = 4;
    public const int LARGE_THREADS = 8;

    /// <summary>Windows of more pixels than this open with <see cref="LARGE_THREADS"/>.</summary>
    public const long LARGE_PIXELS = 2560L * 1440;

    /// <summary>The threads a window opened at this size is given on a machine with this many cores.</summary>
    public static int ThreadsFor(int width, int height, int cores) =>
        Math.Clamp((long)width * height > LARGE_PIXELS ? LARGE_THREADS : THREADS, 1, Math.Max(1, cores));

    public static void LimitThreads(int width, int height)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(THREADS_VARIABLE) is not null)
        {
            return;
        }
        try
        {
            // .NET keeps its own copy of the environment; the driver reads the C library's.
            _ = SetEnv(THREADS_VARIABLE, ThreadsFor(width, height, Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
