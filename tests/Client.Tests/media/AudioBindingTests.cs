/*
 * Drives the audio manager from Lua, through the class that scripts import, and checks what they
 * can reach. The rig supplies a manager with one piece of shipped music; the test starts it from
 * C#, then plays, queries, stops and mutes from script and compares with the C# side.
 */
using Kiln;

namespace Client.Tests.Media;

[Collection("Engine")]
public sealed class AudioBindingTests : LuaTest
{
    private readonly AudioRig m_Rig;

    // After the base's fresh engine, not before it as a field's initializer would be.
    public AudioBindingTests() => m_Rig = new(("menu", 0.5f));

    public override void Dispose()
    {
        // The base goes first, because the rig's Dispose resets the engine.
        base.Dispose();
        m_Rig.Dispose();
    }

    [Fact]
    public void Scripts_play_query_and_stop_sounds_through_the_managers_class()
    {
        var mgr = m_Rig.mgr;
        mgr.PlayBGM("menu", true);
        m_Rig.UntilMusic("menu");
        Run("A = import('AudioMgr').Singleton");
        Assert.Same(mgr, Eval("A"));
        Assert.Equal(10.0, Convert.ToDouble(Eval("A:PlaySound('BGM/menu/menu', true)")), 3);
        Assert.Equal(true, Eval("A:IsPlayingAudio('menu')"));
        // The query matches the clip's name, not its load path.
        Assert.Equal(false, Eval("A:IsPlayingAudio('BGM/menu/menu')"));
        Run("A:StopAll(true)");
        // With true, only the pooled sound stops.
        Assert.True(mgr.bgmSource.isPlaying);
        Assert.False(mgr.sources[^1].isPlaying);
        Run("A:StopAll(false)");
        Assert.Equal(false, Eval("A:IsPlayingAudio('menu')"));
        Assert.Equal("menu", Eval("A.bgmClip.name"));
        Run("A.Sound_mute = true");
        Assert.True(mgr.Sound_mute);
        Assert.Equal(0.0, Convert.ToDouble(Eval("A:PlaySound('BGM/menu/none', false)")));
        foreach (string hidden in new[] { "bgmSource", "sndSource", "AudListener", "BringDownBgm", "TrimAudioList", "byteLen" })
            Assert.Contains("field or property " + hidden, ErrorOf("return A." + hidden));
    }
}
