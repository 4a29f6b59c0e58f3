using Kiln;

/// <summary>
/// The audio manager. So far: the pause of the effect sounds, the registered sources, the sound mute flag and
/// the listener on the manager's own object; the effect sounds themselves are played by the effects' half.
/// </summary>
public partial class AudioMgr : SceneSingleton<AudioMgr>
{
    private float m_SfxVolume = 1f;
    // The music source, every pooled sound source and every effect-sound source used so far.
    private readonly List<AudioSource> m_Sources = new();
    private bool m_SndMute;
    private AudioListener? m_Listener;

    /// <summary>The registered audio manager, or null; never creates one.</summary>
    public static AudioMgr? Singleton => Instance;

    /// <summary>The listener on the manager's own object, added on first use.</summary>
    public AudioListener AudListener
    {
        get
        {
            if (m_Listener == null) m_Listener = sceneObject.NeedComponent<AudioListener>();
            return m_Listener;
        }
    }

    /// <summary>Every play operation needs it: the listener exists, is enabled and its object is active.</summary>
    private bool listenerReady
    {
        get
        {
            var l = AudListener;
            return l != null && l.enabled && l.sceneObject.activeInHierarchy;
        }
    }

    /// <summary>Mutes or unmutes every registered source; later effect sounds are refused while it is set.</summary>
    public bool Sound_mute
    {
        get => m_SndMute;
        set
        {
            m_SndMute = value;
            foreach (var s in m_Sources)
                if (s != null) s.mute = value;
        }
    }

    protected override void Awaking()
    {
        GTime.paused += PauseAllSfx;
        GTime.resumed += ResumeAllSfx;
    }

    protected override void OnDestroy()
    {
        GTime.paused -= PauseAllSfx;
        GTime.resumed -= ResumeAllSfx;
        base.OnDestroy();
    }

    /// <summary>Pauses the engine's listener: every source that does not ignore its pause (the effect sounds) stops advancing.</summary>
    public void PauseAllSfx() => AudioListener.pause = true;

    public void ResumeAllSfx() => AudioListener.pause = false;

    [LuaBinding("AudioMgr")] private static Type Bind(IntPtr L) => ReflectWrap.Register(L, typeof(AudioMgr));
}
