#pragma warning disable CA1050 // Global namespace on purpose: see Persistence.cs beside this file.

/// <summary>BinaryFormatter's side of the game mode, written inline as an enumeration.</summary>
internal enum GameMode
{
    NORMAL = 0,
    TIME_TRIAL = 1,
    VERSUS = 2,
}
