using System.Text.Json.Serialization;

namespace Chainline.Online;

/// <summary>
/// One leaderboard entry as exchanged with the service. The public fields are its JSON form: exactly
/// these keys, in this order (<see cref="verified"/> is only ever read, never sent).
/// </summary>
public sealed partial class LeaderboardScore
{
    /// <summary>The submitting installation's unique identifier.</summary>
    public string _uid = "";

    /// <summary>Unix time in whole seconds when the entry was built.</summary>
    public int _ts;

    /// <summary>Rank on its board as text; filled in by the service, empty in an entry built here.</summary>
    public string _position = "";

    public string name = "";

    /// <summary>The score; time-trial entries carry the negated trial time in milliseconds.</summary>
    public int score;

    /// <summary>The game clock in seconds at submission.</summary>
    public float time;

    public int level;

    /// <summary>The model name of the submitting machine.</summary>
    public string device = "";

    /// <summary>
    /// True when the service played this entry's game again and got the same result. Only the service can
    /// say so: a service that does not know the field sends none (false), anything but a JSON true reads
    /// as false, and the field is never written, so an entry sent back (a rename) claims nothing and
    /// stored files keep their old form.
    /// </summary>
    [JsonConverter(typeof(VerifiedFlagConverter))]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool verified;

    /// <summary>
    /// The SHA-256 of the verified run the service keeps for this entry (64 lower-case hex digits), by
    /// which the game can fetch and watch it; none for an entry without one. Like <see cref="verified"/>
    /// only the service says so, and it is never sent back.
    /// </summary>
    [JsonConverter(typeof(ReplayHashConverter))]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? replay;

    /// <summary>An empty entry (the JSON reader fills it).</summary>
    public LeaderboardScore()
    {
    }

    /// <summary>An entry of this installation with the given name, score and level.</summary>
    public LeaderboardScore(string name, int score, int level)
    {
        FillFromDevice(OrnabyAPI.GetInstance());
        this.name = name;
        this.score = score;
        this.level = level;
    }

    /// <summary>An entry of this installation with the given name, time and level.</summary>
    public LeaderboardScore(string name, float time, int level)
    {
        FillFromDevice(OrnabyAPI.GetInstance());
        this.name = name;
        this.time = time;
        this.level = level;
    }

    /// <summary>Starts a builder for an entry of this installation.</summary>
    public static Builder build() => new();

    /// <summary>True only for an entry submitted from this installation.</summary>
    public bool IsThePlayer()
    {
        if (string.IsNullOrEmpty(_uid))
        {
            return false;
        }
        string? own = OrnabyAPI.CurrentDeviceIdentifier();
        return !string.IsNullOrEmpty(own) && string.Equals(_uid, own, StringComparison.Ordinal);
    }

    /// <summary>The entry as it goes to the service: the same fields, with those only the service may set left out.</summary>
    internal LeaderboardScore SentForm()
    {
        if (!verified && replay is null)
        {
            return this;
        }
        var copy = (LeaderboardScore)MemberwiseClone();
        copy.verified = false;
        copy.replay = null;
        return copy;
    }

    private void FillFromDevice(OrnabyAPI api)
    {
        _uid = api.GetPlayerUniqueIdentifier();
        _ts = api.GetUnixTimestamp();
        device = api.GetDeviceModel();
    }
}
