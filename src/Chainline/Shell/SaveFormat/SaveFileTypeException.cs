namespace Chainline.Shell.SaveFormat;

/// <summary>The save's place holds something other than a regular file: a folder, a FIFO, a device.</summary>
public sealed class SaveFileTypeException : IOException
{
    public SaveFileTypeException()
    {
    }

    public SaveFileTypeException(string message)
        : base(message)
    {
    }

    public SaveFileTypeException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public SaveFileTypeException(string message, bool isFolder)
        : base(message)
    {
        this.isFolder = isFolder;
    }

    /// <summary>A folder, which the game neither reads nor moves: no save can be written until it is gone.</summary>
    public bool isFolder { get; }
}
