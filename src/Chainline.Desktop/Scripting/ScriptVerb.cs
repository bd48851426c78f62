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
