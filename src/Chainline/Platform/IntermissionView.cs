using Chainline.Engine;

namespace Chainline.Platform;

/// <summary>
/// The intermission's screen as the scene builders hand it over: the root the player destroys at the end,
/// the text it counts down on and the button that skips.
/// </summary>
public sealed record IntermissionView(GameObject root, UIText countdown, UIButton skip);
