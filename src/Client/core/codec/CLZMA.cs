using System.Buffers.Binary;

/// <summary>
/// LZMA-alone streams: 5 coder-property bytes, the plain length as 8 little-endian bytes,
/// then LZMA data without an end marker. Every call makes its own coder, so calls may run
/// on several threads at once.
/// </summary>
public static class CLZMA
{
    public enum CoderPropID
    {
        DictionarySize,
        PosStateBits,
        LitContextBits,
        LitPosBits,
        Algorithm,
        NumFastBytes,
        MatchFinder,
        EndMarker,
    }

    public static readonly int dictionary = 1 << 23;
    public static readonly int posStateBits = 2;
    public static readonly int litContextBits = 3;
    public static readonly int litPosBits = 0;
    public static readonly int algorithm = 2;
    public static readonly int numFastBytes = 128;
    public static readonly string mf = "bt4";
    public static readonly bool eos = false;
    public static readonly bool stdInMode = false;

    private static readonly CoderPropID[] s_PropIDs =
    [
        CoderPropID.DictionarySize, CoderPropID.PosStateBits, CoderPropID.LitContextBits, CoderPropID.LitPosBits,
        CoderPropID.Algorithm, CoderPropID.NumFastBytes, CoderPropID.MatchFinder, CoderPropID.EndMarker,
    ];

    private static readonly object[] s_Properties =
        [dictionary, posStateBits, litContextBits, litPosBits, algorithm, numFastBytes, mf, eos];

    /// <summary>
    /// The largest window a stream may need once clamped to its length, far above the writer's own; a larger
    /// one is refused before the decoder allocates it.
    /// </summary>
    public static uint maxDictionary = 64u << 20;

    private const int HeaderSize = 13;
    private const int ChunkSize = 1 << 16;
    // Up to this size the memory form decodes straight into an exact array; above it the
    // buffer grows with what actually decodes, so a lying header cannot claim the memory up front.
    private const int ExactArrayLimit = 1 << 26;

    public static IReadOnlyList<CoderPropID> PropIDs => s_PropIDs;
    public static IReadOnlyList<object> Properties => s_Properties;

    public static byte[]? Compress(byte[] inBytes, string? outPath, CodeProgress? progress) =>
        Compress(inBytes == null ? null : new MemoryStream(inBytes, writable: false), outPath, progress);

    public static byte[]? Decompress(byte[] inBytes, string? outPath, CodeProgress? progress) =>
        Decompress(inBytes == null ? null : new MemoryStream(inBytes, writable: false), outPath, progress);

    /// <summary>
    /// Codes the stream from its current position to its end. Returns the LZMA-alone bytes, or
    /// null when written to <paramref name="outPath"/>. The input stream is closed.
    /// </summary>
    public static byte[]? Compress(Stream? inStream, string? outPath, CodeProgress? progress)
    {
        if (inStream == null) return null;
        using (inStream)
        {
            Stream input = inStream;
            if (!input.CanSeek)
            {
                var copy = new MemoryStream();
                input.CopyTo(copy);
                copy.Position = 0;
                input = copy;
            }
            // The length stored is what will actually be coded, so a stream handed over
            // part-read still gives a stream that decodes.
            long length = input.Length - input.Position;
            if (string.IsNullOrEmpty(outPath))
            {
                var output = new MemoryStream((int)Math.Min(length / 2 + 64, ExactArrayLimit));
                Encode(input, length, output, progress);
                return output.ToArray();
            }
            AtomicFile.Write(outPath, output => Encode(input, length, output, progress), ChunkSize);
            return null;
        }
    }

    /// <summary>
    /// Decodes an LZMA-alone stream. Returns the plain bytes, or null when written to
    /// <paramref name="outPath"/>: the file is replaced only once the whole stream decoded.
    /// The input stream is closed.
    /// </summary>
    public static byte[]? Decompress(Stream? inStream, string? outPath, CodeProgress? progress)
    {
        if (inStream == null) return null;
        using (inStream)
        {
            var (props, length) = ReadHeader(inStream);
            if (string.IsNullOrEmpty(outPath)) return DecodeToArray(inStream, props, length, progress);
            AtomicFile.Write(outPath, output => Decode(inStream, props, length, output, progress), ChunkSize);
            return null;
        }
    }

    /// <summary>Decodes an LZMA-alone stream into <paramref name="output"/>; returns the bytes written. The input is closed.</summary>
    internal static long Decompress(Stream inStream, Stream output, CodeProgress? progress)
    {
        using (inStream)
        {
            var (props, length) = ReadHeader(inStream);
            return Decode(inStream, props, length, output, progress);
        }
    }

    private static void Encode(Stream input, long length, Stream output, CodeProgress? progress)
    {
        Span<byte> header = stackalloc byte[HeaderSize];
        header[0] = (byte)((posStateBits * 5 + litPosBits) * 9 + litContextBits);
        BinaryPrimitives.WriteInt32LittleEndian(header[1..], dictionary);
        BinaryPrimitives.WriteInt64LittleEndian(header[5..], eos || stdInMode ? -1 : length);
        output.Write(header);

        var options = new Liblzma.OptionsLzma
        {
            dict_size = (uint)dictionary,
            lc = (uint)litContextBits,
            lp = (uint)litPosBits,
            pb = (uint)posStateBits,
            mode = algorithm == 2 ? Liblzma.ModeNormal : Liblzma.ModeFast,
            nice_len = (uint)numFastBytes,
            mf = Liblzma.MatchFinderBt4,
            // Without the flag the coder writes no end marker: the header holds the length.
            ext_flags = eos || stdInMode ? Liblzma.Lzma1ExtAllowEndMarker : 0,
        };
        using var coder = LzmaCoder.Encoder(options);
        var inBuffer = new byte[ChunkSize * 4];
        var outBuffer = new byte[ChunkSize * 4];
        long read = 0, written = 0;
        int n = input.Read(inBuffer, 0, inBuffer.Length);
        while (true)
        {
            var action = n > 0 ? Liblzma.Action.Run : Liblzma.Action.Finish;
            var pending = inBuffer.AsSpan(0, n);
            Liblzma.Ret ret;
            do
            {
                ret = coder.Code(pending, outBuffer, action, out int used, out int made);
                if (ret != Liblzma.Ret.Ok && ret != Liblzma.Ret.StreamEnd) throw CoderFailed("encoder", ret);
                pending = pending[used..];
                if (made > 0) output.Write(outBuffer, 0, made);
                written += made;
            } while (pending.Length > 0 || (action == Liblzma.Action.Finish && ret != Liblzma.Ret.StreamEnd));
            if (action == Liblzma.Action.Finish) break;
            read += n;
            n = input.Read(inBuffer, 0, inBuffer.Length);
            // Report after every block but the last.
            if (n > 0) progress?.SetProgress(read, written);
        }
        if (read != length)
            throw new IOException($"the input gave {read} bytes where {length} were expected (it changed while being compressed)");
    }

    private static (byte[] props, long length) ReadHeader(Stream input)
    {
        var props = new byte[5];
        if (input.ReadAtLeast(props, 5, throwOnEndOfStream: false) < 5)
            throw new InvalidDataException("input .lzma is too short");
        long length = 0;
        for (int i = 0; i < 8; i++)
        {
            int b = input.ReadByte();
            if (b < 0) throw new InvalidDataException("Can't Read 1");
            length |= (long)b << (8 * i);
        }
        if (length < -1) throw new InvalidDataException($"invalid uncompressed length {length} in the .lzma header");

        // The decoder allocates its window from the header: never more than the stream can use.
        uint dict = BinaryPrimitives.ReadUInt32LittleEndian(props.AsSpan(1));
        if (length >= 0)
        {
            uint needed = (uint)Math.Max(4096, Math.Min(length, uint.MaxValue));
            if (dict > needed) BinaryPrimitives.WriteUInt32LittleEndian(props.AsSpan(1), dict = needed);
        }
        if (dict > maxDictionary)
            throw new InvalidDataException($"the .lzma dictionary size {dict} is beyond the {maxDictionary} bytes allowed");
        return (props, length);
    }

    /// <summary>The plain length an LZMA-alone stream's header declares (−1: unknown); the stream's position is kept.</summary>
    internal static long DeclaredLength(Stream input)
    {
        long at = input.Position;
        Span<byte> header = stackalloc byte[HeaderSize];
        int n = input.ReadAtLeast(header, HeaderSize, throwOnEndOfStream: false);
        input.Position = at;
        if (n < HeaderSize) throw new InvalidDataException("input .lzma is too short");
        return BinaryPrimitives.ReadInt64LittleEndian(header[5..]);
    }

    private static LzmaCoder OpenDecoder(byte[] props, long length)
    {
        int d = props[0];
        // The properties byte is (pb * 5 + lp) * 9 + lc; liblzma codes lc + lp up to 4.
        int lc = d % 9, lp = d / 9 % 5, pb = d / 45;
        if (d >= 9 * 5 * 5 || lc + lp > 4)
            throw new InvalidDataException($"unsupported .lzma properties byte 0x{d:X2} (lc={lc} lp={lp} pb={pb})");
        ulong size = length < 0 ? ulong.MaxValue : (ulong)length;
        var options = new Liblzma.OptionsLzma
        {
            dict_size = Math.Max(4096u, BinaryPrimitives.ReadUInt32LittleEndian(props.AsSpan(1))),
            lc = (uint)lc,
            lp = (uint)lp,
            pb = (uint)pb,
            // Known length: stop there, and accept an end marker right after it as other writers add one.
            ext_flags = Liblzma.Lzma1ExtAllowEndMarker,
            ext_size_low = (uint)size,
            ext_size_high = (uint)(size >> 32),
        };
        return LzmaCoder.Decoder(options);
    }

    private static byte[] DecodeToArray(Stream input, byte[] props, long length, CodeProgress? progress)
    {
        if (length > Array.MaxLength)
            throw new InvalidDataException($"the .lzma header declares {length} bytes, more than one array can hold");
        if (length < 0 || length > ExactArrayLimit)
        {
            var grown = new MemoryStream();
            Decode(input, props, length, grown, progress);
            return grown.ToArray();
        }

        var result = new byte[length];
        using var coder = OpenDecoder(props, length);
        var feed = new Feed(input);
        int done = 0;
        bool end;
        do
        {
            int slice = (int)Math.Min(ChunkSize * 16, length - done);
            end = DecodeStep(coder, feed, result.AsSpan(done, slice), length, out int made);
            done += made;
            if (made > 0) progress?.SetProgress(done, length);
        } while (!end);
        return result;
    }

    private static long Decode(Stream input, byte[] props, long length, Stream output, CodeProgress? progress)
    {
        using var coder = OpenDecoder(props, length);
        var feed = new Feed(input);
        var buffer = new byte[ChunkSize * 4];
        long done = 0;
        bool end;
        do
        {
            end = DecodeStep(coder, feed, buffer, length, out int made);
            if (made > 0)
            {
                output.Write(buffer, 0, made);
                done += made;
                progress?.SetProgress(done, length);
            }
        } while (!end);
        return done;
    }

    /// <summary>Decodes until <paramref name="output"/> is full or the stream ends; true at its end.</summary>
    private static bool DecodeStep(LzmaCoder coder, Feed feed, Span<byte> output, long length, out int filled)
    {
        filled = 0;
        while (true)
        {
            if (feed.Empty) feed.Refill();
            var action = feed.AtEnd ? Liblzma.Action.Finish : Liblzma.Action.Run;
            var ret = coder.Code(feed.Pending, output[filled..], action, out int used, out int made);
            feed.Consume(used);
            filled += made;
            switch (ret)
            {
                case Liblzma.Ret.StreamEnd:
                    return true;
                case Liblzma.Ret.Ok:
                    if (filled == output.Length && output.Length > 0) return false;
                    if (used == 0 && made == 0 && feed.AtEnd) throw Ended(coder, length);
                    break;
                case Liblzma.Ret.BufError:
                    throw Ended(coder, length);
                case Liblzma.Ret.DataError:
                    throw new InvalidDataException($"the LZMA data is corrupt after {coder.TotalOut} decoded bytes");
                default:
                    throw CoderFailed("decoder", ret);
            }
        }
    }

    private static Exception Ended(LzmaCoder coder, long length) =>
        length < 0
            ? new InvalidDataException($"the LZMA data ended after {coder.TotalOut} bytes, before its end marker")
            : Truncated((long)coder.TotalOut, length);

    private static Exception CoderFailed(string which, Liblzma.Ret ret) =>
        ret == Liblzma.Ret.MemError
            ? new OutOfMemoryException($"the LZMA {which} ran out of memory")
            : new InvalidOperationException($"the LZMA {which} failed: {ret}");

    /// <summary>Compressed bytes for the decoder, read from the stream in blocks.</summary>
    private sealed class Feed(Stream input)
    {
        private readonly byte[] m_Buffer = new byte[ChunkSize * 4];
        private int m_Start, m_End;

        public bool AtEnd { get; private set; }
        public bool Empty => m_Start == m_End;
        public ReadOnlySpan<byte> Pending => m_Buffer.AsSpan(m_Start, m_End - m_Start);
        public void Consume(int n) => m_Start += n;

        public void Refill()
        {
            if (AtEnd) return;
            m_Start = 0;
            m_End = input.Read(m_Buffer, 0, m_Buffer.Length);
            AtEnd = m_End == 0;
        }
    }

    private static InvalidDataException Truncated(long done, long length) =>
        new($"the LZMA data ended after {done} of {length} bytes");
}
