namespace Chainline.Controller;

public sealed partial class GameGrid
{
    /// <summary>
    /// A random source of the boards' own, for the daily challenge: its boards then depend on the date and
    /// the moves alone, not on how many frames the camera shook or sparks flew on this machine. None: the
    /// engine's source, as every other game uses.
    /// </summary>
    public Rng? boardRandom;

    private Rng BoardRandom => boardRandom ?? engine.Random;
}
