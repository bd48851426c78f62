namespace Chainline.Online;

/// <summary>One board of the leaderboard service, named by its path.</summary>
public sealed class Leaderboard
{
    public static readonly Leaderboard NORMAL = new("normal");

    public static readonly Leaderboard TIME_TRIAL = new("timetrial");

    private readonly string path;

    public Leaderboard(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = path;
    }

    /// <summary>The board's segment of the request path ("normal", "timetrial").</summary>
    public string GetPath() => path;

    public override string ToString() => path;
}
