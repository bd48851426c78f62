namespace Chainline.Desktop.Options;

/// <summary>What the command line asked for. Unset values keep the desktop's defaults.</summary>
public sealed record DesktopOptions
{
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 960;
    public const int DEFAULT_SCREENSHOT_FRAMES = 30;

    /// <summary>Folder of the save file and every other per-user file; none uses the engine's default.</summary>
    public string? dataDirectory { get; init; }

    /// <summary>Seed of the engine's random source; none seeds from the clock.</summary>
    public ulong? seed { get; init; }

    /// <summary>A language code ("en", "pt-BR", "zh-Hans"); none follows the system language.</summary>
    public string? language { get; init; }

    public int width { get; init; } = DEFAULT_WIDTH;

    public int height { get; init; } = DEFAULT_HEIGHT;

    /// <summary>The size came from the command line: the window neither fits the monitor nor restores its last place.</summary>
    public bool sizeGiven { get; init; }

    /// <summary>Start with the game's sound switched off.</summary>
    public bool mute { get; init; }

    /// <summary>Log every button click and the time from each press to the frame that shows it.</summary>
    public bool traceInput { get; init; }

    public string? scriptPath { get; init; }

    public string? screenshotPath { get; init; }

    /// <summary>Frames to run before the screenshot is taken and the process ends; none runs until closed.</summary>
    public int? frames { get; init; }

    public bool help { get; init; }

    /// <summary>Start a normal game at this level straight away, skipping intro and menu.</summary>
    public int? level { get; init; }

    /// <summary>A replay file to watch instead of playing.</summary>
    public string? replayPath { get; init; }

    /// <summary>Scripted and screenshot runs step the engine by exactly 1/60 s a frame, so they replay the same.</summary>
    public bool fixedStep => scriptPath is not null || frames is not null;
}
