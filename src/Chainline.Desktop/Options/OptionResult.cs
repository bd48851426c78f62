namespace Chainline.Desktop.Options;

/// <summary>The parsed options, or the one-line reason the command line was refused.</summary>
public sealed record OptionResult(DesktopOptions? options, string? error)
{

    public bool ok => options is not null;
}
