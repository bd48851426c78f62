namespace Chainline.Shell.SaveFormat;

/// <summary>What the last restore left for the next write to take care of.</summary>
internal enum SaveFileProblem
{
    /// <summary>The file was read, or there was none: the next write may replace it.</summary>
    None,

    /// <summary>The file could not be used: it is moved aside before the next write takes its place.</summary>
    Unreadable,

    /// <summary>The file could not be opened for lack of permission: it may be a good save, so it is never replaced.</summary>
    AccessDenied,
}
