namespace Chainline.SaveFormat.Tests.Lookalike;

/// <summary>A class that ends in the right name but lives in a namespace: a foreign file all the same.</summary>
public static class Persistence
{
    [Serializable]
    public sealed class PersistedData
    {
        public string? playerName = "intruder";
    }
}
