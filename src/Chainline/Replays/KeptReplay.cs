using Chainline.Gameplay;

namespace Chainline.Replays;

/// <summary>The record of a game once it is kept: the game it belongs to, the record, and its file (none when it could not be written).</summary>
public sealed record KeptReplay(GameManager? game, Replay replay, string? path);
