namespace Chainline.Engine.Services;

/// <summary>The steps of a durable replace, in order; a test can stop a write after any of them.</summary>
public enum DurableWriteStep
{
    Written,
    Flushed,
    Renamed,
    FolderFlushed,
}
