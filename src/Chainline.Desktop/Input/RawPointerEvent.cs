namespace Chainline.Desktop.Input;

/// <summary>
/// One pointer event as the platform saw it: a button (1 is the primary) going down or up, or a movement,
/// at a place in pixels (of the screen or of the window, as its source says), stamped with the process's
/// monotonic clock when it arrived.
/// </summary>
public readonly record struct RawPointerEvent(RawPointerKind kind, int button, int x, int y, long timestamp);
