namespace Chainline.Desktop.Input;

/// <summary>
/// One pointer event as the display server saw it: a button going down or up, or a movement, at a place on
/// the whole screen (root window pixels), stamped with the process's monotonic clock when it arrived.
/// </summary>
public readonly record struct RawPointerEvent(RawPointerKind kind, int button, int rootX, int rootY, long timestamp);
