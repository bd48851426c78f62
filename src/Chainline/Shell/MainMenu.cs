using Chainline.Gameplay;

namespace Chainline.Shell;

/// <summary>
/// The main menu. Its choices of mode and level belong to the game's session: the game scene reads them
/// when it starts, and they last for the life of the session (they are never saved).
/// </summary>
public sealed partial class MainMenu : Chainline.Engine.Core.ObjectInstance
{
    /// <summary>The mode of the next game.</summary>
    public static GameMode choosenGameMode { get => GameSession.Current.choosenGameMode; set => GameSession.Current.choosenGameMode = value; }

    /// <summary>The first level of the next game.</summary>
    public static int choosenLevel { get => GameSession.Current.choosenLevel; set => GameSession.Current.choosenLevel = value; }

    /// <summary>The level chosen for time trials (kept while the menu is left and re-entered).</summary>
    public static int choosenTimeTrialLevel { get => GameSession.Current.choosenTimeTrialLevel; set => GameSession.Current.choosenTimeTrialLevel = value; }
}
