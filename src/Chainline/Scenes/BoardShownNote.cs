using Chainline.Controller;
using Chainline.Engine;

namespace Chainline.Scenes;

/// <summary>
/// Notes in the log the first frame a game's board shows its cells ("Board shown"), so the time from the
/// menu's Play to the board can be measured from outside (src/Chainline.Desktop/tools/play-to-board.sh).
/// </summary>
public sealed class BoardShownNote : Behaviour
{
    public GameGrid? board;
    private bool noted;

    protected override void Update()
    {
        if (noted || board?.grid is not { } g)
        {
            return;
        }
        foreach (Board.Cell _ in g.CellNotNullIterator())
        {
            noted = true;
            engine.Log.Info("Board shown");
            return;
        }
    }
}
