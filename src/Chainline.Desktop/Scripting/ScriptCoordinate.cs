using Chainline.Engine;

namespace Chainline.Desktop.Scripting;

/// <summary>
/// A coordinate of a pointer command: window pixels, or a share of the letterboxed viewport when written
/// with '%' (so a script works at every window size).
/// </summary>
public readonly record struct ScriptCoordinate(float value, bool percent);
