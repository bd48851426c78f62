using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.Serialization;
using System.Text;
using Chainline.Gameplay;

namespace Chainline.Shell.SaveFormat;

/// <summary>
/// Reads the save file back into the store's record. The stream is decoded by System.Formats.Nrbf, which
/// never creates objects of the types a file names; this class then maps the decoded records onto our own
/// by class and member name, whatever library the file says they came from (older saves name another
/// module). Everything a damaged or hostile file could get wrong is checked here: class names, member
/// types, list sizes against their arrays and array lengths against the file's size before anything is
/// allocated for them, and values no game could have produced (<see cref="SaveLimits"/>).
/// </summary>
internal sealed class SaveDecoder
{
    private static readonly PayloadOptions Options = new()
    {
        // The deepest name in a save is the generic list with its one argument.
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 8 },
    };

    private readonly int fileLength;
    private readonly Dictionary<object, GameStats> statsByRecord = new(ReferenceEqualityComparer.Instance);

    private SaveDecoder(int fileLength)
    {
        this.fileLength = fileLength;
    }

    /// <summary>The record held in <paramref name="bytes"/>; a <see cref="SaveFormatException"/> if there is none.</summary>
    public static Persistence.PersistedData Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            SerializationRecord root = NrbfDecoder.Decode(stream, Options, leaveOpen: false);
            return new SaveDecoder(bytes.Length).MapRoot(root);
        }
        catch (Exception e) when (e is SerializationException or NotSupportedException or EndOfStreamException
            or DecoderFallbackException or InvalidOperationException or KeyNotFoundException or ArgumentException
            or OverflowException or FormatException or IOException)
        {
            // The decoder reports a damaged stream through several exception types; to the game they all
            // mean the same thing.
            throw new SaveFormatException(e.Message, e);
        }
    }

    private Persistence.PersistedData MapRoot(SerializationRecord root)
    {
        if (root is not ClassRecord data || !IsClass(data.TypeName, SaveClassNames.PersistedData))
        {
            throw new SaveFormatException($"The save file holds a {root.TypeName.FullName}, not the game's data.");
        }
        return new Persistence.PersistedData
        {
            playerName = data.GetString("playerName") ?? "",
            lastGameStats = MapStats(data.GetClassRecord("lastGameStats")),
            highScoreStats = MapStats(data.GetClassRecord("highScoreStats")),
            highLevelStats = MapStats(data.GetClassRecord("highLevelStats")),
        };
    }

    private GameStats? MapStats(ClassRecord? record)
    {
        if (record is null)
        {
            return null;
        }
        // The three fields of the root usually share one record; so must the restored store.
        if (statsByRecord.TryGetValue(record, out GameStats? known))
        {
            return known;
        }
        RequireClass(record, SaveClassNames.GameStats);

        ClassRecord mode = record.GetClassRecord("mode") ?? throw new SaveFormatException("A statistics record has no game mode.");
        RequireClass(mode, SaveClassNames.GameMode);
        int modeValue = mode.GetInt32(SaveClassNames.EnumValue);
        if (!Enum.IsDefined((GameMode)modeValue))
        {
            throw new SaveFormatException($"Unknown game mode {modeValue}.");
        }

        var fields = new GameStats.SavedFields(
            (GameMode)modeValue,
            Time(record, "startTime"),
            Time(record, "pausedTime"),
            Time(record, "startPauseTime"),
            Time(record, "endTime"),
            record.GetInt32("maxLevel"),
            record.GetBoolean("started"),
            record.GetBoolean("paused"),
            record.GetBoolean("ended"),
            Count(record, "totalCellsDestroyed"),
            Count(record, "totalItemsConsumed"));
        // -1 until a level is closed (0 reads the same), then a level a game can reach.
        if (fields.maxLevel < -1 || fields.maxLevel > SaveLimits.MAX_LEVEL)
        {
            throw new SaveFormatException($"Impossible highest level {fields.maxLevel}.");
        }

        List<GameStats.LevelStats> levels = MapList(record.GetClassRecord("levels"), SaveClassNames.LevelStats, MapLevel, SaveLimits.MAX_LEVEL);
        List<GameStats.CellStats> cells = MapList(record.GetClassRecord("cells"), SaveClassNames.CellStats, MapCell, int.MaxValue);
        GameStats stats = GameStats.FromSaved(fields, levels, cells);
        statsByRecord.Add(record, stats);
        return stats;
    }

    private static GameStats.LevelStats MapLevel(ClassRecord record)
    {
        int level = record.GetInt32("level");
        if (!IsReachableLevel(level))
        {
            throw new SaveFormatException($"Impossible level {level}.");
        }
        // A level keeps the game's total score, which starts at 0 and only grows.
        return new GameStats.LevelStats(level, Time(record, "startTime"), Time(record, "endTime"), Count(record, "score"));
    }

    private static bool IsReachableLevel(int level) => level >= 1 && level <= SaveLimits.MAX_LEVEL;

    private static GameStats.CellStats MapCell(ClassRecord record) => new(Count(record, "count"));

    /// <summary>
    /// A list as the platform lays it out: a backing array as long as the capacity, and a size saying how
    /// many of its first slots are items. A missing list reads as an empty one.
    /// </summary>
    private List<T> MapList<T>(ClassRecord? list, string elementClass, Func<ClassRecord, T> map, int maxSize)
    {
        if (list is null)
        {
            return [];
        }
        if (!IsListOf(list.TypeName, elementClass))
        {
            throw new SaveFormatException($"Expected a list of {elementClass}, found {list.TypeName.FullName}.");
        }
        int size = list.GetInt32(SaveClassNames.ListSize);
        ArrayRecord? items = list.GetArrayRecord(SaveClassNames.ListItems);
        if (items is null)
        {
            return size == 0 ? [] : throw new SaveFormatException($"A list of {size} {elementClass} has no items.");
        }
        if (items.Rank != 1 || !items.TypeName.IsSZArray || !IsClass(items.TypeName.GetElementType(), elementClass)
            || items is not SZArrayRecord<SerializationRecord> slots)
        {
            throw new SaveFormatException($"The items of a list of {elementClass} are a {items.TypeName.FullName}.");
        }
        // The decoder leaves array lengths unchecked and a run of nulls costs the file a few bytes whatever
        // its length, so the capacity is bounded by the file's size before the array is expanded.
        int capacity = slots.Length;
        if (capacity > fileLength)
        {
            throw new SaveFormatException($"A list's capacity of {capacity} is out of all proportion to a {fileLength}-byte file.");
        }
        if (size < 0 || size > capacity)
        {
            throw new SaveFormatException($"A list claims {size} items in an array of {capacity}.");
        }
        if (size > maxSize)
        {
            throw new SaveFormatException($"A list of {size} {elementClass} is more than a game can hold.");
        }
        SerializationRecord?[] elements = slots.GetArray(allowNulls: true);
        var result = new List<T>(capacity);
        for (int i = 0; i < size; i++)
        {
            if (elements[i] is not ClassRecord element)
            {
                throw new SaveFormatException($"Item {i} of a list of {elementClass} is empty.");
            }
            RequireClass(element, elementClass);
            result.Add(map(element));
        }
        return result;
    }

    private static float Time(ClassRecord record, string member)
    {
        float value = record.GetSingle(member);
        return float.IsFinite(value) && Math.Abs(value) <= SaveLimits.MAX_TIME_SECONDS
            ? value
            : throw new SaveFormatException($"{record.TypeName.FullName}.{member} is {value}, no clock a game reads.");
    }

    private static int Count(ClassRecord record, string member)
    {
        int value = record.GetInt32(member);
        return value >= 0 ? value : throw new SaveFormatException($"{record.TypeName.FullName}.{member} is {value}.");
    }

    private static void RequireClass(ClassRecord record, string name)
    {
        if (!IsClass(record.TypeName, name))
        {
            throw new SaveFormatException($"Expected a {name}, found a {record.TypeName.FullName}.");
        }
    }

    /// <summary>Matches by class name alone: the library a file names differs between writers.</summary>
    private static bool IsClass(TypeName type, string name) =>
        !type.IsArray && !type.IsConstructedGenericType && type.FullName == name;

    private static bool IsListOf(TypeName type, string elementClass)
    {
        if (!type.IsConstructedGenericType || type.GetGenericTypeDefinition().FullName != SaveClassNames.GenericList)
        {
            return false;
        }
        var arguments = type.GetGenericArguments();
        return arguments.Length == 1 && IsClass(arguments[0], elementClass);
    }
}
