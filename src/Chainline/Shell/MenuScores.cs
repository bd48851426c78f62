using Chainline.Engine;

namespace Chainline.Shell;

/// <summary>Marks the menu's score area; it has no behaviour of its own.</summary>
public sealed class MenuScores : Behaviour
{
}
