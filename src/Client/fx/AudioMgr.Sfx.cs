using Battle.FX;
using Kiln;

/// <summary>The effect sounds: each played through a pooled common sound controller, which the effects place, pause and recycle.</summary>
public partial class AudioMgr
{
    public const string SFX_CTRL = "Common/sfx_common_ctrl";

    /// <summary>An effect sound at the effect-sound volume for a volume below 0; null without a ready listener, while sounds are muted, or without a clip.</summary>
    public FxAudioCtrl? PlaySfx(AudioClip? clip, bool loop, float volume)
    {
        if (!listenerReady || m_SndMute || clip == null) return null;
        var template = FxTool.Get(SFX_CTRL, true);
        if (template == null) return null;
        var go = ObjectPoolManager.AddChildScenely(null, template, -1);
        var ctrl = go != null ? go.GetComponent<FxAudioCtrl>() : null;
        if (ctrl == null) return null;
        ctrl.ignoreTimeScale = false;
        if (volume < 0f) volume = m_SfxVolume;
        ctrl.Play(clip, volume, loop);
        var source = ctrl.cachedAud;
        if (!m_Sources.Contains(source)) m_Sources.Add(source);
        return ctrl;
    }

    /// <summary>The same with the clip "FX/" + name.</summary>
    public FxAudioCtrl? PlaySfx(string? sfxName, bool loop, float volume)
    {
        var assets = AssetsMgr.A;
        var clip = string.IsNullOrEmpty(sfxName) || assets == null ? null : assets.Load<AudioClip>(FxTool.FX_PREFIX + sfxName, true);
        return PlaySfx(clip, loop, volume);
    }
}
