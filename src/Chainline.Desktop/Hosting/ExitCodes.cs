namespace Chainline.Desktop.Hosting;

/// <summary>How the desktop process ends.</summary>
public static class ExitCodes
{
    public const int OK = 0;

    /// <summary>The window or the screenshot could not be made, or the game stopped on an error.</summary>
    public const int FAILURE = 1;

    /// <summary>A bad option, value or script.</summary>
    public const int USAGE = 2;

    /// <summary>A script waited in vain for a log line.</summary>
    public const int SCRIPT_FAILED = 3;
}
