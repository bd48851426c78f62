/*
 * Turns cleared cells and collected items into points, clock seconds and hammers, and passes each
 * change on to the display. Clears raise a bonus multiplier and refill a bonus time, which Update
 * drains on frames that are not paused. Once that time is used up, Update puts the multiplier back
 * to 0, so points are worth more while clears keep coming.
 */
using Chainline.Board;
using Chainline.Engine;
using Chainline.Shell;

namespace Chainline.Gameplay;

// Scoring, the bonus multiplier, hammers and items.
public sealed partial class GameManager
{
    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color Green = new(0, 1, 0, 1);

    /// <summary>Adds points through the bonus multiplier and pops the score.</summary>
    public void AddScore(int points)
    {
        // Explosions still settling after the end would change a result already stored and shown.
        if (gaveUpOrOver)
        {
            return;
        }
        // The multiplier is 0 outside a bonus, and points must still count once then.
        int m = Math.Max(1, bonusMultiplier);
        score += (int)MathF.Floor((float)points * m);
        ui?.UpdateScore(score);
        background?.UpdateFromScore(score, false);
        // The pop grows with the points gained and reaches its cap of 3 at 240 (240 / 80).
        ui?.PopOutScore(MathF.Min(3f, points * m / 80f), 1f);
    }

    /// <summary>A full row or column was cleared and the board still has cells.</summary>
    public void LineBonus(int cells)
    {
        tally.linesCleared++;
        AddTime(cells * TIME_PER_LINE_CELL);
        // Scored before the multiplier rises, so a line never benefits from its own increase: from
        // 0, three lines in a row score x1, x1 and x2.
        AddScore(cells * SCORE_PER_LINE_CELL);
        IncreaseBonusMultiplier();
        IncreaseBonusTime(cells);
    }

    public void PenalyseNoChances(int cells) => AddTime(cells * TIME_PENALTY_PER_CELL);

    public void IncreaseBonus(int cells)
    {
        IncreaseBonusMultiplier();
        IncreaseBonusTime(cells);
    }

    public void IncreaseBonusTime(int cells)
    {
        bonusTime = MathF.Min(BONUS_MAX_TIME, bonusTime + cells * BONUS_FRAMES_PER_CELL);
        // Holds the highest bonus time since the last reset, as the full scale of the meter; above
        // 0 it also tells Update that a bonus is still to be closed.
        bonusMaxTime = MathF.Max(bonusTime, bonusMaxTime);
    }

    public void IncreaseBonusMultiplier()
    {
        bonusMultiplier += 1;
        gameGrid?.SetDebris(bonusMultiplier);
        if (bonusMultiplier < 2)
        {
            ui?.PopOutText("", White, false);
            return;
        }
        // Only the text key is limited to 2..20: a multiplier of 25 takes gameui_bonus20 but still
        // shows x25.
        int n = Math.Clamp(bonusMultiplier, 2, 20);
        string text = LocalizationManager.T("gameui_bonus" + n) + "\n<size=100>x" + bonusMultiplier + "</size>";
        ui?.PopOutText(text, Green, false);
        sound?.BonusMultiplier(bonusMultiplier);
    }

    /// <summary>Adds seconds to the clock base (only a normal game's count-down shows them).</summary>
    public void AddTime(int seconds)
    {
        initialTime += seconds;
        UpdateTime();
    }

    public void UseHammer()
    {
        if (hammers <= 0)
        {
            return;
        }
        hammers = Math.Max(hammers - 1, 0);
        sound?.HammerBonus(0, null);
        ui?.UpdateHammers(hammers);
        ui?.PopOutHammerCounter();
    }

    public void AddHammer(int count)
    {
        hammers += count;
        ui?.UpdateHammers(hammers);
    }

    /// <summary>Applies a collected item.</summary>
    public void ConsumeItem(GameItem item)
    {
        switch (item.GetItemType())
        {
            case GameItemType.THOR_HAMMER:
                AddHammer(item.GetData());
                sound?.HammerBonus(0, null);
                ui?.PopOutHammerCounter();
                break;
            case GameItemType.FRUIT:
                sound?.Bonus();
                // Goes through the bonus multiplier like points from a line.
                AddScore(SCORE_PER_FRUIT);
                ui?.PopOutScore(1, 1);
                break;
            case GameItemType.PAINTBRUSH_RAINBOW:
                // A negative colour makes ChangeColors randomize the colours once its delay has
                // passed.
                StartCoroutine(ChangeColors(-1));
                sound?.Splat(0.4f);
                break;
            case GameItemType.PAINTBRUSH_COLOR:
                StartCoroutine(ChangeColors(item.GetData()));
                sound?.Splat(0.4f);
                break;
            case GameItemType.TIME:
                AddTime(item.GetData());
                ui?.PopOutTimer();
                sound?.TimeBonus(0);
                break;
        }
    }
}
