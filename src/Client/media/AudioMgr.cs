using System.Collections;
using System.Globalization;
using Kiln;
using Kiln.Widgets;
using Tovrik.Asset;

/// <summary>
/// The audio manager: one looping music source changed by name with a fade-out, a growing pool of sound
/// sources, voices that lower the music while they play, and the effect sounds' pause. Music and pooled sounds
/// ignore the listener's pause, so pausing the game pauses only the effect sounds. The manager's object follows
/// the main camera, and with it the listener and the sources. Scripts see the members that are public here.
/// </summary>
public partial class AudioMgr : SceneSingleton<AudioMgr>
{
    internal const string BGM_CHILD = "BGM";
    internal const string SND_CHILD = "SND";
    /// <summary>The music of a name N lives at BGM/N/N.</summary>
    internal const string BGM_PATH = "BGM/{0}/{0}";

    /// <summary>Not for sound: an editor-set input of the window manager's start-up decipher parameter.</summary>
    [SerializeField] internal int byteLen;

    private float m_BgmVolume = 1f;
    private float m_SndVolume = 1f;
    private float m_SfxVolume = 1f;
    private float m_DubVolume = 1f;
    // Fade-out and restore time, and the wait of a music change.
    private float m_FadeTime = 1f;
    // The music source, every pooled sound source and every effect-sound source used so far.
    private readonly List<AudioSource> m_Sources = new();
    private readonly List<AudioSource> m_Sounds = new();
    private bool m_Mute;
    private AudioListener? m_Listener;
    private AudioSource? m_Bgm;
    private Transform? m_TransCam;
    private bool m_BgmMute;
    private bool m_SndMute;
    // The music asked for last: a load that arrives after a later request plays what was playing.
    private string? m_NextBgm;

    /// <summary>The registered audio manager, or null; never creates one.</summary>
    public static AudioMgr? Singleton => Instance;

    protected override void Awaking()
    {
        GTime.paused += PauseAllSfx;
        GTime.resumed += ResumeAllSfx;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        GTime.paused -= PauseAllSfx;
        GTime.resumed -= ResumeAllSfx;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        base.OnDestroy();
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => TrimAudioList();

    // ----- sources -----

    internal float bgmVolume
    {
        get => m_BgmVolume;
        set
        {
            m_BgmVolume = value;
            bgmSource.volume = value;
        }
    }

    /// <summary>The music source on the child "BGM", made on first use.</summary>
    internal AudioSource bgmSource
    {
        get
        {
            if (m_Bgm == null)
            {
                m_Bgm = NewSource(BGM_CHILD);
                m_Bgm.loop = true;
            }
            return m_Bgm;
        }
    }

    /// <summary>The first pooled sound source that is not playing; when all play, a new one on "SND" + the pool size.</summary>
    internal AudioSource sndSource
    {
        get
        {
            for (int i = 0; i < m_Sounds.Count; i++)
            {
                var s = m_Sounds[i];
                if (s != null && !s.isPlaying) return s;
            }
            var added = NewSource(SND_CHILD + m_Sounds.Count.ToString(CultureInfo.InvariantCulture));
            m_Sounds.Add(added);
            m_Sources.Add(added);
            return added;
        }
    }

    // Music and pooled sounds go on through the listener's pause: only the effect sounds stop for it.
    private AudioSource NewSource(string name)
    {
        var s = UITools.AddChild(sceneObject, name).AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.ignoreListenerPause = true;
        return s;
    }

    /// <summary>The listener on the manager's own object, found or added on first use.</summary>
    internal AudioListener AudListener
    {
        get
        {
            if (m_Listener == null) m_Listener = sceneObject.NeedComponent<AudioListener>();
            return m_Listener;
        }
    }

    /// <summary>Every play operation and <see cref="StopAudio(AudioClip)"/> need the listener enabled on an active object.</summary>
    private bool listenerReady
    {
        get
        {
            var l = AudListener;
            return l != null && l.enabled && l.sceneObject.activeInHierarchy;
        }
    }

    /// <summary>The registered sources, in registration order.</summary>
    internal IReadOnlyList<AudioSource> sources => m_Sources;

    /// <summary>Adds a source to the registered ones (the mute flags, stops and queries walk them) once.</summary>
    private void Register(AudioSource source)
    {
        if (!m_Sources.Contains(source)) m_Sources.Add(source);
    }

    /// <summary>The clip of the music source, or null when there is none.</summary>
    public AudioClip? bgmClip => m_Bgm != null ? m_Bgm.clip : null;

    // ----- mute flags -----

    /// <summary>The general flag: acts on the sources registered when it is set, the music among them.</summary>
    public bool mute
    {
        get => m_Mute;
        set
        {
            m_Mute = value;
            foreach (var s in m_Sources)
                if (s != null) s.mute = value;
        }
    }

    public bool BGM_mute
    {
        get => m_BgmMute;
        set
        {
            m_BgmMute = value;
            bgmSource.mute = value;
        }
    }

    /// <summary>Mutes every registered source but the music; while set, no effect sound starts.</summary>
    public bool Sound_mute
    {
        get => m_SndMute;
        set
        {
            m_SndMute = value;
            foreach (var s in m_Sources)
                if (s != null && s != m_Bgm) s.mute = value;
        }
    }

    internal void BGM_MuteSwitch() => BGM_mute = !BGM_mute;

    internal void Sound_MuteSwitch() => Sound_mute = !Sound_mute;

    /// <summary>Does nothing: what a general switch should turn is not settled.</summary>
    public void MuteSwitch() { }

    // ----- music -----

    /// <summary>
    /// Changes the music to BGM/N/N: once it is loaded the old music fades out while the change waits, then the
    /// new one starts at full volume. An empty name plays the current clip again (when stopped or paused) or
    /// re-applies loop, volume and the music mute flag.
    /// </summary>
    public void PlayBGM(string? bgmName, bool loop)
    {
        if (!listenerReady) return;
        var source = bgmSource;
        Register(source);
        if (string.IsNullOrEmpty(bgmName))
        {
            Play2D(source, source.clip, source.loop, m_BgmVolume);
            return;
        }
        m_NextBgm = bgmName;
        if (source.isPlaying && source.clip != null && source.clip.name == bgmName) return;
        var assets = AssetsMgr.A;
        if (assets == null)
        {
            LogMgr.W("PlayBGM: no asset manager to load \"{0}\"", bgmName);
            return;
        }
        assets.LoadAsync(typeof(AudioClip), string.Format(CultureInfo.InvariantCulture, BGM_PATH, bgmName), LoadMethod.Cache, OnBgmLoaded, loop);
    }

    private void OnBgmLoaded(string path, Kiln.Object? asset, object? param)
    {
        var clip = asset as AudioClip;
        if (clip == null || this == null) return;
        var source = bgmSource;
        Stop(source);
        // A change still waiting is replaced by this one.
        StopAllCoroutines();
        StartCoroutine(CrossFade2D(source, clip, param is true, m_BgmVolume, m_FadeTime));
    }

    private IEnumerator CrossFade2D(AudioSource source, AudioClip? clip, bool loop, float volume, float delay)
    {
        if (source.isPlaying) yield return new WaitForSeconds(delay);
        if (clip == null || clip.name != m_NextBgm) clip = source.clip;
        Play2D(source, clip, loop, volume);
        // At full volume at once; clearing the finish list drops the stop the fade-out installed.
        var tween = TweenVolume.Begin(source.sceneObject, 0f, volume);
        tween.onFinished.Clear();
    }

    private void Play2D(AudioSource source, AudioClip? clip, bool loop, float volume)
    {
        source.loop = loop;
        source.volume = volume;
        source.mute = m_BgmMute;
        if (!source.isPlaying || source.clip != clip)
        {
            source.enabled = true;
            source.clip = clip;
            source.Play();
        }
    }

    public void StopBGM() => Stop(bgmSource);

    public void PauseBGM() => bgmSource.Pause();

    /// <summary>Fades the source out over the fade time, then stops it; its volume stays 0 until the next play.</summary>
    public void Stop(AudioSource? source)
    {
        if (source == null) return;
        var tween = TweenVolume.Begin(source.sceneObject, m_FadeTime, 0f);
        tween.delay = 0f;
        EventDelegate.Add(tween.onFinished, OnStopAudio, oneShot: true);
    }

    private static void OnStopAudio()
    {
        var tween = UITweener.current;
        if (tween == null) return;
        var source = tween.GetComponent<AudioSource>();
        if (source != null) source.Stop();
    }

    /// <summary>Voice ducking: the music drops to half at once, stays there for the voice, then comes back over the fade time.</summary>
    internal void BringDownBgm(float duration)
    {
        var bgm = m_Bgm;
        if (!(duration > 0f) || bgm == null || !bgm.isActiveAndEnabled || !bgm.isPlaying) return;
        bgm.volume = m_BgmVolume * 0.5f;
        var tween = TweenVolume.Begin(bgm.sceneObject, m_FadeTime, m_BgmVolume);
        tween.delay = duration;
        // A pending fade-out of the music is cancelled.
        tween.onFinished.Clear();
    }

    // ----- sounds and voices -----

    /// <summary>Plays the clip on a free pooled source; the clip's length in seconds (also without a ready listener), 0 for none.</summary>
    public float PlayAudio(AudioClip? clip, float volume, bool loop)
    {
        if (clip == null) return 0f;
        if (listenerReady)
        {
            var s = sndSource;
            s.enabled = true;
            s.clip = clip;
            s.volume = volume;
            s.mute = m_SndMute;
            s.loop = loop;
            s.Play();
        }
        return clip.length;
    }

    public float PlayAudio(string? clipPath, float volume, bool loop) => PlayAudio(LoadClip(clipPath), volume, loop);

    public float PlaySound(string? clipPath, bool loop) => PlayAudio(clipPath, m_SndVolume, loop);

    /// <summary>Plays a voice at the voice volume and lowers the music while it lasts.</summary>
    public float PlayVoice(AudioClip? clip)
    {
        float length = PlayAudio(clip, m_DubVolume, false);
        if (length > 0f) BringDownBgm(length);
        return length;
    }

    public float PlayVoice(string? clipPath) => PlayVoice(LoadClip(clipPath));

    private static AudioClip? LoadClip(string? path)
    {
        var assets = AssetsMgr.A;
        return assets != null ? assets.Load<AudioClip>(path ?? "", true) : null;
    }

    // ----- stops and queries -----

    /// <summary>Fades out the first registered source, in registration order, playing this clip.</summary>
    public void StopAudio(AudioClip? clip)
    {
        if (!listenerReady || clip == null) return;
        foreach (var s in m_Sources)
        {
            if (s != null && s.isPlaying && s.clip == clip)
            {
                Stop(s);
                return;
            }
        }
    }

    /// <summary>As <see cref="StopAudio(AudioClip)"/>, matching the clip's name exactly.</summary>
    public void StopAudio(string? clipName)
    {
        if (!listenerReady) return;
        var s = Playing(clipName);
        if (s != null) Stop(s);
    }

    /// <summary>Stops at once, without fade, the pooled sounds (true) or every registered source (false).</summary>
    public void StopAll(bool excludeBgm)
    {
        foreach (var s in excludeBgm ? m_Sounds : m_Sources)
            if (s != null) s.Stop();
    }

    /// <summary>Whether a registered source plays a clip of exactly this name (no path or extension handling).</summary>
    public bool IsPlayingAudio(string? clipName) => Playing(clipName) != null;

    private AudioSource? Playing(string? clipName)
    {
        foreach (var s in m_Sources)
        {
            if (s == null || !s.isPlaying) continue;
            var clip = s.clip;
            if (clip != null && clip.name == clipName) return s;
        }
        return null;
    }

    /// <summary>Pauses the sources that do not ignore the listener's pause: the effect sounds.</summary>
    public void PauseAllSfx() => AudioListener.pause = true;

    public void ResumeAllSfx() => AudioListener.pause = false;

    /// <summary>Forgets destroyed sources, keeping the order of the rest; the pooled sounds are the manager's own.</summary>
    internal void TrimAudioList() => m_Sources.RemoveAll(s => s == null);

    // ----- the listener follows the camera -----

    protected override void Update()
    {
        if (m_TransCam == null || !m_TransCam.sceneObject.activeInHierarchy)
        {
            var cam = Camera.main;
            if (cam != null) m_TransCam = cam.transform;
        }
        if (m_TransCam != null) transform.position = m_TransCam.position;
    }

    [LuaBinding("AudioMgr")] private static Type Bind(IntPtr L) => ReflectWrap.Register(L, typeof(AudioMgr));
}
