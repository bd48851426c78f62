namespace Chainline.Engine.Core;

/// <summary>Settings of one engine instance.</summary>
public sealed record EngineOptions
{
    /// <summary>Seed of the one random source; the same seed replays the same draws.</summary>
    public ulong seed { get; init; } = (ulong)Environment.TickCount64;

    public string dataDirectory { get; init; } = Device.DefaultDataDirectory();

    /// <summary>Forces the system language ("en", "es"); none reads the system's.</summary>
    public string? language { get; init; }
}
