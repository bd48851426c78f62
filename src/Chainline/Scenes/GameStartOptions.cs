using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Platform;
using Chainline.Scenes.Templates;
using Chainline.Settings;
using Chainline.Shell;

namespace Chainline.Scenes;

/// <summary>How the process was asked to start.</summary>
public sealed record GameStartOptions
{
    /// <summary>Start with the sound switched off.</summary>
    public bool muted { get; init; }

    /// <summary>Go straight into a game of this mode (skipping intro and menu), for demos and tests.</summary>
    public GameMode? directMode { get; init; }

    /// <summary>The level of a direct start.</summary>
    public int directLevel { get; init; } = 1;
}
