namespace Chainline.Desktop.Hosting;

/// <summary>
/// Gives back what loading a scene leaves behind. Building a scene parses art and texts, rasterises
/// pictures and packs glyphs, and all of that garbage sits in the young generation, whose budget is
/// sized from the processor's cache (16 MiB with a 32 MiB cache) and which a game that allocates a
/// few bytes a frame fills only after minutes; the C heap keeps the freed upload buffers too. So a
/// little after each scene load, once its pictures and glyphs are made, one compacting collection
/// returns the free managed pages, and the C heap is trimmed. It takes a few milliseconds, once.
/// <para>
/// Between loads the young generation is collected every <see cref="FRAMES_BETWEEN_SWEEPS"/> frames: a
/// game allocates a few megabytes a minute, and left to its budget the young generation touches fresh
/// pages until it is full, which keeps up to that budget resident after a few minutes of play. Collected
/// often, it reuses the same few pages; with next to nothing alive in it, the collection costs a fraction
/// of a millisecond.
/// </para>
/// </summary>
public sealed class MemorySettler
{
    /// <summary>Loop frames between a scene load and the settling: 1.5 s at 60 frames a second.</summary>
    public const int FRAMES_AFTER_LOAD = 90;

    /// <summary>Loop frames between two collections of the young generation: 10 s at 60 frames a second.</summary>
    public const int FRAMES_BETWEEN_SWEEPS = 600;

    private int countdown = -1;
    private int sinceSweep;

    /// <summary>Times the settling have run so far.</summary>
    public int settled { get; private set; }

    public void SceneLoaded() => countdown = FRAMES_AFTER_LOAD;

    /// <summary>Times the young generation has been collected between loads.</summary>
    public int swept { get; private set; }

    /// <summary>Counts one loop frame; settles memory on the frame the wait after a load runs out, and sweeps the young generation now and then.</summary>
    public void Tick()
    {
        if (countdown >= 0 && --countdown <= 0)
        {
            countdown = -1;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            NativeHeap.Trim();
            settled++;
            sinceSweep = 0;
            return;
        }
        if (++sinceSweep < FRAMES_BETWEEN_SWEEPS)
        {
            return;
        }
        sinceSweep = 0;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        swept++;
    }
}
