using System.Buffers.Binary;
using SharpCompress.Compressors.LZMA;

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

    private static readonly CoderPropID[] propIDs =
    [
        CoderPropID.DictionarySize, CoderPropID.PosStateBits, CoderPropID.LitContextBits, CoderPropID.LitPosBits,
        CoderPropID.Algorithm, CoderPropID.NumFastBytes, CoderPropID.MatchFinder, CoderPropID.EndMarker,
    ];

    private static readonly object[] properties =
        [dictionary, posStateBits, litContextBits, litPosBits, algorithm, numFastBytes, mf, eos];

    /// <summary>Streams of unknown length (closed by an end marker) may not ask for a larger window than this.</summary>
    public const int MaxDictionaryUnknownLength = 1 << 28;

    private const int HeaderSize = 13;
    private const int ChunkSize = 1 << 16;
    // Up to this size the memory form decodes straight into an exact array; above it the
    // buffer grows with what actually decodes, so a lying header cannot claim the memory up front.
    private const int ExactArrayLimit = 1 << 26;

    public static IReadOnlyList<CoderPropID> PropIDs => propIDs;
    public static IReadOnlyList<object> Properties => properties;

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
            WriteFileInPlace(outPath, output => Encode(input, length, output, progress));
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
            WriteFileInPlace(outPath, output => Decode(inStream, props, length, output, progress));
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

        var counted = new CountingStream(output);
        long read = 0;
        // The other settings (pb, lc, lp, algorithm, match finder) are the coder's defaults,
        // which are the values above; the header test pins pb/lc/lp.
        using (var coder = LzmaStream.Create(new LzmaEncoderProperties(eos, dictionary, numFastBytes), false, counted))
        {
            var buffer = new byte[ChunkSize * 4];
            int n = input.Read(buffer, 0, buffer.Length);
            while (n > 0)
            {
                coder.Write(buffer, 0, n);
                read += n;
                n = input.Read(buffer, 0, buffer.Length);
                // Report after every block but the last.
                if (n > 0) progress?.SetProgress(read, counted.Count);
            }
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
            if (dict > needed) BinaryPrimitives.WriteUInt32LittleEndian(props.AsSpan(1), needed);
        }
        else if (dict > MaxDictionaryUnknownLength)
        {
            throw new InvalidDataException($"the .lzma dictionary size {dict} is beyond the {MaxDictionaryUnknownLength} bytes allowed for a stream of unknown length");
        }
        return (props, length);
    }

    private static LzmaStream OpenDecoder(Stream input, byte[] props, long length)
    {
        long compressed = input.CanSeek ? input.Length - input.Position : -1;
        return LzmaStream.Create(props, input, compressed, length, true);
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
        using var coder = OpenDecoder(input, props, length);
        int done = 0;
        while (done < length)
        {
            int n = coder.Read(result, done, (int)Math.Min(ChunkSize * 16, length - done));
            if (n <= 0) break;
            done += n;
            progress?.SetProgress(done, length);
        }
        if (done < length) throw Truncated(done, length);
        return result;
    }

    private static long Decode(Stream input, byte[] props, long length, Stream output, CodeProgress? progress)
    {
        using var coder = OpenDecoder(input, props, length);
        var buffer = new byte[ChunkSize * 4];
        long done = 0;
        while (length < 0 || done < length)
        {
            int want = length < 0 ? buffer.Length : (int)Math.Min(buffer.Length, length - done);
            int n = coder.Read(buffer, 0, want);
            if (n <= 0) break;
            output.Write(buffer, 0, n);
            done += n;
            progress?.SetProgress(done, length);
        }
        if (length >= 0 && done < length) throw Truncated(done, length);
        return done;
    }

    private static InvalidDataException Truncated(long done, long length) =>
        new($"the LZMA data ended after {done} of {length} bytes");

    // Writes beside the target and moves into place only on success: a failed call leaves an existing file as it was.
    private static void WriteFileInPlace(string path, Action<Stream> write)
    {
        string full = Path.GetFullPath(path);
        // A fixed-length hidden name: long target names must not push it past the file-name limit.
        string temp = Path.Combine(Path.GetDirectoryName(full) ?? ".", ".lzma-" + Guid.NewGuid().ToString("N")[..16] + ".part");
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, ChunkSize))
            {
                write(file);
                file.Flush();
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Passes writes through and counts them, for the coder's progress reports.</summary>
    private sealed class CountingStream(Stream inner) : Stream
    {
        public long Count { get; private set; }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Count; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count)
        {
            inner.Write(buffer, offset, count);
            Count += count;
        }
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            inner.Write(buffer);
            Count += buffer.Length;
        }
        public override void WriteByte(byte value)
        {
            inner.WriteByte(value);
            Count++;
        }
    }
}
