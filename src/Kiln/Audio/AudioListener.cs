namespace Kiln;

/// <summary>The ear of the scene; its static flags act on all sound output.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>When true, every playing sound is held; set back to false to resume.</summary>
    public static bool pause { get; set; }

    /// <summary>Master volume, 0..1.</summary>
    public static float volume
    {
        get => s_Volume;
        set
        {
            s_Volume = Math.Clamp(value, 0f, 1f);
            AudioDevice.ApplyVolume(s_Volume);
        }
    }

    private static float s_Volume = 1f;
}
