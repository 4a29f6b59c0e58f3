using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Kiln;

/// <summary>
/// Planar 8-bit 4:2:0 YCbCr (ffmpeg's "yuv420p", planes packed one after the other) to RGBA rows, bottom row
/// first as textures keep them. Each chroma sample covers its 2×2 pixels, as ffmpeg's own unscaled
/// conversion does; the matrix and range follow what ffmpeg would pick for the stream.
/// </summary>
public sealed class Yuv420
{
    private const int Shift = 16, Round = 1 << (Shift - 1);

    // Fixed-point coefficients (× 2^16) and the offset of Y.
    private readonly int m_Cy, m_Crv, m_Cgu, m_Cgv, m_Cbu, m_Y0;

    /// <param name="bt709">The BT.709 matrix (HD streams tagged so); else BT.601, ffmpeg's default.</param>
    /// <param name="fullRange">Y and C over 0–255 ("pc", "yuvj420p"); else 16–235 and 16–240.</param>
    public Yuv420(int width, int height, bool bt709, bool fullRange)
    {
        if (width < 1 || height < 1) throw new ArgumentException("a picture needs a positive size");
        this.width = width;
        this.height = height;
        double kr = bt709 ? 0.2126 : 0.299, kb = bt709 ? 0.0722 : 0.114, kg = 1 - kr - kb;
        double ys = fullRange ? 1 : 255.0 / 219, cs = fullRange ? 1 : 255.0 / 224;
        m_Y0 = fullRange ? 0 : 16;
        m_Cy = Fix(ys);
        m_Crv = Fix(2 * (1 - kr) * cs);
        m_Cbu = Fix(2 * (1 - kb) * cs);
        m_Cgu = Fix(2 * (1 - kb) * kb / kg * cs);
        m_Cgv = Fix(2 * (1 - kr) * kr / kg * cs);
    }

    private static int Fix(double c) => (int)Math.Round(c * (1 << Shift));

    public int width { get; }
    public int height { get; }
    public int chromaWidth => (width + 1) / 2;
    public int chromaHeight => (height + 1) / 2;

    /// <summary>Bytes of one frame as ffmpeg writes it: the Y plane, then Cb, then Cr.</summary>
    public int frameBytes => checked(width * height + 2 * chromaWidth * chromaHeight);

    /// <summary>Converts one frame into <paramref name="rgba"/> (width × height × 4 bytes), alpha opaque.</summary>
    public unsafe void ToRgba(ReadOnlySpan<byte> frame, Span<byte> rgba)
    {
        if (frame.Length < frameBytes || rgba.Length < width * height * 4) throw new ArgumentException("buffers too small for the picture");
        int cw = chromaWidth;
        fixed (byte* src = frame)
        fixed (byte* dst = rgba)
        {
            byte* u0 = src + width * height, v0 = u0 + cw * chromaHeight;
            for (int y = 0; y < height; y++)
            {
                byte* row = src + y * width, u = u0 + (y >> 1) * cw, v = v0 + (y >> 1) * cw;
                uint* o = (uint*)(dst + (long)(height - 1 - y) * width * 4);
                int x = Avx2.IsSupported ? RowAvx2(row, u, v, o) : 0;
                RowScalar(row, u, v, o, x);
            }
        }
    }

    private unsafe void RowScalar(byte* row, byte* u, byte* v, uint* o, int x)
    {
        for (; x < width; x++)
        {
            int yy = (row[x] - m_Y0) * m_Cy + Round, cb = u[x >> 1] - 128, cr = v[x >> 1] - 128;
            int r = Clamp((yy + cr * m_Crv) >> Shift);
            int g = Clamp((yy - cb * m_Cgu - cr * m_Cgv) >> Shift);
            int b = Clamp((yy + cb * m_Cbu) >> Shift);
            o[x] = (uint)(r | g << 8 | b << 16) | 0xFF000000u;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Clamp(int c) => c < 0 ? 0 : c > 255 ? 255 : c;

    // Eight pixels a step, in 32-bit lanes; returns where the scalar tail starts.
    private unsafe int RowAvx2(byte* row, byte* u, byte* v, uint* o)
    {
        var cy = Vector256.Create(m_Cy);
        var crv = Vector256.Create(m_Crv);
        var cgu = Vector256.Create(m_Cgu);
        var cgv = Vector256.Create(m_Cgv);
        var cbu = Vector256.Create(m_Cbu);
        var y0 = Vector256.Create(m_Y0);
        var c0 = Vector256.Create(128);
        var round = Vector256.Create(Round);
        var max = Vector256.Create(255);
        var alpha = Vector256.Create(unchecked((int)0xFF000000));
        var pairs = Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3);
        int x = 0;
        for (; x + 8 <= width; x += 8)
        {
            var yy = Avx2.ConvertToVector256Int32(Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<ulong>(row + x)).AsByte());
            var cb = Avx2.PermuteVar8x32(Avx2.ConvertToVector256Int32(Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<uint>(u + (x >> 1))).AsByte()), pairs);
            var cr = Avx2.PermuteVar8x32(Avx2.ConvertToVector256Int32(Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<uint>(v + (x >> 1))).AsByte()), pairs);
            yy = Avx2.Add(Avx2.MultiplyLow(Avx2.Subtract(yy, y0), cy), round);
            cb = Avx2.Subtract(cb, c0);
            cr = Avx2.Subtract(cr, c0);
            var r = Avx2.ShiftRightArithmetic(Avx2.Add(yy, Avx2.MultiplyLow(cr, crv)), Shift);
            var g = Avx2.ShiftRightArithmetic(Avx2.Subtract(yy, Avx2.Add(Avx2.MultiplyLow(cb, cgu), Avx2.MultiplyLow(cr, cgv))), Shift);
            var b = Avx2.ShiftRightArithmetic(Avx2.Add(yy, Avx2.MultiplyLow(cb, cbu)), Shift);
            r = Avx2.Max(Avx2.Min(r, max), Vector256<int>.Zero);
            g = Avx2.Max(Avx2.Min(g, max), Vector256<int>.Zero);
            b = Avx2.Max(Avx2.Min(b, max), Vector256<int>.Zero);
            var px = Avx2.Or(Avx2.Or(r, Avx2.ShiftLeftLogical(g, 8)), Avx2.Or(Avx2.ShiftLeftLogical(b, 16), alpha));
            Avx.Store((int*)(o + x), px);
        }
        return x;
    }
}
