namespace Kiln;

/// <summary>
/// Plays a clip into the mixer. Sounds run on real time: the time scale does not touch them; the listener's
/// pause halts every source that does not ignore it. A muted source stays silent while its time runs.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal static readonly Registry<AudioSource> s_All = new();

    public AudioSource() { s_All.Add(this); }

    public AudioClip? clip;

    public bool loop;

    public bool mute;

    public bool ignoreListenerPause;

    public bool playOnAwake = true;

    [SerializeField] private float m_Volume = 1f;
    private bool m_Playing, m_Paused;
    // Seconds into the clip, and the mixer's own read position in clip frames.
    private double m_Time;
    internal double m_MixFrame;
    internal bool m_DestroyAtEnd;

    public float volume
    {
        get => m_Volume;
        set => m_Volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playing (paused and halted sources still count as playing, as they resume).</summary>
    public bool isPlaying => m_Playing && !m_Paused;

    public float time
    {
        get => (float)m_Time;
        set
        {
            m_Time = clip == null ? 0 : Math.Clamp(value, 0f, clip.length);
            m_MixFrame = clip == null ? 0 : m_Time * clip.frequency;
        }
    }

    public int timeSamples
    {
        get => clip == null ? 0 : (int)(m_Time * clip.frequency);
        set => time = clip == null ? 0f : (float)value / clip.frequency;
    }

    internal override void EngineOnEnable()
    {
        if (playOnAwake && clip != null && !m_Playing) Play();
    }

    internal override void EngineOnDisable() => Stop();

    public void Play()
    {
        if (clip == null) return;
        m_Playing = true;
        m_Paused = false;
        m_Time = 0;
        m_MixFrame = 0;
    }

    public void Stop()
    {
        m_Playing = false;
        m_Paused = false;
        m_Time = 0;
        m_MixFrame = 0;
    }

    public void Pause()
    {
        if (m_Playing) m_Paused = true;
    }

    public void UnPause() => m_Paused = false;

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="position"/> from a new object that goes away when it ends.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return;
        var go = new SceneObject("One shot audio");
        go.transform.position = position;
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.volume = volume;
        s.m_DestroyAtEnd = true;
        s.Play();
    }

    /// <summary>Whether the source moves on now: playing, not paused, and not held by the listener's pause.</summary>
    internal bool running => m_Playing && !m_Paused && (!AudioListener.pause || ignoreListenerPause) && Drawn.InScene(this);

    internal bool audible => running && !mute && m_Volume > 0f && clip != null;

    /// <summary>Moves the source on by real seconds; a clip that ends stops (or wraps when looping).</summary>
    internal void Advance(double seconds)
    {
        if (!running || clip == null) return;
        double len = clip.length;
        m_Time += seconds;
        if (m_Time < len) return;
        if (loop && len > 0)
        {
            m_Time %= len;
            return;
        }
        Stop();
        if (m_DestroyAtEnd) Destroy(sceneObject);
    }
}
