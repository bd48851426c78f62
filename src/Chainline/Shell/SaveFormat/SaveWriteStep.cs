namespace Chainline.Shell.SaveFormat;

/// <summary>The steps of an atomic write, in order; a test can stop a write after any of them.</summary>
internal enum SaveWriteStep
{
    Written,
    Flushed,
    Renamed,
    FolderFlushed,
}
