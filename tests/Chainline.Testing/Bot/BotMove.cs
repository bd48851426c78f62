namespace Chainline.Testing.Bot;

/// <summary>What the bot did with the pointer in one frame.</summary>
public enum BotAction
{
    Press,
    Move,
    Release,
    WatchVideo,
    GiveUp,
    SubmitName,
}

/// <summary>One input of a bot game: the frame it happened in, the action and the board place it aimed at.</summary>
public readonly record struct BotMove(int frame, BotAction action, int x, int y)
{
    public override string ToString() => frame + ":" + action switch
    {
        BotAction.Press => "p",
        BotAction.Move => "m",
        BotAction.Release => "r",
        BotAction.WatchVideo => "w",
        BotAction.GiveUp => "g",
        _ => "n",
    } + x + "," + y;

    /// <summary>Reads the form <see cref="ToString"/> writes.</summary>
    public static BotMove Parse(string text)
    {
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        int comma = text.IndexOf(',', StringComparison.Ordinal);
        if (colon < 1 || comma < colon + 2)
        {
            throw new FormatException("A move reads frame:kind x,y, as in 120:p2,3; not " + text);
        }
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int frame = int.Parse(text.AsSpan(0, colon), inv);
        BotAction action = text[colon + 1] switch
        {
            'p' => BotAction.Press,
            'm' => BotAction.Move,
            'r' => BotAction.Release,
            'w' => BotAction.WatchVideo,
            'g' => BotAction.GiveUp,
            'n' => BotAction.SubmitName,
            _ => throw new FormatException("Unknown move kind in " + text),
        };
        int x = int.Parse(text.AsSpan(colon + 2, comma - colon - 2), inv);
        int y = int.Parse(text.AsSpan(comma + 1), inv);
        return new BotMove(frame, action, x, y);
    }
}
