using System.Text;

namespace Games.Pathfinding;

/// <summary>
/// The occupancy matrix of the battle grid: per cell, how many unit footprints cover it;
/// 32767 and above is a wall (a footprint laid over a wall adds to it).
/// </summary>
public sealed class PosMatrix : WAStarFindPath.IWMapInfo
{
    // Written only through the members below, so the version counts every write.
    readonly int[,] m_Matrix;
    public readonly int width;
    public readonly int height;

    public PosMatrix(int w, int h)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(w);
        ArgumentOutOfRangeException.ThrowIfNegative(h);
        width = w;
        height = h;
        m_Matrix = new int[w, h];
    }

    public int rows => height;
    public int cols => width;

    /// <summary>
    /// Names the cells as they stand: every write gives a number never given before, but a footprint lifted and laid
    /// back unchanged gives back the number it found, and the same footprint lifted from the same number gets the
    /// same number again. So equal versions of this matrix hold equal cells.
    /// </summary>
    public long version { get; private set; }

    long m_Given;
    // The lifted footprint (x, y, radius), the version under it and the version it was given; depth 0: none.
    (int x, int y, int r, long under, long lifted) m_Lift;
    int m_LiftDepth;
    // The versions given to lifts from the current unlifted version; forgotten at the next other write.
    readonly Dictionary<(long under, int x, int y, int r), long> m_Lifts = new();
    const int MAX_LIFTS = 4096;

    void Written()
    {
        version = ++m_Given;
        if (m_LiftDepth == 0 && m_Lifts.Count > 0) m_Lifts.Clear();
    }

    /// <summary>Takes a footprint out for a look at the cells without it; <see cref="lay"/> puts it back.</summary>
    public void lift(int x, int y, int radius)
    {
        long under = version;
        add(x, y, radius, -1);
        if (m_LiftDepth++ == 0)
        {
            if (m_Lifts.TryGetValue((under, x, y, radius), out long known)) version = known;
            else
            {
                version = ++m_Given;
                if (m_Lifts.Count >= MAX_LIFTS) m_Lifts.Clear();
                m_Lifts[(under, x, y, radius)] = version;
            }
            m_Lift = (x, y, radius, under, version);
        }
        else version = ++m_Given;
    }

    /// <summary>Puts back the footprint <see cref="lift"/> took out.</summary>
    public void lay(int x, int y, int radius)
    {
        add(x, y, radius, 1);
        bool undone = --m_LiftDepth == 0 && m_Lift.x == x && m_Lift.y == y && m_Lift.r == radius && version == m_Lift.lifted;
        if (undone) version = m_Lift.under;
        else Written();
        if (m_LiftDepth < 0) m_LiftDepth = 0;
    }

    public bool isBlocked(int x, int y, int radius) => checkObj(x, y, radius);

    public ReadOnlySpan<int> cells => m_Matrix.Length == 0 ? default
        : System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(
            ref System.Runtime.CompilerServices.Unsafe.As<byte, int>(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(m_Matrix)), m_Matrix.Length);

    public int this[int x, int y]
    {
        get => m_Matrix[x, y];
        set
        {
            m_Matrix[x, y] = value;
            Written();
        }
    }

    /// <summary>Whether any cell of the footprint of radius <paramref name="radius"/> at (x, y) holds a value above 0.</summary>
    public bool checkObj(int x, int y, int radius)
    {
        for (int i = -radius; i <= radius; i++)
        {
            int c = radius - (Math.Abs(i) + 1) / 2;
            if (AnyInRow(x, y + i, c)) return true;
        }
        return false;
    }

    /// <summary>Adds <paramref name="value"/> to every cell of the footprint, clipped to the matrix.</summary>
    public void updateObj(int x, int y, int radius, int value)
    {
        add(x, y, radius, value);
        Written();
    }

    void add(int x, int y, int radius, int value)
    {
        for (int i = -radius; i <= radius; i++)
        {
            int row = y + i;
            if (row < 0 || row >= height) continue;
            int c = radius - (Math.Abs(i) + 1) / 2;
            int from = Math.Max(0, x - c), to = Math.Min(width - 1, x + c);
            for (int col = from; col <= to; col++) m_Matrix[col, row] += value;
        }
    }

    /// <summary>Whether any cell within one cell beyond the footprint (the diamond of radius + 1) holds a value above 0.</summary>
    public bool nearbyObj(int x, int y, int radius)
    {
        int r = radius + 1;
        for (int i = -r; i <= r; i++)
            if (AnyInRow(x, y + i, r - Math.Abs(i))) return true;
        return false;
    }

    bool AnyInRow(int x, int row, int c)
    {
        if (row < 0 || row >= height || c < 0) return false;
        int from = Math.Max(0, x - c), to = Math.Min(width - 1, x + c);
        for (int col = from; col <= to; col++)
            if (m_Matrix[col, row] > 0) return true;
        return false;
    }

    /// <summary>Every cell free again, walls included.</summary>
    public void reset()
    {
        Array.Clear(m_Matrix);
        Written();
    }

    /// <summary>The rows from the top, "_" for a cell of 0 or less.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder("\n");
        for (int y = height - 1; y >= 0; y--)
        {
            for (int x = 0; x < width; x++)
            {
                int v = m_Matrix[x, y];
                sb.Append(v <= 0 ? "_" : v.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(' ');
            }
            sb.Append('\n');
        }
        return sb.Append('\n').ToString();
    }
}
