using Chainline.Gameplay;

namespace Chainline.Shell;

/// <summary>
/// The main menu. Its choices of mode and level are process-wide: the game scene reads them when it
/// starts, and they last for the life of the process (they are never saved).
/// </summary>
public sealed partial class MainMenu : Chainline.Engine.Core.ObjectInstance
{
    /// <summary>The mode of the next game.</summary>
    public static GameMode choosenGameMode = GameMode.NORMAL;

    /// <summary>The first level of the next game.</summary>
    public static int choosenLevel = 1;

    /// <summary>The level chosen for time trials (kept while the menu is left and re-entered).</summary>
    public static int choosenTimeTrialLevel = 1;
}
