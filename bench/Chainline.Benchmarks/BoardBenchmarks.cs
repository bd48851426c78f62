using BenchmarkDotNet.Attributes;
using Chainline.Board;
using Chainline.Engine;

namespace Chainline.Benchmarks;

/// <summary>
/// The connection search as the board controller uses it: the full list (board generation, hints) and the
/// early-stopping count (after every refill), on a full 6 × 8 board of one colour (every run counts) and
/// on a random board of the kind stage 5 draws (six colours, a few bombs, rocks, tunnels and items).
/// </summary>
[MemoryDiagnoser]
public class BoardBenchmarks
{
    private Grid uniform = null!;
    private Grid stage5 = null!;

    [GlobalSetup]
    public void Setup()
    {
        uniform = new Grid(6, 8);
        uniform.Fill(CellType.BASIC, 0);
        stage5 = RandomBoard(new Rng(5), 6, 8, colours: 6);
    }

    [Benchmark]
    public int UniformAll() => uniform.GetConnections(true).Count;

    [Benchmark]
    public int UniformEarly() => uniform.GetConnectionChances(false);

    [Benchmark]
    public int Stage5All() => stage5.GetConnections(true).Count;

    [Benchmark]
    public int Stage5Early() => stage5.GetConnectionChances(false);

    /// <summary>Mostly plain cells, as the generator's weights make them, with the rarer kinds mixed in.</summary>
    private static Grid RandomBoard(Rng rng, int width, int height, int colours)
    {
        CellType[] kinds =
        [
            CellType.BASIC, CellType.BASIC, CellType.BASIC, CellType.BASIC, CellType.BASIC, CellType.BASIC,
            CellType.BASIC, CellType.BASIC, CellType.BOMB, CellType.EMPTY, CellType.ROCK, CellType.TUNNEL_H,
            CellType.TUNNEL_V, CellType.ITEM_FRUIT,
        ];
        var grid = new Grid(width, height);
        foreach (XY place in grid.ScanIterator())
        {
            Cell cell = Cell.InstantiateByType(kinds[rng.Range(0, kinds.Length)]);
            cell.SetColor(rng.Range(0, colours));
            grid.SetCellAt(place, cell);
        }
        return grid;
    }
}
