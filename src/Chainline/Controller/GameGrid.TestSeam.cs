using Chainline.Board;

namespace Chainline.Controller;

// Entry points for the test project to the private generation steps, so each can be checked on a board
// laid out by hand rather than only through whole frames.
public sealed partial class GameGrid
{
    internal float[] KindWeightsOf(Grid g, XY position, out float damping)
    {
        var weights = new float[Cell.allCellTypes.Length];
        KindWeights(g, position, new Cell[weights.Length], weights, out damping);
        return weights;
    }

    internal Cell RandomCellOf(Grid g, XY position) => GetRandomCell(g, position);

    internal int RandomColor() => GetRandomColor();

    internal void RandomizeNow(bool requireBomb, bool preserveRocks) => Randomize(requireBomb, preserveRocks);

    internal Grid? IncreaseChancesOf(Grid g, int amount) => IncreaseChances(g, amount);

    internal int RegenerateNow() => RegenerateEmptyCells();

    internal void ReplaceGridNow(Grid newGrid) => ReplaceGrid(newGrid);
}
