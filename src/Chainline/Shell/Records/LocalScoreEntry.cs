namespace Chainline.Shell.Records;

/// <summary>One line of a high-score table on this computer. The public fields are its JSON form.</summary>
public sealed class LocalScoreEntry
{
    /// <summary>The player's name, kept and shown exactly as typed.</summary>
    public string name = "";

    /// <summary>Points of the game (a time trial's points too, though its table ranks by time).</summary>
    public int score;

    /// <summary>The level reached (a time trial's chosen level).</summary>
    public int level;

    /// <summary>Seconds played; a time trial's table ranks by this.</summary>
    public float time;

    /// <summary>When the game ended, UTC.</summary>
    public DateTime date;

    /// <summary>The value the table ranks by, higher is better: points, or a trial's negated milliseconds.</summary>
    internal long RankValue(bool byTime) => RankValue(byTime, score, time);

    /// <summary>What a game ranks by in its table: points, or a time trial's negated milliseconds.</summary>
    internal static long RankValue(bool byTime, int score, float seconds) => byTime ? -(long)MathF.Floor(seconds * 1000f) : score;
}
