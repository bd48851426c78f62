namespace Chainline.Board;

public sealed partial class Grid
{
    /// <summary>
    /// The number of cells per type on one grid. Records appear in the order a type was first asked for
    /// or counted; asking for a type never seen creates its record with count 0.
    /// </summary>
    public sealed class Stats
    {
        private readonly List<CellStats> types = [];

        public IReadOnlyList<CellStats> Types => types;

        public void Add(Cell cell, int count) => GetByType(cell.CellType).Add(count);

        public void Remove(Cell cell, int count) => GetByType(cell.CellType).Remove(count);

        public int Count(CellType cellType) => GetByType(cellType).Count();

        private CellStats GetByType(CellType type)
        {
            foreach (CellStats record in types)
            {
                if (record.GetCellType() == type)
                {
                    return record;
                }
            }
            var created = new CellStats(type);
            types.Add(created);
            return created;
        }

        /// <summary>The count of one cell type.</summary>
        public sealed class CellStats
        {
            private readonly CellType cellType;
            private int count;

            public CellStats(CellType cellType)
            {
                this.cellType = cellType;
            }

            public CellType GetCellType() => cellType;

            public int Count() => count;

            public void Add(int n) => count += n;

            /// <summary>
            /// Subtracts; a count driven below zero means the board's bookkeeping is broken, so it is
            /// raised as an error (the negative value is kept, as a trace of what happened).
            /// </summary>
            public void Remove(int n)
            {
                count -= n;
                if (count < 0)
                {
                    throw new InvalidOperationException("Can't remove count from 0!");
                }
            }
        }
    }
}
