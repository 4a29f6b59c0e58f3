using System.Text;

namespace Games.Pathfinding;

/// <summary>
/// The occupancy matrix of the battle grid: per cell, how many unit footprints cover it;
/// 32767 and above is a wall (a footprint laid over a wall adds to it).
/// </summary>
public sealed class PosMatrix : WAStarFindPath.IWMapInfo
{
    public readonly int[,] matrix;
    public readonly int width;
    public readonly int height;

    public PosMatrix(int w, int h)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(w);
        ArgumentOutOfRangeException.ThrowIfNegative(h);
        width = w;
        height = h;
        matrix = new int[w, h];
    }

    public int rows => height;
    public int cols => width;

    public bool isBlocked(int x, int y, int radius) => checkObj(x, y, radius);

    public ReadOnlySpan<int> cells => matrix.Length == 0 ? default
        : System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(
            ref System.Runtime.CompilerServices.Unsafe.As<byte, int>(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(matrix)), matrix.Length);

    public int this[int x, int y]
    {
        get => matrix[x, y];
        set => matrix[x, y] = value;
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
        for (int i = -radius; i <= radius; i++)
        {
            int row = y + i;
            if (row < 0 || row >= height) continue;
            int c = radius - (Math.Abs(i) + 1) / 2;
            int from = Math.Max(0, x - c), to = Math.Min(width - 1, x + c);
            for (int col = from; col <= to; col++) matrix[col, row] += value;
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
            if (matrix[col, row] > 0) return true;
        return false;
    }

    /// <summary>Every cell free again, walls included.</summary>
    public void reset() => Array.Clear(matrix);

    /// <summary>The rows from the top, "_" for a cell of 0 or less.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder("\n");
        for (int y = height - 1; y >= 0; y--)
        {
            for (int x = 0; x < width; x++)
            {
                int v = matrix[x, y];
                sb.Append(v <= 0 ? "_" : v.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(' ');
            }
            sb.Append('\n');
        }
        return sb.Append('\n').ToString();
    }
}
