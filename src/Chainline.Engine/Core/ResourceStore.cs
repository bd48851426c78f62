namespace Chainline.Engine.Core;

/// <summary>
/// The application's resources by path: visual templates ("Blocks/BlockCell", "Item") and text
/// resources ("Locales/EN"). The game registers them at start-up; loading an unknown path gives none.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Prefab> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<string?>> texts = new(StringComparer.Ordinal);

    public void RegisterTemplate(string path, Prefab prefab) => templates[path] = prefab;

    public void RegisterText(string path, Func<string?> read) => texts[path] = read;

    public Prefab? Load(string path) => templates.GetValueOrDefault(path);

    /// <summary>The text resource at the path, or none when it does not exist or cannot be read.</summary>
    public string? LoadText(string path)
    {
        if (!texts.TryGetValue(path, out Func<string?>? read))
        {
            return null;
        }
        try
        {
            return read();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public bool HasTemplate(string path) => templates.ContainsKey(path);
}
