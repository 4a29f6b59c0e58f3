/*
 * Runs the voice command as a process, packing generated tones into messages and unpacking one
 * again, and checks the printed figures against the files. Tone writes the input into the
 * temporary folder in which Tools runs. The fault cases make their own bad files and check that no
 * output appears.
 */
using Kiln;

namespace Client.Tests.Tools;

/// <summary>`tools voice` packs a sound file as the recorder packs a recording and unpacks a message into a WAV.</summary>
public sealed class VoiceCommandTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("voice").FullName;

    public void Dispose() => Directory.Delete(m_Dir, true);

    private (int code, string stdout, string stderr) Tools(params string[] args) => ToolsProcess.Run(m_Dir, args);

    /// <summary>A stereo tone of the given length at 16000 Hz.</summary>
    private string Tone(string name, float seconds)
    {
        // Here n counts frames, so the stereo buffer holds 2 * n values, with left and right side
        // by side. Both channels carry the same wave, and mixing them to mono cannot cancel it.
        int n = (int)(16000 * seconds);
        var pcm = new float[n * 2];
        for (int i = 0; i < n; i++) pcm[2 * i] = pcm[2 * i + 1] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 16000f);
        File.WriteAllBytes(Path.Combine(m_Dir, name), WavFile.Encode16(pcm, 2, 16000));
        return name;
    }

    [Fact]
    public void A_second_of_sound_packs_into_3000_code_bytes_and_unpacks_into_8000_samples()
    {
        var (code, stdout, stderr) = Tools("voice", "pack", Tone("one.wav", 1f), "one.msg");
        Assert.True(code == 0, stdout + stderr);
        // The last eight bytes, b80b000000000000, are the little-endian number 0x0BB8, which is
        // 3000: the count of code bytes also printed below.
        Assert.Contains("header: 5d00008000b80b000000000000", stdout);
        Assert.Contains("samples: 8000 at 8000 Hz (1 s)", stdout);
        Assert.Contains("code bytes: 3000", stdout);
        // The message's size is taken from the file instead of being fixed here, so only the
        // agreement between file and printout is tested.
        long size = new FileInfo(Path.Combine(m_Dir, "one.msg")).Length;
        Assert.Contains("message: " + size + " bytes", stdout);

        (code, stdout, stderr) = Tools("voice", "unpack", "one.msg", "back.wav");
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("samples: 8000 at 8000 Hz (1 s)", stdout);
        var clip = AudioClip.Decode("back", File.ReadAllBytes(Path.Combine(m_Dir, "back.wav")));
        // The 16000 Hz stereo input comes back as mono at 8000 Hz, still one second long.
        Assert.Equal((1, 8000, 8000), (clip.channels, clip.frequency, clip.samples));
    }

    [Fact]
    public void A_sound_longer_than_a_message_is_cut_to_30_s()
    {
        var (code, stdout, stderr) = Tools("voice", "pack", Tone("long.wav", 31f), "long.msg");
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("only the first 30 s are packed", stdout);
        // 30 s at 3000 code bytes a second is 90000; the 31 s input would have given 93000.
        Assert.Contains("code bytes: 90000", stdout);
    }

    [Theory]
    [InlineData(new[] { "voice" }, 2, "pack or unpack?")]
    [InlineData(new[] { "voice", "play", "a", "b" }, 2, "unknown voice command 'play'")]
    [InlineData(new[] { "voice", "pack", "a" }, 2, "missing argument")]
    [InlineData(new[] { "voice", "pack", "none.wav", "x.msg" }, 2, "no input file none.wav")]
    [InlineData(new[] { "voice", "pack", "text.wav", "x.msg" }, 1, "not a WAV, OGG or MP3 sound")]
    [InlineData(new[] { "voice", "unpack", "long.msg", "x.wav" }, 1, "claims 90001 code bytes")]
    [InlineData(new[] { "voice", "unpack", "text.wav", "x.wav" }, 1, "tools voice: Can't Read")]
    public void Faults_say_what_is_wrong_and_write_nothing(string[] args, int exit, string message)
    {
        File.WriteAllText(Path.Combine(m_Dir, "text.wav"), "words");
        var msg = new byte[40];
        msg[0] = 0x5D;
        // The length field starts at byte 5. The value 90001 is one more than the 90000 code bytes
        // of a full 30 s message, so it tests the limit at its edge.
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(msg.AsSpan(5), 90001);
        File.WriteAllBytes(Path.Combine(m_Dir, "long.msg"), msg);
        var (code, _, stderr) = Tools(args);
        Assert.Equal(exit, code);
        Assert.Contains(message, stderr);
        // The rows that name an output use x.msg or x.wav, so these two checks cover both
        // directions.
        Assert.False(File.Exists(Path.Combine(m_Dir, "x.msg")) || File.Exists(Path.Combine(m_Dir, "x.wav")));
    }
}
