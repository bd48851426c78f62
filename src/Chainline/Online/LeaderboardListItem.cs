using System.Globalization;
using System.Numerics;
using Chainline.Engine;
using Chainline.Shell;

namespace Chainline.Online;

/// <summary>
/// One row of a leaderboard list: position, name, score (or a time trial's time) and level, with the
/// player's own row highlighted and a seal on a verified entry. Names are shown exactly as stored: the
/// labels never interpret markup.
/// </summary>
public sealed class LeaderboardListItem : ObjectInstance
{
    private static readonly string[] Labels = ["Position", "Name", "Score", "Level", "Date"];

    /// <summary>Text colour on the highlight: dark ink, since light text on the pale highlight does not read.</summary>
    public Color highlightInk = Color.FromBytes(0x2B, 0x2D, 0x42);

    /// <summary>Room between the shortened name and the seal.</summary>
    public float badgeGap = 6f;

    private Color[]? plainColors;
    private (Vector3 position, Vector2 size)? nameBox;

    public void SetScore(LeaderboardScore score) => SetScore(score, null, false);

    /// <summary>A row of this computer's table, with the day its game was played in the "Date" column.</summary>
    public void SetLocalScore(LeaderboardScore score, DateTime playedUtc, bool own, bool byTime)
    {
        SetScore(score, own, byTime);
        SetText("Date", GameFormat.Date(DateOnly.FromDateTime(playedUtc.ToLocalTime())));
    }

    /// <summary>
    /// Fills the row; <paramref name="own"/> overrides the highlight (rows of this computer's table carry no
    /// device identifier); <paramref name="byTime"/> shows the time instead of the points.
    /// </summary>
    public void SetScore(LeaderboardScore score, bool? own, bool byTime)
    {
        ArgumentNullException.ThrowIfNull(score);
        SetText("Position", string.Format(CultureInfo.InvariantCulture, "#{0}", score._position));
        SetText("Name", score.name ?? "");
        SetText("Score", byTime ? TrialTime(score) : GameFormat.Number(score.score));
        SetText("Level", GameFormat.Number(score.level));
        FitName();
        bool highlighted = own ?? score.IsThePlayer();
        transform.Find("Background")?.gameObject.SetActive(highlighted);
        Recolor(highlighted);
        ShowVerified(score.verified);
        transform.Find("WatchControl")?.gameObject.GetComponent<RunWatchControl>()?.Offer(score);
    }

    /// <summary>Room between the name and the number to its right when the name takes the free space.</summary>
    public float nameGap = 14f;

    private (Vector3 position, Vector2 size)? designedNameBox;

    /// <summary>
    /// The name's column is measured from the content beside it: a short score leaves its unused width to
    /// the name, so a long name is cut only when the row is really full. Without a way to measure, the
    /// designed columns stay.
    /// </summary>
    private void FitName()
    {
        UIText? name = Label("Name");
        UIText? number = Label("Score");
        if (name is null || number is null)
        {
            return;
        }
        designedNameBox ??= (name.transform.localPosition, name.size);
        (Vector3 position, Vector2 size) = designedNameBox.Value;
        float left = position.X - size.X / 2;
        float right = position.X + size.X / 2;
        if (engine.UI.measureText is { } measure && number.text.Length > 0)
        {
            float numberRight = number.transform.localPosition.X + number.size.X / 2;
            float numberLeft = numberRight - measure(number.text, number.weight) * number.fontSize;
            right = Math.Max(right, numberLeft - nameGap);
        }
        nameBox = (new Vector3((left + right) / 2, position.Y, position.Z), new Vector2(right - left, size.Y));
    }

    /// <summary>True while the row shows the verified seal.</summary>
    public bool showsVerified => transform.Find("Verified")?.gameObject.activeSelfFlag ?? false;

    // The seal takes the right end of the name's column, so a long name is cut before it instead of under it.
    private void ShowVerified(bool verified)
    {
        UIElement? badge = transform.Find("Verified")?.gameObject.GetComponent<UIImage>();
        UIText? name = Label("Name");
        if (badge is null)
        {
            return;
        }
        badge.gameObject.SetActive(verified);
        if (name is null)
        {
            return;
        }
        nameBox ??= (name.transform.localPosition, name.size);
        (Vector3 position, Vector2 size) = nameBox.Value;
        float taken = verified ? badge.size.X + badgeGap : 0f;
        name.size = new Vector2(size.X - taken, size.Y);
        name.transform.localPosition = position - new Vector3(taken / 2, 0, 0);
        // The seal keeps to the right end of the name's room, wherever the content put it.
        Vector3 at = badge.transform.localPosition;
        badge.transform.localPosition = new Vector3(position.X + size.X / 2 - badge.size.X / 2, at.Y, at.Z);
    }

    // An online time-trial entry carries its time negated in milliseconds as its score; a local one its time.
    private static string TrialTime(LeaderboardScore score)
    {
        float seconds = score.score < 0 ? -score.score / 1000f : score.time;
        return GameFormat.Seconds(seconds);
    }

    private void Recolor(bool highlighted)
    {
        UIText?[] labels = [.. Labels.Select(Label)];
        plainColors ??= [.. labels.Select(l => l?.color ?? Color.white)];
        for (int i = 0; i < labels.Length; i++)
        {
            if (labels[i] is UIText label)
            {
                label.color = highlighted ? highlightInk : plainColors[i];
            }
        }
    }

    private UIText? Label(string child) => transform.Find(child)?.gameObject.GetComponent<UIText>();

    private void SetText(string child, string value)
    {
        UIText? label = Label(child);
        if (label is not null)
        {
            label.text = value;
        }
    }
}
