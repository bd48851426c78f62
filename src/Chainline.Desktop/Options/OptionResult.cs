namespace Chainline.Desktop.Options;

/// <summary>The parsed options, or the one-line reason the command line was refused.</summary>
public sealed record OptionResult(DesktopOptions? options, string? error)
{
    /// <summary>Exit code of a refused command line.</summary>
    public const int USAGE_EXIT_CODE = 2;

    public bool ok => options is not null;
}
