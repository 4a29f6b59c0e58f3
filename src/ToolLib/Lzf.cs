namespace ToolLib;

/// <summary>
/// Raw LZF block coder (no header, the plain length is not stored). Control byte
/// 000LLLLL: L+1 literals follow; LLLooooo [LLLLLLLL] oooooooo: a back reference of
/// length L+2 (7 means one more length byte follows) at distance offset+1.
/// </summary>
public static class Lzf
{
    private const int HashLog = 16;
    private const int MaxLiteral = 1 << 5;
    private const int MaxOffset = 1 << 13;
    private const int MaxRef = (1 << 8) + (1 << 3);

    /// <summary>Compresses <paramref name="input"/> into <paramref name="output"/>; 0 when it does not fit (or the input is empty).</summary>
    public static int Compress(ReadOnlySpan<byte> input, Span<byte> output)
    {
        int inLen = input.Length;
        if (inLen == 0) return 0;
        // Positions + 1, so 0 means "empty slot".
        var table = new int[1 << HashLog];
        int ip = 0, op = 0, anchor = 0;

        while (ip < inLen - 2)
        {
            uint h = Hash(input, ip);
            int candidate = table[h] - 1;
            table[h] = ip + 1;
            int off = ip - candidate - 1;
            if (candidate >= 0 && off < MaxOffset
                && input[candidate] == input[ip] && input[candidate + 1] == input[ip + 1] && input[candidate + 2] == input[ip + 2])
            {
                int maxLen = Math.Min(MaxRef, inLen - ip);
                int len = 3;
                while (len < maxLen && input[candidate + len] == input[ip + len]) len++;

                if (!FlushLiterals(input, anchor, ip, output, ref op)) return 0;
                int code = len - 2;
                int need = code < 7 ? 2 : 3;
                if (op + need > output.Length) return 0;
                if (code < 7)
                {
                    output[op++] = (byte)((off >> 8) + (code << 5));
                }
                else
                {
                    output[op++] = (byte)((off >> 8) + (7 << 5));
                    output[op++] = (byte)(code - 7);
                }
                output[op++] = (byte)off;

                int end = ip + len;
                // Index the positions inside the match too: cheap and it finds more repeats.
                for (int p = ip + 1; p < end && p < inLen - 2; p++) table[Hash(input, p)] = p + 1;
                ip = end;
                anchor = ip;
            }
            else
            {
                ip++;
            }
        }
        if (!FlushLiterals(input, anchor, inLen, output, ref op)) return 0;
        return op;
    }

    /// <summary>Decompresses into <paramref name="output"/>; 0 when it does not fit or the data is not valid LZF.</summary>
    public static int Decompress(ReadOnlySpan<byte> input, Span<byte> output)
    {
        byte[]? none = null;
        return Decode(input, output, ref none, 0);
    }

    /// <summary>
    /// Decompresses in one pass into a buffer that grows as the output does, up to <paramref name="maxOutput"/>
    /// bytes; null when the data is not valid LZF or decodes to more than that.
    /// </summary>
    public static byte[]? Decompress(ReadOnlySpan<byte> input, int maxOutput)
    {
        byte[]? grown = new byte[Math.Clamp(input.Length * 2L, 16, maxOutput)];
        int n = Decode(input, grown, ref grown, maxOutput);
        return n == 0 && input.Length > 0 ? null : grown.AsSpan(0, n).ToArray();
    }

    // With a growable buffer the output is that buffer and doubles (up to max) when a run does not fit.
    private static int Decode(ReadOnlySpan<byte> input, Span<byte> fixedOutput, ref byte[]? grown, int max)
    {
        Span<byte> output = grown ?? fixedOutput;
        int ip = 0, op = 0;
        int inLen = input.Length;
        while (ip < inLen)
        {
            int ctrl = input[ip++];
            int len;
            int reference = 0;
            if (ctrl < MaxLiteral)
            {
                len = ctrl + 1;
                if (ip + len > inLen) return 0;
            }
            else
            {
                len = ctrl >> 5;
                reference = op - ((ctrl & 0x1f) << 8) - 1;
                if (ip >= inLen) return 0;
                if (len == 7)
                {
                    len += input[ip++];
                    if (ip >= inLen) return 0;
                }
                reference -= input[ip++];
                len += 2;
                if (reference < 0) return 0;
            }
            if (op + len > output.Length)
            {
                if (grown == null || op + len > max) return 0;
                Array.Resize(ref grown, (int)Math.Min(Math.Max(grown.Length * 2L, op + len), max));
                output = grown;
            }
            if (ctrl < MaxLiteral)
            {
                input.Slice(ip, len).CopyTo(output.Slice(op));
                ip += len;
                op += len;
            }
            else if (op - reference >= len)
            {
                output.Slice(reference, len).CopyTo(output.Slice(op));
                op += len;
            }
            else
            {
                // Overlapping copy repeats the last bytes: must go byte by byte.
                for (int i = 0; i < len; i++) output[op++] = output[reference++];
            }
        }
        return op;
    }

    private static uint Hash(ReadOnlySpan<byte> s, int p)
    {
        uint v = (uint)(s[p] << 16 | s[p + 1] << 8 | s[p + 2]);
        return (v * 2654435761u) >> (32 - HashLog);
    }

    private static bool FlushLiterals(ReadOnlySpan<byte> input, int from, int to, Span<byte> output, ref int op)
    {
        while (from < to)
        {
            int run = Math.Min(MaxLiteral, to - from);
            if (op + 1 + run > output.Length) return false;
            output[op++] = (byte)(run - 1);
            input.Slice(from, run).CopyTo(output.Slice(op));
            op += run;
            from += run;
        }
        return true;
    }
}
