using Chainline.Engine;

namespace Chainline.Controller;

/// <summary>
/// The board controller: owns the current board and drives it once per frame. Its operations are split
/// by topic into partial files (lifecycle, generation, input, explosions, layout, hints).
/// </summary>
public sealed partial class GameGrid : ObjectInstance
{
}
