using Raylib_cs;

namespace Kiln;

/// <summary>Starts the sound output once; without a usable device the program runs silent.</summary>
public static class AudioDevice
{
    private static bool s_Tried;

    /// <summary>True once a sound device has started.</summary>
    public static bool ready { get; private set; }

    /// <summary>
    /// Tries to start the sound device. When none can start (no sound card, as on build machines),
    /// logs one warning through the engine log and returns false; nothing else fails.
    /// </summary>
    public static bool Start()
    {
        if (s_Tried) return ready;
        s_Tried = true;
        NativeLog.Install();
        bool ok;
        NativeLog.muted = true;
        try
        {
            ok = NativeLog.WithStderrSilenced(() =>
            {
                Raylib.InitAudioDevice();
                return Raylib.IsAudioDeviceReady();
            });
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            ok = false;
        }
        finally
        {
            NativeLog.muted = false;
        }
        ready = ok;
        if (ok) ApplyVolume(AudioListener.volume);
        else Debug.LogWarning("audio: no sound device could start; running silent");
        return ready;
    }

    /// <summary>Closes the sound device if it was started.</summary>
    public static void Stop()
    {
        AudioMixer.Reset();
        if (ready) Raylib.CloseAudioDevice();
        ready = false;
        s_Tried = false;
    }

    internal static void ApplyVolume(float v)
    {
        if (ready) Raylib.SetMasterVolume(v);
    }
}
