namespace Chainline.Replays;

/// <summary>The score and level after a frame, recorded whenever either changed.</summary>
public readonly record struct ReplayMark(int frame, int score, int level);
