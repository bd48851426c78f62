using System.Runtime.InteropServices;

namespace Chainline.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library's own error lines off the terminal while the audio device is opened: on a
/// machine without a sound card it prints a screenful about missing cards before giving up, and the
/// game already says so in one warning.
/// </summary>
public static unsafe partial class AlsaMessages
{
    public static void Silence() => Set((nint)(delegate* unmanaged<nint, int, nint, int, nint, void>)&Ignore);

    /// <summary>Puts ALSA's default error printer back.</summary>
    public static void Restore() => Set(0);

    private static void Set(nint handler)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = SetErrorHandler(handler);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this machine: nothing to silence.
        }
    }

    // ALSA calls this with a printf-style tail of arguments; they are never read, so the fixed ones suffice.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(nint handler);
}
