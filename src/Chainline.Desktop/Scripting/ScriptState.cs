using System.Numerics;
using Chainline.Engine;

namespace Chainline.Desktop.Scripting;

/// <summary>Where a script run stands after a frame.</summary>
public enum ScriptState
{
    Running,
    /// <summary>Every line ran; the window stays open for the player.</summary>
    Finished,
    /// <summary>A quit line ran: the process ends with exit code 0.</summary>
    Quit,
    /// <summary>A wait-log timed out; <see cref="ScriptRunner.failure"/> says which.</summary>
    Failed,
}
