/*
 * Holds a verb with its source line number; the verb decides which other properties are set, the
 * rest keeping defaults.
 */
using Chainline.Engine;

namespace Chainline.Desktop.Scripting;

/// <summary>One parsed script line.</summary>
public sealed record ScriptCommand(int line, ScriptVerb verb)
{
    public float seconds { get; init; }

    public string text { get; init; } = "";

    public ScriptCoordinate x { get; init; }

    public ScriptCoordinate y { get; init; }

    public Key key { get; init; }
}
