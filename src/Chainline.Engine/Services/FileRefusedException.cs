namespace Chainline.Engine.Services;

/// <summary>
/// A file <see cref="SafeFile"/> refused to read. It is an <see cref="IOException"/>, so whatever a caller
/// does for a file it cannot read (one warning, the defaults) happens for a refused one as well.
/// </summary>
public sealed class FileRefusedException : IOException
{
    public FileRefusedException()
    {
    }

    public FileRefusedException(string message)
        : base(message)
    {
    }

    public FileRefusedException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public FileRefusedException(string message, FileRefusal reason, string kind, long length = 0, long limit = 0)
        : base(message)
    {
        this.reason = reason;
        this.kind = kind;
        this.length = length;
        this.limit = limit;
    }

    public FileRefusal reason { get; }

    /// <summary>What stands in the file's place, in words for a log line ("a FIFO", "a folder", "a file").</summary>
    public string kind { get; } = "a file";

    /// <summary>The file's length in bytes, when it was refused for its size or cut short.</summary>
    public long length { get; }

    /// <summary>The most the caller would read.</summary>
    public long limit { get; }
}
