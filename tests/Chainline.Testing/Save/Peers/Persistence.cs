// The peer classes live in the global namespace because the save format names its classes without one:
// BinaryFormatter writes a type's full name, so only here do its names match ours.
#pragma warning disable CA1050

/// <summary>BinaryFormatter's side of the save format: the store, holding the root record.</summary>
internal static class Persistence
{
    [Serializable]
    public sealed class PersistedData
    {
        public string? playerName;
        public GameStats? lastGameStats;
        public GameStats? highScoreStats;
        public GameStats? highLevelStats;
    }
}
