/*
 * Default analytics of a new Services object, dropping each event unread.
 */
namespace Chainline.Engine.Services;

/// <summary>Analytics that keeps nothing.</summary>
public sealed class NoAnalytics : IAnalytics
{
    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> data)
    {
    }
}
