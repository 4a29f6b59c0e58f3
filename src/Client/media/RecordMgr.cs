using Kiln;

/// <summary>
/// Voice messages: records up to 30 s from the default microphone at 8000 samples a second, packs the
/// recording into G.722 code bytes inside an LZMA-alone container, and unpacks and plays such messages. Its log
/// lines go to the engine log directly, whatever the client's threshold.
/// </summary>
public class RecordMgr : SceneSingleton<RecordMgr>
{
    public const int FREQUENCY = 8000;
    public const int STATE = VoiceCodec.Rate;
    /// <summary>The name of the clip a message is played from.</summary>
    public const string CLIP_NAME = "record";
    // The two blanks of these lines are no-break spaces, as the scripts' side has always seen them.
    internal const string NoDevices = "Microphone.devices\u00A0is\u00A0null";
    internal const string NoClip = "clip\u00A0is\u00A0null";

    private int m_Secs = 30;
    private AudioClip? m_Audio;
    private AudioClip? m_PlayAudio;

    /// <summary>The registered recorder, or null.</summary>
    public static RecordMgr? A => Instance;

    /// <summary>The code bytes of the longest message: 30 s of samples.</summary>
    internal int maxCodeBytes => VoiceCodec.CodeBytes(m_Secs * FREQUENCY);

    /// <summary>The recording, or null before the first.</summary>
    internal AudioClip? recording => m_Audio;

    /// <summary>The clip of the message played last, or null.</summary>
    internal AudioClip? played => m_PlayAudio;

    /// <summary>Starts a new recording of up to 30 s on the default microphone, ending one that runs.</summary>
    public void StartRecord()
    {
        LogMgr.Always(LogType.Log, "StartRecord");
        if (Microphone.devices.Length == 0)
        {
            LogMgr.Always(LogType.Error, NoDevices);
            return;
        }
        Microphone.End(null);
        m_Audio = Microphone.Start(null, false, m_Secs, FREQUENCY);
    }

    public void StopRecord()
    {
        LogMgr.Always(LogType.Log, "StopRecord");
        Microphone.End(null);
    }

    /// <summary>The recording so far (all of it once the capture has ended) as a voice message; null when there is none.</summary>
    public byte[]? GetData()
    {
        LogMgr.Always(LogType.Log, "GetRecord");
        var clip = m_Audio;
        if (clip == null || clip.length == 0f)
        {
            LogMgr.Always(LogType.Error, NoClip);
            return null;
        }
        int p = Microphone.GetPosition(null);
        // An even count: the coder takes two samples a code. 0 takes the whole clip.
        int n = p + p % 2;
        var samples = AudioTools.GetBuffer(clip, 0, n);
        return VoiceCodec.Pack(samples, samples.Length);
    }

    /// <summary>
    /// Unpacks a voice message into a 30 s clip "record" (silence after the message) and plays it once. A message
    /// whose header claims more code bytes than 30 s give, or fewer than none, is refused before it is unpacked.
    /// Data that is no LZMA-alone stream fails as the LZMA reader fails; nothing plays then.
    /// </summary>
    public void PlayData(byte[] data)
    {
        LogMgr.Always(LogType.Log, "PlayRecord");
        ArgumentNullException.ThrowIfNull(data);
        // The length is the sender's word: it is held to what a message can be before anything is decompressed.
        string? refusal = VoiceCodec.Refusal(data, maxCodeBytes);
        if (refusal != null)
        {
            LogMgr.Always(LogType.Error, "PlayRecord: " + refusal);
            return;
        }
        var buffer = new short[m_Secs * FREQUENCY];
        VoiceCodec.Unpack(data, buffer);
        var clip = AudioClip.Create(CLIP_NAME, buffer.Length, 1, FREQUENCY);
        AudioTools.SetBuffer(clip, buffer);
        m_PlayAudio = clip;
        var audio = AudioMgr.Singleton;
        if (audio != null) audio.PlayAudio(clip, 1f, false);
    }

    /// <summary>Fades out the message played last; nothing without one.</summary>
    public void StopPlayRecord()
    {
        LogMgr.Always(LogType.Log, "StopPlayRecord");
        var clip = m_PlayAudio;
        var audio = AudioMgr.Singleton;
        if (clip != null && audio != null) audio.StopAudio(clip);
    }

    /// <summary>Ends the capture and plays the recording once at the world origin; nothing without one.</summary>
    public void PlayRecord()
    {
        StopRecord();
        if (m_Audio != null) AudioSource.PlayClipAtPoint(m_Audio, Vector3.zero);
    }
}
