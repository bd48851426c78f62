namespace Chainline.Shell.SaveFormat;

/// <summary>The save file is damaged, foreign, or holds values no game could have written.</summary>
public sealed class SaveFormatException : Exception
{
    public SaveFormatException()
    {
    }

    public SaveFormatException(string message)
        : base(message)
    {
    }

    public SaveFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
