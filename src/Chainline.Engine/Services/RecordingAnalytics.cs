/*
 * Collects events in call order for later inspection.
 */
namespace Chainline.Engine.Services;

/// <summary>Analytics kept in memory, for tests.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public List<(string Name, Dictionary<string, object?> Data)> Events { get; } = [];

    /// <summary>
    /// The shallow copy lets callers reuse their dictionary without altering recorded events.
    /// </summary>
    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> data) =>
        Events.Add((name, new Dictionary<string, object?>(data)));
}
