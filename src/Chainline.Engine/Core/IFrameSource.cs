namespace Chainline.Engine.Core;

/// <summary>
/// Something that stands between the loop and a frame: it sees (or supplies) each frame's length, the
/// input the frame took and every wall-clock read the game makes. A recorder watches and passes the
/// values through; a player of a record hands back what was recorded, so a game can run again exactly.
/// </summary>
public interface IFrameSource
{
    /// <summary>
    /// Called before a frame, ahead of its clock step, with the length the loop measured. Returns the
    /// length the frame is to run with. A player also puts the frame's input and window events in place.
    /// </summary>
    float BeginFrame(GameEngine engine, float realSeconds);

    /// <summary>Called once the frame's input view is taken, before any game code reads it.</summary>
    void InputTaken(GameEngine engine);

    /// <summary>A wall-clock read by the game, in ticks: returns the value the game is to see.</summary>
    long WallClockRead(long ticks);
}
