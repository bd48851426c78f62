using BenchmarkDotNet.Attributes;
using Chainline.Board;
using Chainline.Engine;

namespace Chainline.Benchmarks.Controller;

/// <summary>
/// The board controller: its frame step on a full, settled 6 × 8 board (nothing to refill, no hint due),
/// a refill of 10 places, a whole-board generation at a level start, and the refill whose ten attempts
/// all fail so that it falls back to raising the chances and then to a whole new board.
/// </summary>
[MemoryDiagnoser]
public class ControllerBenchmarks
{
    private const float Frame = 1f / 60f;

    // Places of a 6 × 8 board no two of which touch: walled in by rocks, no refill there can make a move.
    private static readonly XY[] Holes =
    [
        new(0, 0), new(2, 0), new(4, 0), new(1, 2), new(3, 2), new(5, 2), new(0, 4), new(2, 4), new(4, 4), new(1, 6),
    ];

    private BoardRig frame = null!;
    private BoardRig refill = null!;
    private BoardRig whole = null!;
    private BoardRig worst = null!;
    private Grid full = null!;
    private ulong worstSeed;

    [GlobalSetup]
    public void Setup()
    {
        frame = new BoardRig(level: 28);
        frame.NewBoard();

        refill = new BoardRig(level: 28, seed: 2);
        refill.NewBoard();
        full = refill.Board;

        whole = new BoardRig(level: 28, seed: 3);
        whole.NewBoard();

        worst = new BoardRig(level: 49, seed: 4);
        worst.NewBoard();
        worstSeed = FindWorstSeed();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        frame.Dispose();
        refill.Dispose();
        whole.Dispose();
        worst.Dispose();
    }

    private int calls;

    /// <summary>
    /// Removed cells leave their visuals on the engine's delayed-destroy list; a swept one is dropped from it
    /// by the next frame. A frame of length 0 every 256 calls keeps that list short and changes nothing else.
    /// </summary>
    private void Flush(BoardRig rig)
    {
        if ((++calls & 255) == 0)
        {
            rig.Engine.Step(0f);
        }
    }

    [Benchmark]
    public void FrameStep6x8() => frame.Engine.Step(Frame);

    [Benchmark]
    public int Refill10()
    {
        Grid g = full.Clone();
        for (int i = 0; i < Holes.Length; i++)
        {
            g.SetCellAt(Holes[i], null);
        }
        refill.Grid.grid = g;
        int n = refill.Grid.RegenerateNow();
        refill.Grid.grid = full;
        refill.Sweep();
        return n;
    }

    [Benchmark]
    public int WholeBoard()
    {
        whole.Grid.Reset(true);
        whole.Sweep();
        Flush(whole);
        return whole.Board.Length();
    }

    /// <summary>What <see cref="RefillWorstCase"/> spends on building its board; subtract it.</summary>
    [Benchmark]
    public int WalledBoardOnly()
    {
        worst.Grid.grid = WalledBoard(worst);
        worst.Sweep();
        return worst.Board.Length();
    }

    [Benchmark]
    public int RefillWorstCase()
    {
        worst.Engine.Random.Reseed(worstSeed);
        worst.Grid.grid = WalledBoard(worst);
        int n = worst.Grid.RegenerateNow();
        worst.Sweep();
        Flush(worst);
        return n;
    }

    /// <summary>A shown 6 × 8 board of rocks with the ten walled-in holes.</summary>
    private static Grid WalledBoard(BoardRig rig)
    {
        var g = new Grid(6, 8);
        foreach (XY p in g.ScanIterator())
        {
            if (IsHole(p))
            {
                continue;
            }
            var rock = new CellRock();
            g.SetCellAt(p, rock);
            rock.MakeItReal(rig.Grid);
            rock.Activate();
        }
        return g;
    }

    private static bool IsHole(XY p)
    {
        foreach (XY h in Holes)
        {
            if (h.x == p.x && h.y == p.y)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A seed whose refill goes all the way: ten failed attempts, no raise, a whole new board.</summary>
    private ulong FindWorstSeed()
    {
        var log = new CaptureSink();
        worst.Engine.Log.AddSink(log);
        try
        {
            for (ulong seed = 1; seed < 2000; seed++)
            {
                worst.Engine.Random.Reseed(seed);
                worst.Grid.grid = WalledBoard(worst);
                worst.Grid.RegenerateNow();
                worst.Sweep();
                if (log.Contains("The regenerator reached the maximum attempts! Renegerating the full grid"))
                {
                    Console.WriteLine("// worst-case refill seed " + seed + (log.Contains("The randomizer reached the maximum attempts! Okay... let's do it easy") ? " (ends in the one-colour board)" : ""));
                    return seed;
                }
            }
        }
        finally
        {
            worst.Engine.Log.RemoveSink(log);
        }
        throw new InvalidOperationException("No seed in 1..1999 makes the refill fall back to a whole new board.");
    }
}
