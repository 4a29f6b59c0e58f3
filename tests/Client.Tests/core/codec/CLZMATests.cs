/*
 * Checks the CLZMA coder against itself, against the xz tool and against damaged or extreme
 * headers. Streams start with 13 bytes: one for the properties, four for the dictionary size and
 * eight for the length; many tests patch or cut these. Given a target path, the coder writes a
 * file and returns null; without one it returns the bytes. Each test has its own temporary folder,
 * so listing it reveals leftovers from failed calls.
 */
namespace Client.Tests.Core.Codec;

public class CLZMATests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("clzma").FullName;

    public void Dispose() => Directory.Delete(m_Dir, true);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(70_000)]
    public void Header_holds_the_fixed_properties_and_the_exact_length(int length)
    {
        byte[] packed = CLZMA.Compress(Samples.Mixed(length), null, null)!;
        // 0x5D is 93, or (2 * 5 + 0) * 9 + 3, which means pb 2, lp 0 and lc 3. The next four bytes
        // are the dictionary size, low byte first: 0x800000, or 8 MiB.
        Assert.Equal(new byte[] { 0x5D, 0x00, 0x00, 0x80, 0x00 }, packed[..5]);
        Assert.Equal(BitConverter.GetBytes((long)length), packed[5..13]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(13)]
    [InlineData(600_000)]
    public void Round_trips_in_memory_and_through_files(int length)
    {
        byte[] plain = Samples.Mixed(length);
        Assert.Equal(plain, CLZMA.Decompress(CLZMA.Compress(plain, null, null)!, null, null));

        string packedPath = Path.Combine(m_Dir, "a.lzma"), plainPath = Path.Combine(m_Dir, "a.bin");
        Assert.Null(CLZMA.Compress(plain, packedPath, null));
        Assert.Null(CLZMA.Decompress(File.ReadAllBytes(packedPath), plainPath, null));
        Assert.Equal(plain, File.ReadAllBytes(plainPath));
        // Just the two targets may remain, so any temporary file used on the way must be gone.
        Assert.Equal(["a.bin", "a.lzma"], Directory.GetFiles(m_Dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Our_streams_decode_with_xz_and_xz_streams_decode_with_us()
    {
        byte[] plain = Samples.Mixed(300_000);
        Assert.Equal(plain, Xz.Run(CLZMA.Compress(plain, null, null)!, "--format=lzma", "--decompress", "--stdout"));

        // xz closes its streams with an end marker and stores the length as unknown.
        byte[] fromXz = Xz.Run(plain, "--format=lzma", Xz.SameSettings, "--stdout");
        Assert.Equal(plain, CLZMA.Decompress(fromXz, null, null));
        string target = Path.Combine(m_Dir, "x.bin");
        // Decodes the same data again through the stream overload, which has to cope with the
        // unknown length while writing to a file.
        CLZMA.Decompress(new MemoryStream(fromXz), target, null);
        Assert.Equal(plain, File.ReadAllBytes(target));
    }

    [Theory]
    [InlineData(0, "input .lzma is too short")]
    [InlineData(4, "input .lzma is too short")]
    [InlineData(5, "Can't Read 1")]
    [InlineData(12, "Can't Read 1")]
    public void Short_inputs_are_refused_with_their_messages(int length, string message)
    {
        // Up to 4 bytes cannot fill the five bytes of properties and dictionary size. From 5 to 12
        // that part is complete but the eight-byte length is cut, hence the other message.
        byte[] input = CLZMA.Compress(Samples.Mixed(100), null, null)![..length];
        var e = Assert.ThrowsAny<Exception>(() => CLZMA.Decompress(input, null, null));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_known_length_stream_closed_by_an_end_marker_still_decodes()
    {
        byte[] plain = Samples.Mixed(40_000);
        byte[] packed = Xz.Run(plain, "--format=lzma", Xz.SameSettings, "--stdout");
        // Overwrites the unknown length at offset 5 with the real one, so the stream has both a
        // length and an end marker; the decoder must not take the marker for surplus data.
        BitConverter.GetBytes((long)plain.Length).CopyTo(packed, 5);
        Assert.Equal(plain, CLZMA.Decompress(packed, null, null));
    }

    public static TheoryData<string, byte[]> CutOrDamagedStreams()
    {
        byte[] plain = Samples.Mixed(60_000);
        byte[] ours = CLZMA.Compress(plain, null, null)!;
        byte[] fromXz = Xz.Run(plain, "--format=lzma", Xz.SameSettings, "--stdout");
        // The largest valid properties byte is (4 * 5 + 4) * 9 + 8 = 224, so 0xE1, which is 225,
        // is the first one beyond. The last case gives 103, which means lc 4 and lp 1, a sum of 5
        // where 4 is the limit. The other cases cut the data or state a length that does not match
        // it.
        return new()
        {
            { "our stream cut short", ours[..(ours.Length - 20)] },
            { "an end-marker stream cut before its marker", fromXz[..(fromXz.Length / 2)] },
            { "an end-marker stream cut inside its marker", fromXz[..(fromXz.Length - 3)] },
            { "known length shorter than the data before the marker", [.. fromXz[..5], .. BitConverter.GetBytes(1000L), .. fromXz[13..]] },
            { "properties byte beyond pb=4", [0xE1, .. ours[1..]] },
            { "lc + lp beyond 4", [(byte)((2 * 5 + 1) * 9 + 4), .. ours[1..]] },
        };
    }

    [Theory]
    [MemberData(nameof(CutOrDamagedStreams))]
    public void Cut_or_damaged_streams_are_refused_in_every_form(string why, byte[] packed)
    {
        // The memory and file forms are both tried, since either must notice the damage, and the
        // file form must also clean up.
        Assert.Throws<InvalidDataException>(() => CLZMA.Decompress(packed, null, null));
        string target = Path.Combine(m_Dir, "t.bin");
        Assert.Throws<InvalidDataException>(() => CLZMA.Decompress(new MemoryStream(packed), target, null));
        Assert.False(File.Exists(target), why);
        Assert.Empty(Directory.GetFiles(m_Dir));
    }

    [Theory]
    [InlineData(50040012u, null)]
    [InlineData(50040002u, null)]
    [InlineData(50060002u, null)]
    [InlineData(50020052u, "5.2.5")]
    [InlineData(0u, "0.0.0")]
    public void The_library_version_is_checked_at_first_use(uint version, string? reported)
    {
        // The number is read as major, three digits of minor, three of patch and one of stability,
        // so 50020052 is 5.2.5 and is too old, while 50040002 is 5.4.0, the lowest release
        // accepted. The version comes in as a delegate, so no such library has to be installed.
        string? problem = Liblzma.Problem(() => version);
        if (reported == null) Assert.Null(problem);
        else Assert.Contains("liblzma 5.4.0 or later; the system has " + reported, problem);
    }

    [Fact]
    public void A_missing_library_is_named_in_the_error()
    {
        // The load failure is turned into a returned message that names the library and keeps the
        // loader's own text, instead of escaping as an exception.
        string? problem = Liblzma.Problem(() => throw new DllNotFoundException("no such file"));
        Assert.Contains("liblzma.so.5", problem);
        Assert.Contains("no such file", problem);
    }

    [Fact]
    public void Null_input_gives_null_and_creates_no_file()
    {
        string target = Path.Combine(m_Dir, "none");
        // The cast chooses the stream overload, as a bare null would fit the byte array one too. A
        // target path is given on purpose, to show that no empty file appears.
        Assert.Null(CLZMA.Compress((Stream?)null, target, null));
        Assert.Null(CLZMA.Decompress((Stream?)null, target, null));
        Assert.Empty(Directory.GetFiles(m_Dir));
    }

    [Theory]
    [InlineData("cut body", 0)]
    [InlineData("too short", 1)]
    [InlineData("bad length", 2)]
    public void A_failed_decode_leaves_the_existing_target_untouched(string why, int damage)
    {
        byte[] packed = CLZMA.Compress(Samples.Mixed(50_000), null, null)!;
        // Case 0 fails while decoding the body, case 1 while reading the properties, and the last
        // on a length of -7 placed in bytes 5 to 12.
        packed = damage switch
        {
            0 => packed[..(packed.Length / 2)],
            1 => packed[..3],
            _ => [.. packed[..5], .. BitConverter.GetBytes(-7L), .. packed[13..]],
        };
        string target = Path.Combine(m_Dir, "keep.bin");
        File.WriteAllText(target, "good");

        Assert.ThrowsAny<Exception>(() => CLZMA.Decompress(packed, target, null));
        // Half a body decodes for a while before it fails, so output must not go into the target
        // until the decode has succeeded.
        Assert.True(File.ReadAllText(target) == "good", why);
        Assert.Single(Directory.GetFiles(m_Dir));
    }

    /// <summary>
    /// Here -1 is the marker for an unknown length, while -2 is simply invalid. Shifting 4 by 30
    /// bits gives 4,294,967,296 bytes, more than one array can hold.
    /// </summary>
    public static TheoryData<string, long, uint> HostileHeaders => new()
    {
        { "length beyond an array", (long)Array.MaxLength + 1, 0x800000 },
        { "unknown length with a 4 GiB window", -1, 0xFFFFFFFF },
        { "4 GiB length with a 4 GiB window", 4L << 30, 0xFFFFFFFF },
        { "negative length", -2, 0x800000 },
    };

    [Theory]
    [MemberData(nameof(HostileHeaders))]
    public void Headers_asking_for_more_than_the_call_can_hold_are_refused(string why, long length, uint dictionary)
    {
        // 1 + 4 + 8 header bytes, then the five zero bytes with which the range coder starts; no
        // data follows, so a refusal may come from the header or from the missing body.
        byte[] header = [0x5D, .. BitConverter.GetBytes(dictionary), .. BitConverter.GetBytes(length), 0, 0, 0, 0, 0];
        var e = Assert.Throws<InvalidDataException>(() => CLZMA.Decompress(header, null, null));
        Assert.False(string.IsNullOrEmpty(e.Message), why);
    }

    [Fact]
    public void A_huge_dictionary_in_a_short_stream_only_costs_what_the_stream_needs()
    {
        byte[] plain = Samples.Mixed(5000);
        byte[] packed = CLZMA.Compress(plain, null, null)!;
        // Bytes 1 to 4 now claim a window of almost 4 GiB, but the stated length of 5000 limits
        // how far back a reference can reach, so the claim alone must not cause a refusal.
        BitConverter.GetBytes(0xFFFFFFFFu).CopyTo(packed, 1);
        Assert.Equal(plain, CLZMA.Decompress(packed, null, null));
    }

    [Fact]
    public void A_stream_handed_over_part_read_codes_what_remains()
    {
        byte[] plain = Samples.Mixed(10_000);
        var input = new MemoryStream(plain) { Position = 4000 };
        // Only the 6000 bytes from position 4000 on are coded, so the coder must neither rewind
        // the stream nor take its full length.
        Assert.Equal(plain[4000..], CLZMA.Decompress(CLZMA.Compress(input, null, null)!, null, null));
        // Compress takes ownership of the input and closes it, so a caller cannot read the stream
        // afterwards.
        Assert.False(input.CanRead);
    }

    /// <summary>
    /// Keeps the reports in the order they arrive, so tests can compare each one with the next.
    /// </summary>
    private sealed class Recorder : CodeProgress
    {
        public readonly List<(long inSize, long outSize)> Reports = [];
        public void SetProgress(long inSize, long outSize) => Reports.Add((inSize, outSize));
    }

    [Fact]
    public void Progress_reports_grow_and_decoding_ends_at_the_expected_length()
    {
        byte[] plain = Samples.Mixed(1_200_000);
        var encoding = new Recorder();
        byte[] packed = CLZMA.Compress(plain, null, encoding)!;
        Assert.NotEmpty(encoding.Reports);
        // Pairs each report with its successor, so a repeated or falling input count fails; a
        // single report passes, as it forms no pair.
        Assert.True(encoding.Reports.Zip(encoding.Reports.Skip(1)).All(p => p.First.inSize < p.Second.inSize));
        // The last report while encoding stays below the total, so a progress display must not
        // wait for the full count as its sign of completion.
        Assert.True(encoding.Reports[^1].inSize < plain.Length);

        var decoding = new Recorder();
        CLZMA.Decompress(packed, null, decoding);
        Assert.True(decoding.Reports.Count > 1);
        // While decoding, the second number is the expected final size and stays the same in each
        // report.
        Assert.All(decoding.Reports, r => Assert.Equal(plain.Length, r.outSize));
        // The first number ends at the plain length and not the packed one, so it counts decoded
        // bytes despite being named inSize.
        Assert.Equal(plain.Length, decoding.Reports[^1].inSize);
    }
}
