namespace Chainline.Desktop.Scripting;

/// <summary>A script line that cannot be read; the message names the line.</summary>
public sealed class ScriptParseException : Exception
{
    public ScriptParseException(int line, string reason)
        : base("line " + line + ": " + reason)
    {
        this.line = line;
    }

    public ScriptParseException()
    {
    }

    public ScriptParseException(string message) : base(message)
    {
    }

    public ScriptParseException(string message, Exception inner) : base(message, inner)
    {
    }

    public int line { get; }
}
