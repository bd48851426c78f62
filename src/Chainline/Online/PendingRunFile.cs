namespace Chainline.Online;

/// <summary>The replay upload queue file: pending uploads, oldest first.</summary>
public sealed class PendingRunFile
{
    public int version = 1;

    public List<PendingRun> pending = [];
}
