/// <summary>The audio manager. Only the global pause of all output lives here so far.</summary>
public class AudioMgr : SceneSingleton<AudioMgr>
{
    // Stands in for the engine's global listener pause until the audio layer provides it.
    internal static bool s_ListenerPause;

    /// <summary>The registered audio manager, or null; never creates one.</summary>
    public static AudioMgr? Singleton => Instance;

    /// <summary>Pauses every engine audio output at once; touches no state of the manager.</summary>
    public void PauseAllSfx() => s_ListenerPause = true;

    public void ResumeAllSfx() => s_ListenerPause = false;
}
