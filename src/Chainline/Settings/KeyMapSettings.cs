using System.Text.Json;
using Chainline.Engine;

namespace Chainline.Settings;

/// <summary>
/// Reads the "keys" object of the settings file: for each action ("up", "down", "left", "right",
/// "press", "back", "pause", "next", "first", "last") a key name or a list of them, such as
/// <c>"press": ["Space", "J"]</c>. A value that cannot be read is one warning, and that action keeps
/// its default keys; the other actions still take theirs.
/// </summary>
internal static class KeyMapSettings
{
    public static KeyMap Read(JsonElement value, string path, Log? log)
    {
        KeyMap map = KeyMap.Default;
        if (value.ValueKind != JsonValueKind.Object)
        {
            Warn(log, path, "\"keys\" must be an object of actions and key names; the default keys apply");
            return map;
        }
        foreach (JsonProperty property in value.EnumerateObject())
        {
            if (!KeyMap.TryParseAction(property.Name, out InputAction action))
            {
                Warn(log, path, "\"keys\": unknown action \"" + property.Name + "\" ignored");
                continue;
            }
            if (TryKeys(property.Value, out List<Key> keys, out string? problem))
            {
                map = map.With(action, keys);
            }
            else
            {
                Warn(log, path, "\"keys\": \"" + property.Name + "\" " + problem + "; its default keys apply");
            }
        }
        return map;
    }

    private static bool TryKeys(JsonElement value, out List<Key> keys, out string? problem)
    {
        keys = [];
        problem = null;
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                return Add(value.GetString()!, keys, out problem);
            case JsonValueKind.Array:
                foreach (JsonElement item in value.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String)
                    {
                        problem = "must be a key name or a list of key names";
                        return false;
                    }
                    if (!Add(item.GetString()!, keys, out problem))
                    {
                        return false;
                    }
                }
                if (keys.Count == 0)
                {
                    // An action no key can do would lock the player out (a menu without a back key).
                    problem = "needs at least one key";
                    return false;
                }
                return true;
            default:
                problem = "must be a key name or a list of key names";
                return false;
        }
    }

    private static bool Add(string name, List<Key> keys, out string? problem)
    {
        if (!KeyMap.TryParseKey(name, out Key key))
        {
            // Names only: a key name is not a secret, but a long value is cut so a log line stays a line.
            string shown = name.Length > 24 ? name[..24] + "…" : name;
            problem = "names an unknown key \"" + shown + "\"";
            return false;
        }
        problem = null;
        keys.Add(key);
        return true;
    }

    private static void Warn(Log? log, string path, string text) => log?.Warning("Settings file " + path + ": " + text);
}
