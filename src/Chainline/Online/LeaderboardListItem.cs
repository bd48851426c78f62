using System.Globalization;
using Chainline.Engine;

namespace Chainline.Online;

/// <summary>
/// One row of a leaderboard list: position, name, score and level, with the player's own row
/// highlighted. Names are shown exactly as stored: the labels never interpret markup.
/// </summary>
public sealed class LeaderboardListItem : ObjectInstance
{
    public void SetScore(LeaderboardScore score)
    {
        SetText("Position", string.Format(CultureInfo.InvariantCulture, "#{0}", score._position));
        SetText("Name", score.name ?? "");
        SetText("Score", score.score.ToString("N0", CultureInfo.CurrentCulture));
        SetText("Level", score.level.ToString("N0", CultureInfo.CurrentCulture));
        transform.Find("Background")?.gameObject.SetActive(score.IsThePlayer());
    }

    private void SetText(string child, string value)
    {
        UIText? label = transform.Find(child)?.gameObject.GetComponent<UIText>();
        if (label is not null)
        {
            label.text = value;
        }
    }
}
