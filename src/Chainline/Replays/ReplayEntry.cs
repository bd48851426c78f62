namespace Chainline.Replays;

/// <summary>A kept replay as the statistics page lists it: its file, its record, when it was played, and whether it is a mode's best.</summary>
/// <param name="alsoRecent">The best game is also one of the recent ones (listed once, on its best row).</param>
public sealed record ReplayEntry(string path, Replay replay, DateTime playedUtc, bool best, bool alsoRecent = false);
