namespace Chainline.Engine.Services;

/// <summary>Records custom events with a name and a dictionary of values.</summary>
public interface IAnalytics
{
    void CustomEvent(string name, IReadOnlyDictionary<string, object?> data);
}
