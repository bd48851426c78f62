using Chainline.Engine;

namespace Chainline.Desktop.Scripting;

/// <summary>What one script line does.</summary>
public enum ScriptVerb
{
    Wait,
    WaitLog,
    Down,
    Move,
    Up,
    Click,
    Key,
    Type,
    Screenshot,
    Quit,
}

/// <summary>
/// A coordinate of a pointer command: window pixels, or a share of the letterboxed viewport when written
/// with '%' (so a script works at every window size).
/// </summary>
public readonly record struct ScriptCoordinate(float value, bool percent);

/// <summary>One parsed script line.</summary>
public sealed record ScriptCommand(int line, ScriptVerb verb)
{
    public float seconds { get; init; }

    public string text { get; init; } = "";

    public ScriptCoordinate x { get; init; }

    public ScriptCoordinate y { get; init; }

    public Key key { get; init; }
}
