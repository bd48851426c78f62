using Chainline.Gameplay;

namespace Chainline.Shell.SaveFormat;

/// <summary>
/// Writes the store's record as one MS-NRBF stream, laid out as the save file has always been: one library
/// record, the root first, each further object (statistics records, lists, their arrays, level and cell
/// records) once under its own id in the order it was first met, and a reference wherever a member holds
/// an object. The game mode sits inline in its statistics record, as an enumeration does.
/// </summary>
internal sealed class SaveEncoder
{
    private const int RootId = 1;
    private const int LibraryId = 2;

    private static readonly NrbfMemberType GameStatsType = NrbfMemberType.Class(SaveClassNames.GameStats, LibraryId);

    private static readonly NrbfMemberType[] PersistedDataTypes =
        [NrbfMemberType.String, GameStatsType, GameStatsType, GameStatsType];

    private static readonly NrbfMemberType[] GameStatsTypes =
    [
        NrbfMemberType.Class(SaveClassNames.GameMode, LibraryId),
        NrbfMemberType.Of(NrbfPrimitive.Single),
        NrbfMemberType.Of(NrbfPrimitive.Single),
        NrbfMemberType.Of(NrbfPrimitive.Single),
        NrbfMemberType.Of(NrbfPrimitive.Single),
        NrbfMemberType.Of(NrbfPrimitive.Int32),
        NrbfMemberType.SystemClass(SaveClassNames.LevelStatsList),
        NrbfMemberType.SystemClass(SaveClassNames.CellStatsList),
        NrbfMemberType.Of(NrbfPrimitive.Boolean),
        NrbfMemberType.Of(NrbfPrimitive.Boolean),
        NrbfMemberType.Of(NrbfPrimitive.Boolean),
        NrbfMemberType.Of(NrbfPrimitive.Int32),
        NrbfMemberType.Of(NrbfPrimitive.Int32),
    ];

    private static readonly string[] EnumMembers = [SaveClassNames.EnumValue];
    private static readonly NrbfMemberType[] EnumTypes = [NrbfMemberType.Of(NrbfPrimitive.Int32)];

    private static readonly NrbfMemberType[] LevelListTypes = ListTypes(SaveClassNames.LevelStats);
    private static readonly NrbfMemberType[] CellListTypes = ListTypes(SaveClassNames.CellStats);

    private static readonly NrbfMemberType[] LevelStatsTypes =
    [
        NrbfMemberType.Of(NrbfPrimitive.Int32),
        NrbfMemberType.Of(NrbfPrimitive.Single),
        NrbfMemberType.Of(NrbfPrimitive.Single),
        NrbfMemberType.Of(NrbfPrimitive.Int32),
    ];

    private static readonly NrbfMemberType[] CellStatsTypes = [NrbfMemberType.Of(NrbfPrimitive.Int32)];

    private readonly NrbfWriter writer;
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<object> pending = new();
    private int nextId = LibraryId + 1;

    // Id of the first record of each class, whose member layout later records of that class point to.
    private int gameStatsLayout;
    private int gameModeLayout;
    private int levelListLayout;
    private int cellListLayout;
    private int levelStatsLayout;
    private int cellStatsLayout;

    private SaveEncoder(NrbfWriter writer)
    {
        this.writer = writer;
    }

    /// <summary>The bytes of the save file for <paramref name="data"/>.</summary>
    public static byte[] Encode(Persistence.PersistedData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var writer = new NrbfWriter();
        new SaveEncoder(writer).Write(data);
        return writer.ToArray();
    }

    private static NrbfMemberType[] ListTypes(string elementClass) =>
    [
        NrbfMemberType.Class(elementClass + "[]", LibraryId),
        NrbfMemberType.Of(NrbfPrimitive.Int32),
        NrbfMemberType.Of(NrbfPrimitive.Int32),
    ];

    private void Write(Persistence.PersistedData data)
    {
        writer.Header(RootId);
        writer.Library(LibraryId, SaveClassNames.LibraryName);
        writer.ClassWithMembersAndTypes(
            RootId, SaveClassNames.PersistedData, SaveClassNames.PersistedDataMembers, PersistedDataTypes, LibraryId);
        if (data.playerName is null)
        {
            writer.Nulls(1);
        }
        else
        {
            writer.ObjectString(nextId++, data.playerName);
        }
        WriteObjectMember(data.lastGameStats);
        WriteObjectMember(data.highScoreStats);
        WriteObjectMember(data.highLevelStats);

        while (pending.Count > 0)
        {
            object next = pending.Dequeue();
            int id = ids[next];
            switch (next)
            {
                case GameStats stats:
                    WriteGameStats(id, stats);
                    break;
                case List<GameStats.LevelStats> levels:
                    WriteList(id, levels, SaveClassNames.LevelStatsList, LevelListTypes, ref levelListLayout);
                    break;
                case List<GameStats.CellStats> cells:
                    WriteList(id, cells, SaveClassNames.CellStatsList, CellListTypes, ref cellListLayout);
                    break;
                case ListItems<GameStats.LevelStats> items:
                    WriteItems(id, items, SaveClassNames.LevelStats);
                    break;
                case ListItems<GameStats.CellStats> items:
                    WriteItems(id, items, SaveClassNames.CellStats);
                    break;
                case GameStats.LevelStats level:
                    WriteLevelStats(id, level);
                    break;
                case GameStats.CellStats cell:
                    WriteCellStats(id, cell);
                    break;
                default:
                    throw new InvalidOperationException("No save layout for " + next.GetType().Name);
            }
        }
        writer.MessageEnd();
    }

    /// <summary>A member that holds an object: a reference to it (writing it later if new), or a null record.</summary>
    private void WriteObjectMember(object? value)
    {
        if (value is null)
        {
            writer.Nulls(1);
            return;
        }
        writer.Reference(IdOf(value));
    }

    private int IdOf(object value)
    {
        if (!ids.TryGetValue(value, out int id))
        {
            id = nextId++;
            ids.Add(value, id);
            pending.Enqueue(value);
        }
        return id;
    }

    /// <summary>Starts a class record: the full layout the first time, a pointer to that layout afterwards.</summary>
    private void BeginClass(int id, ref int layout, string name, string[] members, NrbfMemberType[] types, bool system)
    {
        if (layout != 0)
        {
            writer.ClassWithId(id, layout);
            return;
        }
        layout = id;
        if (system)
        {
            writer.SystemClassWithMembersAndTypes(id, name, members, types);
        }
        else
        {
            writer.ClassWithMembersAndTypes(id, name, members, types, LibraryId);
        }
    }

    private void WriteGameStats(int id, GameStats stats)
    {
        GameStats.SavedFields f = stats.GetSavedFields();
        BeginClass(id, ref gameStatsLayout, SaveClassNames.GameStats, SaveClassNames.GameStatsMembers, GameStatsTypes, system: false);

        // The mode is a value, not an object: a nested record of its own class inside this one. Such a
        // record is never referenced, and takes the next id negated, as BinaryFormatter numbers it.
        BeginClass(-nextId++, ref gameModeLayout, SaveClassNames.GameMode, EnumMembers, EnumTypes, system: false);
        writer.Int32((int)f.mode);

        writer.Single(f.startTime);
        writer.Single(f.pausedTime);
        writer.Single(f.startPauseTime);
        writer.Single(f.endTime);
        writer.Int32(f.maxLevel);
        WriteObjectMember(stats.SavedLevels);
        WriteObjectMember(stats.SavedCells);
        writer.Boolean(f.started);
        writer.Boolean(f.paused);
        writer.Boolean(f.ended);
        writer.Int32(f.totalCellsDestroyed);
        writer.Int32(f.totalItemsConsumed);
    }

    private void WriteList<T>(int id, List<T> list, string name, NrbfMemberType[] types, ref int layout)
        where T : class
    {
        BeginClass(id, ref layout, name, SaveClassNames.ListMembers, types, system: true);
        writer.Reference(IdOf(new ListItems<T>(list)));
        writer.Int32(list.Count);
        // The lists are only ever appended to, so their change count equals their length.
        writer.Int32(list.Count);
    }

    /// <summary>A list's backing array: as long as its capacity, the slots past its items null.</summary>
    private void WriteItems<T>(int id, ListItems<T> items, string elementClass)
        where T : class
    {
        List<T> list = items.List;
        writer.ClassArray(id, list.Capacity, elementClass, LibraryId);
        foreach (T item in list)
        {
            WriteObjectMember(item);
        }
        writer.Nulls(list.Capacity - list.Count);
    }

    private void WriteLevelStats(int id, GameStats.LevelStats level)
    {
        BeginClass(id, ref levelStatsLayout, SaveClassNames.LevelStats, SaveClassNames.LevelStatsMembers, LevelStatsTypes, system: false);
        writer.Int32(level.GetLevel());
        writer.Single(level.GetStartTime());
        writer.Single(level.GetEndTime());
        writer.Int32(level.GetScore());
    }

    private void WriteCellStats(int id, GameStats.CellStats cell)
    {
        BeginClass(id, ref cellStatsLayout, SaveClassNames.CellStats, SaveClassNames.CellStatsMembers, CellStatsTypes, system: false);
        writer.Int32(cell.GetCount());
    }

    /// <summary>Stands for a list's backing array, which is an object of its own in the stream.</summary>
    private sealed record ListItems<T>(List<T> List);
}
