/*
 * Checks voice recording end to end: samples captured from a fed tone are packed by RecordMgr into
 * an LZMA message of 6-bit codes, then unpacked into a clip that AudioMgr plays. Record starts a
 * capture and moves the stepped clock so that it stands at an exact sample, after which a test
 * calls GetData and either plays the message back or takes it apart. The remaining tests hold the
 * codec against NAudio's G.722 coder and the container against the xz program, and cover refused
 * messages, a missing microphone and the recorder's log lines. Clock, log and stepping come from
 * the EngineTest base.
 */
using System.Diagnostics;
using Kiln;
using NAudio.Codecs;

namespace Client.Tests.Media;

/// <summary>Voice messages from the fed microphone (a 440 Hz tone at half of full scale) on a stepped clock of a quarter second a frame.</summary>
[Collection("Engine")]
public sealed class RecordMgrTests : EngineTest
{
    private readonly RecordMgr m_Rec;
    private readonly AudioMgr m_Audio;

    public RecordMgrTests()
    {
        // The feed stands in for a capture device, so it has to be set before StartRecord.
        // AudioMgr is in the scene because a played message is looked up there by its clip name.
        Microphone.feed = MicrophoneFeed.Tone(440f);
        m_Rec = new SceneObject("Record").AddComponent<RecordMgr>();
        m_Audio = new SceneObject("Audio").AddComponent<AudioMgr>();
    }

    /// <summary>A recording whose capture stands at <paramref name="position"/> samples.</summary>
    private void Record(int position)
    {
        m_Rec.StartRecord();
        // One step as long as the wanted capture puts the position on an exact sample: 8001 / 8000
        // = 1.000125 s gives 8001. Whole quarter-second frames could only reach multiples of 2000.
        clock.frameStep = position / 8000.0;
        Engine.Step();
        // Later steps rely on the quarter second again, 2000 samples a frame.
        clock.frameStep = 0.25;
        Assert.Equal(position, Microphone.GetPosition(null));
    }

    private static short[] Unpacked(byte[] message)
    {
        // Room for the longest message, 30 s at 8000 Hz; samples past the decoded end stay zero.
        var s = new short[240000];
        VoiceCodec.Unpack(message, s);
        return s;
    }

    /// <summary>
    /// Index of the last sample that is not zero, or -1 when the whole buffer is silent.
    /// </summary>
    private static int LastSound(short[] s) => Array.FindLastIndex(s, v => v != 0);

    private bool PlayingRecord => m_Audio.IsPlayingAudio(RecordMgr.CLIP_NAME);

    /// <summary>
    /// Two samples make one 6-bit code, and only whole bytes are kept. 8003 samples round up to
    /// 8004, which is 4002 codes or 24012 bits, so 3001 bytes; those hold 4001 whole codes, which
    /// decode to 8002 samples. That row shows the rounding: dropping the odd sample instead would
    /// give 4001 codes and only 3000 bytes. Two samples are a single code, too little for one byte,
    /// so nothing is decoded.
    /// </summary>
    [Theory]
    [InlineData(8000, 3000, 8000)]
    [InlineData(8001, 3000, 8000)]
    [InlineData(8003, 3001, 8002)]
    [InlineData(2, 0, 0)]
    public void A_capture_packs_its_samples_rounded_up_to_even_and_plays_back_in_a_30_s_clip(int position, int codeBytes, int decoded)
    {
        Record(position);
        var message = m_Rec.GetData()!;
        Assert.Equal(codeBytes, VoiceCodec.ClaimedCodeBytes(message));
        m_Rec.PlayData(message);
        var clip = m_Rec.played!;
        Assert.Equal((RecordMgr.CLIP_NAME, 240000, 1, 8000), (clip.name, clip.samples, clip.channels, clip.frequency));
        var s = AudioTools.GetBuffer(clip, 0, 0);
        // The last decoded samples may themselves be zero, hence the slack of 40. With nothing
        // decoded the range is -40 to -1, which the -1 of a silent clip meets.
        Assert.InRange(LastSound(s), decoded - 40, decoded - 1);
        Assert.True(PlayingRecord);
        Assert.Equal(1f, m_Audio.sources[^1].volume);
    }

    /// <summary>
    /// Once the capture is stopped the microphone's position reads 0, so it no longer tells how
    /// much was recorded and GetData takes all 240000 samples: 120000 codes of 6 bits, or 90000
    /// bytes.
    /// </summary>
    [Fact]
    public void A_capture_that_has_ended_packs_the_whole_clip()
    {
        Record(8000);
        m_Rec.StopRecord();
        Assert.Equal(0, Microphone.GetPosition(null));
        var message = m_Rec.GetData()!;
        Assert.Equal(90000, VoiceCodec.ClaimedCodeBytes(message));
        Assert.Equal(240000, VoiceCodec.DecodedSamples(90000));
        m_Rec.PlayData(message);
        Assert.True(PlayingRecord);
    }

    [Fact]
    public void A_message_has_the_lzma_alone_header_and_xz_reads_back_its_code_bytes()
    {
        Record(8000);
        var message = m_Rec.GetData()!;
        // The 13 header bytes end in the unpacked length, eight bytes little-endian from offset 5:
        // 0xB8, 0x0B is 0x0BB8, the 3000 code bytes of one second.
        Assert.Equal(new byte[] { 0x5D, 0x00, 0x00, 0x80, 0x00, 0xB8, 0x0B, 0, 0, 0, 0, 0, 0 }, message[..13]);

        var samples = AudioTools.GetBuffer(m_Rec.recording!, 0, 8000);
        var codes = new byte[3000];
        Assert.Equal(3000, VoiceCodec.Encode(samples, 8000, codes));
        var xz = new ProcessStartInfo("xz", "--format=lzma --decompress --stdout") { RedirectStandardInput = true, RedirectStandardOutput = true };
        using var p = Process.Start(xz)!;
        var output = new MemoryStream();
        // Reading starts before the message is written, so that xz cannot block on a full output
        // pipe while this side is still feeding its input.
        var reading = p.StandardOutput.BaseStream.CopyToAsync(output);
        p.StandardInput.BaseStream.Write(message);
        // Closing the input gives xz its end of file, without which it would go on waiting.
        p.StandardInput.Close();
        Assert.True(Client.Tests.Net.Wait.Done(reading, 30_000));
        Assert.True(p.WaitForExit(30_000));
        Assert.Equal(0, p.ExitCode);
        Assert.Equal(codes, output.ToArray());
    }

    [Fact]
    public void A_tone_comes_back_at_its_pitch_and_level()
    {
        Record(8000);
        var back = Unpacked(m_Rec.GetData()!);
        // The codec's filters settle in the first few milliseconds: the middle of the second is measured.
        var mid = back.Skip(1000).Take(6000).Select(v => v / 32767.0).ToArray();
        int best = 0;
        double bestPower = 0;
        // The strongest of the whole frequencies from 100 to 3899 Hz is taken as the pitch.
        for (int hz = 100; hz < 3900; hz++)
        {
            double power = Goertzel(mid, hz, 8000);
            if (power > bestPower) (best, bestPower) = (hz, power);
        }
        Assert.InRange(best, 435, 445);
        // A sine of amplitude 0.5 has an RMS of 0.5 / √2, about 0.354. Within 3 dB of that means
        // an RMS between about 0.25 and 0.5.
        double rms = Math.Sqrt(mid.Average(v => v * v));
        double db = 20 * Math.Log10(rms / (0.5 / Math.Sqrt(2)));
        Assert.InRange(db, -3, 3);
    }

    /// <summary>
    /// Signal power at one frequency by the Goertzel recurrence: a and b hold the last two filter
    /// outputs, and the closing formula turns them into a squared magnitude without a full
    /// transform. The result is not divided by the length, so compare only results from arrays of
    /// equal length.
    /// </summary>
    private static double Goertzel(double[] s, double hz, int rate)
    {
        double w = 2 * Math.PI * hz / rate, c = 2 * Math.Cos(w), a = 0, b = 0;
        foreach (var x in s)
        {
            double n = x + c * a - b;
            b = a;
            a = n;
        }
        return a * a + b * b - c * a * b;
    }

    [Fact]
    public void The_coders_packing_is_its_6_bit_codes_least_significant_bit_first()
    {
        var samples = new short[] { 0, 12000, -9000, 20000, -25000, 3000, 8000, -16000 };
        var unpacked = new byte[4];
        // The codec adapts as it runs, so each pass needs a fresh state for its codes to be
        // comparable. Here it writes one code to a byte, which is why 8 samples fill 4 bytes.
        Assert.Equal(4, new G722Codec().Encode(new G722CodecState(48000, G722Flags.None), unpacked, samples, 8));
        Assert.All(unpacked, c => Assert.True(c < 64));
        // Code 0 takes bits 0 to 5, code 1 bits 6 to 11 and so on. The first packed byte is
        // therefore code 0 plus the two low bits of code 1, and four codes fill exactly three
        // bytes.
        uint bits = (uint)(unpacked[0] | unpacked[1] << 6 | unpacked[2] << 12 | unpacked[3] << 18);
        var byHand = new[] { (byte)bits, (byte)(bits >> 8), (byte)(bits >> 16) };
        var packed = new byte[3];
        Assert.Equal(3, VoiceCodec.Encode(samples, 8, packed));
        Assert.Equal(byHand, packed);

        // Decoding the packed bytes gives what the codec gives for the codes one a byte: all 8 samples.
        var expected = new short[8];
        new G722Codec().Decode(new G722CodecState(48000, G722Flags.None), expected, unpacked, 4);
        var decoded = new short[8];
        Assert.Equal(8, VoiceCodec.Decode(packed, 3, decoded));
        Assert.Equal(expected, decoded);
        // An odd count leaves the last sample out: 7 samples are 3 codes, 18 bits, 2 whole bytes.
        Assert.Equal(2, VoiceCodec.Encode(samples, 7, packed));
    }

    /// <summary>
    /// There are two ways to refuse: a claimed length outside the limit is logged as an error and
    /// PlayData returns, while data that cannot be unpacked throws InvalidDataException. 90001 is
    /// one past the limit, and 12 bytes is one short of the header.
    /// </summary>
    [Theory]
    [InlineData("length 90001")]
    [InlineData("length -1")]
    [InlineData("12 bytes")]
    [InlineData("not lzma")]
    [InlineData("cut short")]
    public void A_message_that_is_too_long_or_no_message_is_refused_and_nothing_plays(string fault)
    {
        Record(8000);
        var message = m_Rec.GetData()!;
        byte[] data = fault switch
        {
            "length 90001" => WithLength(message, 90001),
            "length -1" => WithLength(message, -1),
            "12 bytes" => message[..12],
            "not lzma" => message[..13].Concat(Enumerable.Range(0, 200).Select(i => (byte)(i * 37))).ToArray(),
            _ => message[..(message.Length / 2)],
        };
        if (fault.StartsWith("length", StringComparison.Ordinal))
        {
            m_Rec.PlayData(data);
            Assert.Contains(log, l => l.type == LogType.Error && l.text.Contains("at most 90000", StringComparison.Ordinal));
        }
        else Assert.Throws<InvalidDataException>(() => m_Rec.PlayData(data));
        Assert.Null(m_Rec.played);
        Assert.False(PlayingRecord);
    }

    /// <summary>
    /// Changes only the claimed length, at offset 5 of the header, in a copy; the compressed data
    /// behind it stays valid.
    /// </summary>
    private static byte[] WithLength(byte[] message, long length)
    {
        var copy = (byte[])message.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(copy.AsSpan(5), length);
        return copy;
    }

    [Fact]
    public void Without_a_microphone_nothing_starts_and_the_last_recording_is_kept()
    {
        Record(8000);
        var kept = m_Rec.recording;
        Microphone.feed = null;
        // With no feed the device list can still hold real hardware, and the test then ends here
        // without checking anything.
        if (Microphone.devices.Length > 0) return; // a machine with a capture card
        m_Rec.StartRecord();
        Assert.Same(kept, m_Rec.recording);
        var line = log.Last(l => l.type == LogType.Error).text;
        Assert.Equal("Microphone.devices\u00A0is\u00A0null", line);
        // The gaps are no-break spaces, which look like plain ones in a failure message; the count
        // makes a mix-up visible.
        Assert.Equal(2, line.Count(c => c == '\u00A0'));
    }

    /// <summary>
    /// GetData writes the first two lines and StopPlayRecord the third. The last comes from
    /// PlayRecord, which stops any capture before it looks for something to play.
    /// </summary>
    [Fact]
    public void The_recorders_lines_bypass_the_clients_threshold_and_nothing_recorded_gives_null()
    {
        LogMgr.logLevel = LogMgr.LogLevel.E;
        Assert.Null(m_Rec.GetData());
        m_Rec.StopPlayRecord();
        m_Rec.PlayRecord();
        var lines = log.Select(l => l.text).ToArray();
        Assert.Equal(new[] { "GetRecord", "clip\u00A0is\u00A0null", "StopPlayRecord", "StopRecord" }, lines);
        Assert.Equal(LogType.Error, log[1].type);
    }

    [Fact]
    public void A_new_start_makes_a_new_clip_and_a_capture_of_30_s_ends_full()
    {
        Record(4000);
        var first = m_Rec.recording;
        m_Rec.StartRecord();
        Assert.NotSame(first, m_Rec.recording);
        // 119 frames of 2000 samples reach 238000, one frame short of the clip's end; the next
        // frame fills it and ends the capture.
        Frames(119);
        Assert.Equal(238000, Microphone.GetPosition(null));
        Frames(1);
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        Assert.True(LastSound(AudioTools.GetBuffer(m_Rec.recording!, 0, 0)) >= 239990, "the clip is filled to its end");
        Assert.Equal(90000, VoiceCodec.ClaimedCodeBytes(m_Rec.GetData()!));
    }

    [Fact]
    public void Playing_the_recording_puts_it_at_the_origin_once_and_stopping_a_message_fades_it()
    {
        Record(8000);
        m_Rec.PlayRecord();
        Assert.False(Microphone.IsRecording(null));
        var shot = Kiln.Object.FindObjectsOfType<AudioSource>().Single(a => a.clip == m_Rec.recording);
        Assert.Equal(Vector3.zero, shot.transform.position);
        Assert.True(shot.isPlaying);

        m_Rec.PlayData(m_Rec.GetData()!);
        Assert.True(PlayingRecord);
        m_Rec.StopPlayRecord();
        // Stopping fades the message rather than cutting it, so 1.25 s of stepped time pass before
        // the check.
        Frames(5);
        Assert.False(PlayingRecord);
    }
}
