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
    KeyDown,
    KeyUp,
    Type,
    Screenshot,
    Quit,
}
