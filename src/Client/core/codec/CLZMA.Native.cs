/*
 * Binds the few liblzma calls needed for raw LZMA1 and wraps one running coder in a disposable
 * object. CLZMA fills an options structure and asks LzmaCoder for an encoder or decoder, which
 * checks the library's version and then starts liblzma with a one-filter chain. The caller steps
 * it through Code with slices of input and output until StreamEnd, then disposes it. A coder's
 * progress lives in its native stream structure, so its steps must run one after another, while
 * separate coders share only the result of the version check.
 */
using System.Runtime.InteropServices;

/// <summary>
/// The system's liblzma (liblzma.so.5), raw LZMA1 coding only: the .lzma header is ours.
/// Structures follow the library's public ABI for 64-bit Linux.
/// </summary>
internal static unsafe partial class Liblzma
{
    private const string Library = "liblzma.so.5";

    // Raw LZMA1 with a known length and no end marker needs the extended filter of 5.4.
    internal const uint MinVersion = 50040000;
    /// <summary>
    /// Shown in messages, so it must change together with MinVersion: VersionText turns 50040000
    /// into 5.4.0.
    /// </summary>
    internal const string MinVersionText = "5.4.0";

    internal const ulong FilterLzma1Ext = 0x4000000000000002;
    /// <summary>
    /// As a filter id this marks the end of a filter array.
    /// </summary>
    internal const ulong VliUnknown = ulong.MaxValue;
    internal const uint Lzma1ExtAllowEndMarker = 0x01;
    internal const int ModeFast = 1;
    internal const int ModeNormal = 2;
    internal const int MatchFinderBt4 = 0x14;

    /// <summary>
    /// The numbers are liblzma's own return codes. A code without a name here can still arrive, so
    /// callers need a default branch that treats it as a failure.
    /// </summary>
    internal enum Ret
    {
        Ok = 0,
        StreamEnd = 1,
        MemError = 5,
        MemlimitError = 6,
        FormatError = 7,
        OptionsError = 8,
        DataError = 9,
        BufError = 10,
        ProgError = 11,
    }

    /// <summary>
    /// Run means more input may follow. Finish means none will, and the caller repeats it until
    /// StreamEnd.
    /// </summary>
    internal enum Action
    {
        Run = 0,
        Finish = 3,
    }

    /// <summary>
    /// liblzma reads this by offset, so field order and types must stay as they are. The reserved
    /// fields count too: sizeof decides how much native memory the coder allocates.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Stream
    {
        public byte* next_in;
        public nuint avail_in;
        public ulong total_in;
        public byte* next_out;
        public nuint avail_out;
        public ulong total_out;
        public void* allocator;
        public void* @internal;
        public void* reserved_ptr1;
        public void* reserved_ptr2;
        public void* reserved_ptr3;
        public void* reserved_ptr4;
        public ulong seek_pos;
        public ulong reserved_int2;
        public nuint reserved_int3;
        public nuint reserved_int4;
        public int reserved_enum1;
        public int reserved_enum2;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct Filter
    {
        public ulong id;
        public void* options;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct OptionsLzma
    {
        public uint dict_size;
        public byte* preset_dict;
        public uint preset_dict_size;
        public uint lc;
        public uint lp;
        public uint pb;
        public int mode;
        public uint nice_len;
        public int mf;
        public uint depth;
        public uint ext_flags;
        /// <summary>
        /// Low and high halves of the 64-bit plain length the decoder stops at; all ones means
        /// unknown. A length of 5,000,000,000 is stored as low 705032704 and high 1.
        /// </summary>
        public uint ext_size_low;
        public uint ext_size_high;
        public uint reserved_int4;
        public uint reserved_int5;
        public uint reserved_int6;
        public uint reserved_int7;
        public uint reserved_int8;
        public int reserved_enum1;
        public int reserved_enum2;
        public int reserved_enum3;
        public int reserved_enum4;
        public void* reserved_ptr1;
        public void* reserved_ptr2;
    }

    [LibraryImport(Library, EntryPoint = "lzma_version_number")]
    internal static partial uint VersionNumber();

    [LibraryImport(Library, EntryPoint = "lzma_raw_encoder")]
    internal static partial Ret RawEncoder(Stream* strm, Filter* filters);

    [LibraryImport(Library, EntryPoint = "lzma_raw_decoder")]
    internal static partial Ret RawDecoder(Stream* strm, Filter* filters);

    [LibraryImport(Library, EntryPoint = "lzma_code")]
    internal static partial Ret Code(Stream* strm, Action action);

    [LibraryImport(Library, EntryPoint = "lzma_end")]
    internal static partial void End(Stream* strm);

    /// <summary>
    /// Problem turns a failed load into text; an exception escaping this initializer would surface
    /// as a TypeInitializationException instead of the clear message.
    /// </summary>
    private static readonly string? s_Problem = Problem(VersionNumber);

    /// <summary>Throws a clear error when the library is missing or too old; checked once.</summary>
    internal static void EnsureUsable()
    {
        if (s_Problem != null) throw new InvalidOperationException(s_Problem);
    }

    /// <summary>What stands in the way of using the library, or null when it is usable.</summary>
    internal static string? Problem(Func<uint> version)
    {
        uint v;
        try
        {
            // The native library is loaded by the first call into it, so a missing file, entry or
            // wrong architecture shows up here.
            v = version();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return $"LZMA coding needs the system's liblzma {MinVersionText} or later ({Library}, Debian package liblzma5), which could not be loaded: {e.Message}";
        }
        // For example 50020052 is below the minimum and is reported as 5.2.5.
        if (v < MinVersion)
            return $"LZMA coding needs liblzma {MinVersionText} or later; the system has {VersionText(v)}";
        return null;
    }

    // The library's number is major * 10^7 + minor * 10^4 + patch * 10 + stability.
    internal static string VersionText(uint v) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{v / 10000000}.{v / 10000 % 1000}.{v / 10 % 1000}");
}

/// <summary>One liblzma raw coder over a stream structure in native memory, which the library may point into.</summary>
internal sealed unsafe class LzmaCoder : IDisposable
{
    /// <summary>
    /// Null once disposed, which Code and Dispose both test.
    /// </summary>
    private Liblzma.Stream* m_Stream;

    private LzmaCoder()
    {
        // All zeros is the starting state liblzma requires, and a null allocator selects its
        // default one.
        m_Stream = (Liblzma.Stream*)NativeMemory.AllocZeroed((nuint)sizeof(Liblzma.Stream));
    }

    public ulong TotalOut => m_Stream->total_out;

    public static LzmaCoder Encoder(in Liblzma.OptionsLzma options) => Create(options, encoder: true);

    public static LzmaCoder Decoder(in Liblzma.OptionsLzma options) => Create(options, encoder: false);

    /// <summary>
    /// Taking the options by value gives a local copy on the stack, whose address can be passed on
    /// without pinning. The library needs it only during the start call.
    /// </summary>
    private static LzmaCoder Create(Liblzma.OptionsLzma options, bool encoder)
    {
        Liblzma.EnsureUsable();
        var coder = new LzmaCoder();
        var filters = stackalloc Liblzma.Filter[2];
        filters[0] = new Liblzma.Filter { id = Liblzma.FilterLzma1Ext, options = &options };
        // Without this terminator the library would read past the array.
        filters[1] = new Liblzma.Filter { id = Liblzma.VliUnknown, options = null };
        var ret = encoder ? Liblzma.RawEncoder(coder.m_Stream, filters) : Liblzma.RawDecoder(coder.m_Stream, filters);
        if (ret != Liblzma.Ret.Ok)
        {
            // No caller holds the coder yet, so its native memory must be released here before
            // throwing.
            coder.Dispose();
            throw ret switch
            {
                Liblzma.Ret.MemError => new OutOfMemoryException($"liblzma could not allocate the LZMA {(encoder ? "encoder" : "decoder")} (dictionary {options.dict_size} bytes)"),
                Liblzma.Ret.OptionsError => new InvalidDataException($"liblzma refuses the LZMA settings lc={options.lc} lp={options.lp} pb={options.pb} dictionary={options.dict_size}"),
                _ => new InvalidOperationException($"liblzma could not start the LZMA {(encoder ? "encoder" : "decoder")}: {ret}"),
            };
        }
        return coder;
    }

    /// <summary>One step of the coder; <paramref name="read"/> and <paramref name="written"/> tell how far it got.</summary>
    public Liblzma.Ret Code(ReadOnlySpan<byte> input, Span<byte> output, Liblzma.Action action, out int read, out int written)
    {
        ObjectDisposedException.ThrowIf(m_Stream == null, this);
        // An empty span pins as a null pointer, which goes with a count of zero, as when finishing
        // without input.
        fixed (byte* pin = input)
        fixed (byte* pout = output)
        {
            m_Stream->next_in = pin;
            m_Stream->avail_in = (nuint)input.Length;
            m_Stream->next_out = pout;
            m_Stream->avail_out = (nuint)output.Length;
            var ret = Liblzma.Code(m_Stream, action);
            // The library counts the available bytes down, so 100 given and 30 left means 70 read.
            // Unread input is not kept: the caller must pass it again in the next step.
            read = input.Length - (int)m_Stream->avail_in;
            written = output.Length - (int)m_Stream->avail_out;
            // The library must never keep pointers to managed memory past the call.
            m_Stream->next_in = null;
            m_Stream->avail_in = 0;
            m_Stream->next_out = null;
            m_Stream->avail_out = 0;
            return ret;
        }
    }

    public void Dispose()
    {
        if (m_Stream == null) return;
        // End must come before Free, because it reaches the coder's internal state through this
        // structure.
        Liblzma.End(m_Stream);
        NativeMemory.Free(m_Stream);
        m_Stream = null;
    }
}
