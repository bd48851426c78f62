using System.Runtime.Serialization;

namespace Chainline.Testing.Save.Peers;

/// <summary>
/// Lets BinaryFormatter read files our encoder wrote: they name the game's module, which holds no classes
/// of these names, so every class is found by its name alone among the peer classes.
/// </summary>
internal sealed class PeerBinder : SerializationBinder
{
    private static readonly Dictionary<string, Type> ByName = new()
    {
        ["Persistence+PersistedData"] = typeof(global::Persistence.PersistedData),
        ["GameStats"] = typeof(global::GameStats),
        ["GameMode"] = typeof(global::GameMode),
        ["GameStats+LevelStats"] = typeof(global::GameStats.LevelStats),
        ["GameStats+CellStats"] = typeof(global::GameStats.CellStats),
        ["GameStats+LevelStats[]"] = typeof(global::GameStats.LevelStats[]),
        ["GameStats+CellStats[]"] = typeof(global::GameStats.CellStats[]),
    };

    public override Type? BindToType(string assemblyName, string typeName)
    {
        if (ByName.TryGetValue(typeName, out Type? type))
        {
            return type;
        }
        const string list = "System.Collections.Generic.List`1[[";
        if (typeName.StartsWith(list, StringComparison.Ordinal))
        {
            string argument = typeName[list.Length..].Split(',')[0];
            if (argument == "GameStats+LevelStats")
            {
                return typeof(List<global::GameStats.LevelStats>);
            }
            if (argument == "GameStats+CellStats")
            {
                return typeof(List<global::GameStats.CellStats>);
            }
        }
        throw new SerializationException($"No peer class for {typeName} from {assemblyName}.");
    }
}
