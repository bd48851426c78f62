/*
 * Writes a save in .NET's binary serialization format, record by record, with object ids tying the
 * records together. The root is 1 and refers to the statistics record 4, which refers to the lists
 * 6 and 7, whose arrays are 8 and 9. ToBytes calls the replaceable pieces in stream order, so a
 * replacement writes straight into its place and shifts everything after it.
 */
using Chainline.Shell.SaveFormat;

namespace Chainline.SaveFormat.Tests;

/// <summary>
/// A hand-written save stream: a name and one statistics record in all three fields, with an empty level
/// list of capacity 4 and an empty cell list. Its defaults make a file that restores; each hostile file
/// changes one piece of it.
/// </summary>
internal sealed record CraftedSave
{
    private const int Library = 2;
    private const int StatsId = 4;
    private const int LevelListId = 6;
    private const int LevelItemsId = 8;

    public Action<NrbfWriter> Name { get; init; } = w => w.ObjectString(3, "Ann");

    /// <summary>The three statistics fields of the root.</summary>
    public Action<NrbfWriter> StatsFields { get; init; } = w =>
    {
        // All three fields name the same id, so they restore to one shared object, not three equal
        // ones.
        w.Reference(StatsId);
        w.Reference(StatsId);
        w.Reference(StatsId);
    };

    public int Mode { get; init; }

    public float StartTime { get; init; } = 1.5f;

    public int TotalCellsDestroyed { get; init; } = 12;

    public Action<NrbfWriter> LevelsMember { get; init; } = w => w.Reference(LevelListId);

    /// <summary>
    /// Written to both integers of the level list. The default array holds 4 nulls, so 2 counts
    /// empty slots and 5 runs past the array.
    /// </summary>
    public int LevelsSize { get; init; }

    /// <summary>The level list's backing array, with its elements.</summary>
    public Action<NrbfWriter> LevelItems { get; init; } = w =>
    {
        // The array's length must be matched by what follows: 4 slots, filled by one record that
        // stands for 4 nulls.
        w.ClassArray(LevelItemsId, 4, "GameStats+LevelStats", Library);
        w.Nulls(4);
    };

    public bool EndRecord { get; init; } = true;

    public byte[] ToBytes()
    {
        var w = new NrbfWriter();
        w.Header(1);
        w.Library(Library, SaveClassNames.LibraryName);
        NrbfMemberType stats = NrbfMemberType.Class("GameStats", Library);
        w.ClassWithMembersAndTypes(1, "Persistence+PersistedData", SaveClassNames.PersistedDataMembers,
            [NrbfMemberType.String, stats, stats, stats], Library);
        Name(w);
        StatsFields(w);

        NrbfMemberType f = NrbfMemberType.Of(NrbfPrimitive.Single), i = NrbfMemberType.Of(NrbfPrimitive.Int32), b = NrbfMemberType.Of(NrbfPrimitive.Boolean);
        // The values below carry no names, so they must follow the 13 member types in exactly this
        // order and width.
        w.ClassWithMembersAndTypes(StatsId, "GameStats", SaveClassNames.GameStatsMembers,
        [
            NrbfMemberType.Class("GameMode", Library), f, f, f, f, i,
            NrbfMemberType.SystemClass(SaveClassNames.LevelStatsList), NrbfMemberType.SystemClass(SaveClassNames.CellStatsList),
            b, b, b, i, i,
        ], Library);
        // An enum is a value type, so its record stands inline where the value is due, under a
        // negative id that nothing refers to.
        w.ClassWithMembersAndTypes(-5, "GameMode", ["value__"], [i], Library);
        w.Int32(Mode);
        w.Single(StartTime);
        w.Single(0f);
        w.Single(0f);
        // Follows the start time: 1.5 gives 61.5, and a NaN start makes this NaN too.
        w.Single(StartTime + 60f);
        w.Int32(-1);
        LevelsMember(w);
        w.Reference(7);
        w.Boolean(true);
        w.Boolean(false);
        w.Boolean(true);
        w.Int32(TotalCellsDestroyed);
        w.Int32(0);

        NrbfMemberType[] listTypes(string element) => [NrbfMemberType.Class(element + "[]", Library), i, i];
        w.SystemClassWithMembersAndTypes(LevelListId, SaveClassNames.LevelStatsList, SaveClassNames.ListMembers, listTypes("GameStats+LevelStats"));
        w.Reference(LevelItemsId);
        w.Int32(LevelsSize);
        w.Int32(LevelsSize);
        w.SystemClassWithMembersAndTypes(7, SaveClassNames.CellStatsList, SaveClassNames.ListMembers, listTypes("GameStats+CellStats"));
        w.Reference(9);
        w.Int32(0);
        w.Int32(0);
        LevelItems(w);
        w.ClassArray(9, 0, "GameStats+CellStats", Library);
        if (EndRecord)
        {
            w.MessageEnd();
        }
        return w.ToArray();
    }
}
