using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kiln;
using NAudio.Codecs;

namespace Bench;

/// <summary>
/// The recorder packing a full 30 s recording (a tone) and unpacking its message, beside the G.722 coder and
/// CLZMA alone on the same samples and message: each pair is a category with the coders as its baseline, so
/// the Ratio column is what the manager adds. Unpacking runs without an audio manager, so nothing is played.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class VoiceBench
{
    private const int Samples = 240000;
    private RecordMgr m_Rec = null!;
    private short[] m_Samples = null!;
    private byte[] m_Message = null!;
    private readonly short[] m_Decoded = new short[Samples];

    [GlobalSetup]
    public void Setup()
    {
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(0.25));
        Microphone.feed = MicrophoneFeed.Tone(440f);
        m_Rec = new SceneObject("Record").AddComponent<RecordMgr>();
        m_Rec.StartRecord();
        // 30 s of capture: the clip is full and the capture has ended, so the whole clip is packed.
        for (int i = 0; i < 121; i++) Engine.Step();
        if (Microphone.IsRecording(null)) throw new InvalidOperationException("the capture did not end");
        m_Samples = AudioTools.GetBuffer(m_Rec.recording!, 0, 0);
        m_Message = m_Rec.GetData()!;
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [BenchmarkCategory("pack"), Benchmark(Baseline = true)]
    public byte[] Coders_pack()
    {
        var codes = new byte[Samples * 3 / 8];
        int n = new G722Codec().Encode(new G722CodecState(48000, G722Flags.Packed), codes, m_Samples, Samples);
        return CLZMA.Compress(codes[..n], null, null)!;
    }

    [BenchmarkCategory("pack"), Benchmark]
    public byte[] Recorder_GetData() => m_Rec.GetData()!;

    [BenchmarkCategory("unpack"), Benchmark(Baseline = true)]
    public int Coders_unpack()
    {
        var codes = CLZMA.Decompress(m_Message, null, null)!;
        return new G722Codec().Decode(new G722CodecState(48000, G722Flags.Packed), m_Decoded, codes, codes.Length);
    }

    [BenchmarkCategory("unpack"), Benchmark]
    public AudioClip? Recorder_PlayData()
    {
        m_Rec.PlayData(m_Message);
        return m_Rec.played;
    }
}
