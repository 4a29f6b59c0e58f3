/// <summary>The audio manager. Only the global pause of all output lives here so far.</summary>
public class AudioMgr : SceneSingleton<AudioMgr>
{
    /// <summary>The registered audio manager, or null; never creates one.</summary>
    public static AudioMgr? Singleton => Instance;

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

    /// <summary>Pauses every engine audio output at once; touches no state of the manager.</summary>
    public void PauseAllSfx() => Kiln.AudioListener.pause = true;

    public void ResumeAllSfx() => Kiln.AudioListener.pause = false;

    [LuaBinding("AudioMgr")] private static Type Bind(IntPtr L) => ReflectWrap.Register(L, typeof(AudioMgr));
}
