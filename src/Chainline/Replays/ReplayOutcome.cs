namespace Chainline.Replays;

/// <summary>How a recorded game ended.</summary>
public enum ReplayOutcome
{
    /// <summary>The record stops before the game was over (the window closed, a run was capped).</summary>
    Unfinished = 0,

    /// <summary>The game ended and its result was stored: out of time, given up, or a trial completed.</summary>
    Finished = 1,

    /// <summary>The player quit from the pause menu; nothing was stored.</summary>
    Quit = 2,
}
