namespace Chainline.Engine.Services;

/// <summary>Why <see cref="SafeFile"/> would not read a file.</summary>
public enum FileRefusal
{
    /// <summary>A folder stands where the file should be.</summary>
    Folder,

    /// <summary>A FIFO, a device or a socket: reading one could wait for ever or never end.</summary>
    NotRegular,

    /// <summary>Longer than any file of its kind the game writes.</summary>
    TooLarge,

    /// <summary>The file got shorter while it was being read: someone else is rewriting it.</summary>
    CutShort,
}
