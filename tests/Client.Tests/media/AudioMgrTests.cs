/*
 * Tests the audio manager against a real asset manager in an engine that is stepped by hand.
 * AudioRig writes bundles to a temporary folder, resets the engine onto a stepped clock and
 * creates both managers; AudioTest builds a rig for each test and lends its parts to the music,
 * sound and mixer classes. A test asks the manager for something, steps frames and reads the
 * sources, so durations are counted in quarter seconds. Engine, listener and log level are shared
 * static state: tests that pause time or change the log level put it back in a finally block.
 */
using Client.Tests.Core;
using Kiln;
using Tovrik.Asset;

namespace Client.Tests.Media;

/// <summary>
/// A real asset manager whose packaged bundles hold music of constant samples ("BGM/N/N") and an audio manager
/// on a kept object, on a stepped clock of a quarter second a frame (game time and real time alike).
/// </summary>
public sealed class AudioRig : IDisposable
{
    /// <summary>
    /// A quarter is exact in binary, so adding steps brings no rounding: four frames make exactly 1
    /// s.
    /// </summary>
    public const float Step = 0.25f;
    /// <summary>
    /// The random part gives each rig a folder of its own, so files left by another run cannot be
    /// picked up.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "audio-" + Guid.NewGuid().ToString("N"));
    public readonly LogCapture log;
    public readonly AudioMgr mgr;
    public readonly AssetsMgr assets;
    public readonly ManualClock clock = new(Step);

    /// <param name="music">Names of the music to ship, each a clip of constant samples at the given value.</param>
    public AudioRig(params (string name, float value)[] music)
    {
        // Has to come before any scene object is made, so that the managers below belong to the
        // fresh engine and run on the stepped clock.
        Engine.Reset(clock);
        log = new LogCapture();
        ClientSettings.current.packedScripts = false;
        AssetsMgr.uiRootRunning = () => true;
        string root = Path.Combine(m_Dir, "ro", "AssetBundles");
        string bundles = Path.Combine(root, "bgm");
        Directory.CreateDirectory(bundles);
        Directory.CreateDirectory(Path.Combine(root, "lua"));
        File.WriteAllBytes(Path.Combine(root, "lua", "script.bnd"), new BundleFile.Writer().AddText("framework%main", "x").ToBytes());
        File.WriteAllBytes(Path.Combine(root, "lua", "config.bnd"), new BundleFile.Writer().AddText("config%app", "x").ToBytes());
        File.WriteAllText(Path.Combine(root, "md5"), "m");
        // The common sound controller the effect sounds are played through.
        Directory.CreateDirectory(Path.Combine(root, "fx"));
        File.WriteAllBytes(Path.Combine(root, "fx", "common.bnd"), new BundleFile.Writer().Add("sfx_common_ctrl", AssetKinds.Template, System.Text.Encoding.UTF8.GetBytes(
            "{ \"name\": \"sfx_common_ctrl\", \"components\": [ { \"type\": \"Battle.FX.FxAudioCtrl\" }, { \"type\": \"Kiln.AudioSource\", \"fields\": { \"playOnAwake\": false } } ] }")).ToBytes());
        // The file name is lower-cased while the entry keeps the name as given. Each clip lasts 10
        // s, the length the tests expect back from PlaySound, and is long enough not to end during
        // a timeline.
        foreach (var (name, value) in music)
            File.WriteAllBytes(Path.Combine(bundles, name.ToLowerInvariant() + ".bnd"),
                new BundleFile.Writer().Add(name, AssetKinds.Audio, Wav(value, 10f), compress: false).ToBytes());
        // Both paths are set before the asset manager is created, so it never sees the folders of
        // an earlier test.
        Application.SetStreamingAssetsPath(Path.Combine(m_Dir, "ro"));
        Application.SetPersistentDataPath(Path.Combine(m_Dir, "rw"));
        assets = new SceneObject("AssetsMgr").AddComponent<AssetsMgr>();
        // Kept across scene loads, as the start-up's object is.
        var kept = new SceneObject("Audio");
        Kiln.Object.DontDestroyOnLoad(kept);
        mgr = kept.AddComponent<AudioMgr>();
        // Gives both managers some frames to start up in before a test makes its first request.
        for (int i = 0; i < 3; i++) Engine.Step();
    }

    public void Dispose()
    {
        log.Dispose();
        Engine.Reset();
        // A folder that cannot be removed because of an I/O error is left behind rather than
        // failing a test that has passed.
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    /// <summary>A mono WAV of constant samples at the mixer's rate.</summary>
    public static byte[] Wav(float value, float seconds)
    {
        // With constant samples the peak of the output is the sample value times the volume,
        // whatever part of the clip is heard. The mixer test depends on this: 0.8 at half volume
        // must give 0.4.
        var s = new float[(int)(AudioMixer.SampleRate * seconds)];
        Array.Fill(s, value);
        return WavFile.Encode16(s, 1, AudioMixer.SampleRate);
    }

    /// <summary>Steps until the music source plays the named clip (a bounded number of frames).</summary>
    public void UntilMusic(string name)
    {
        // Steps no frame if the clip already plays, and gives up after 40 frames, which are 10 s
        // on the stepped clock. The clip is checked for null first because the manager has none
        // until its first music has loaded.
        for (int i = 0; i < 40 && !(mgr.bgmClip != null && mgr.bgmClip.name == name && mgr.bgmSource.isPlaying); i++) Engine.Step();
        Assert.True(mgr.bgmClip != null && mgr.bgmClip.name == name, "the music " + name + " never started");
    }
}

/// <summary>
/// xUnit makes a new instance for each test, so each test gets its own rig and Dispose takes it
/// down. Classes in one collection do not run in parallel, which the static engine state requires.
/// </summary>
[Collection("Engine")]
public abstract class AudioTest : IDisposable
{
    public const float Step = AudioRig.Step;
    private readonly AudioRig m_Rig;
    protected readonly LogCapture log;
    protected readonly AudioMgr mgr;
    protected readonly AssetsMgr assets;
    protected readonly ManualClock clock;

    protected AudioTest(params (string name, float value)[] music)
    {
        m_Rig = new AudioRig(music);
        (log, mgr, assets, clock) = (m_Rig.log, m_Rig.mgr, m_Rig.assets, m_Rig.clock);
    }

    public virtual void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Builds a clip in memory, with no bundle or load involved. It is mono at 8000 samples a
    /// second, so 0.5 s gives 4000 samples, and the length the manager returns equals the seconds
    /// given here.
    /// </summary>
    public static AudioClip Clip(string name, float seconds, float value = 0.5f)
    {
        var c = AudioClip.Create(name, (int)(8000 * seconds), 1, 8000);
        var s = new float[c.samples];
        Array.Fill(s, value);
        c.SetData(s, 0);
        return c;
    }

    protected static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step();
    }

    protected void UntilMusic(string name) => m_Rig.UntilMusic(name);

    /// <summary>An effect sound through the common sound controller, its bundle opened first.</summary>
    protected AudioSource Sfx(AudioClip clip)
    {
        // Without this the controller's template might not be loaded yet, and PlaySfx could return
        // null for a reason the test is not about.
        OpenFxBundle();
        var ctrl = mgr.PlaySfx(clip, false, -1f);
        Assert.True(ctrl != null, "no effect sound");
        Assert.True(ctrl!.cachedAud.isPlaying);
        return ctrl.cachedAud;
    }

    /// <summary>
    /// Loads the bundle that the rig wrote as fx/common.bnd and keeps it cached. Later calls in the
    /// same test return at once.
    /// </summary>
    protected void OpenFxBundle()
    {
        if (assets.Loader.IsLoaded("FX/Common/")) return;
        assets.LoadAsync(null, "FX/Common/", LoadMethod.Cache);
        // Waits at most 10 frames and does not fail by itself; an effect that cannot play is
        // caught by the caller's assertions.
        for (int i = 0; i < 10 && !assets.Loader.IsLoaded("FX/Common/"); i++) Engine.Step();
    }

    protected AudioSource bgm => mgr.bgmSource;

    /// <summary>
    /// Filtered anew each time it is enumerated, so it covers the log up to that moment. Warnings
    /// are left out, since a missing asset is reported as one.
    /// </summary>
    protected IEnumerable<string> Errors => log.Lines.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);
}

/// <summary>
/// Follows the single music source through changes of music, voices, stops and a scene load. Watch
/// turns the frames into a timeline of strings, where four entries are one second.
/// </summary>
public sealed class AudioMgrMusicTests : AudioTest
{
    public AudioMgrMusicTests() : base(("menu", 0.5f), ("battle", 0.25f), ("a", 0.1f), ("b", 0.2f)) { }

    // What the music source holds and does at the end of each frame: "name@volume" or "-" when it plays nothing.
    private List<string> Watch(int frames)
    {
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            Engine.Step();
            // Two decimals at most, with halves rounded up: a volume of 0.625 reads 0.63, 0.875
            // reads 0.88 and full volume reads 1. The invariant culture keeps the point on
            // machines that write a comma.
            seen.Add(bgm.isPlaying && bgm.clip != null ? bgm.clip.name + "@" + bgm.volume.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) : "-");
        }
        return seen;
    }

    [Fact]
    public void The_name_that_plays_changes_nothing_and_loads_nothing()
    {
        mgr.PlayBGM("menu", true);
        UntilMusic("menu");
        // Moves the playback position away from zero, so that a restart would show in the time
        // comparison below.
        Frames(2);
        float time = bgm.time;
        mgr.PlayBGM("menu", true);
        Assert.False(assets.Loader.isBusy);
        Assert.Equal(0, assets.Loader.queuedCount);
        Assert.Equal(new[] { "menu@1", "menu@1", "menu@1", "menu@1", "menu@1", "menu@1" }, Watch(6));
        // Six frames add 1.5 s to the old position. Had the clip been started again, the time
        // would be 1.5 s at most.
        Assert.Equal(time + 6 * Step, bgm.time, 3);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Another_name_fades_the_old_music_out_over_a_second_then_starts_at_full_volume()
    {
        mgr.PlayBGM("menu", true);
        UntilMusic("menu");
        Assert.True(bgm.loop);
        mgr.PlayBGM("battle", false);
        var seen = Watch(12);
        // How many frames the load takes is not fixed, so the timeline is lined up on the first
        // faded frame. The index must be at least 1 because the frame before it is compared too;
        // IndexOf gives -1 if no fade was seen.
        int fade = seen.IndexOf("menu@0.75");
        Assert.True(fade >= 1, string.Join(" ", seen));
        // Down by a quarter each quarter second from the frame after the load, while the change waits a second
        // of game time from the load; then the new music at full volume, with no fade-in.
        Assert.Equal(new[] { "menu@1", "menu@0.75", "menu@0.5", "battle@1" }, seen.Skip(fade - 1).Take(4));
        Assert.All(seen.Skip(fade + 2), s => Assert.Equal("battle@1", s));
        // The loop flag of the second request has replaced the first one's, which was true.
        Assert.False(bgm.loop);
        Assert.Equal(AudioMgr.BGM_CHILD, bgm.sceneObject.name);
        Assert.True(bgm.ignoreListenerPause);
    }

    [Fact]
    public void Of_two_requests_before_either_loads_the_first_never_plays_and_the_last_does()
    {
        mgr.PlayBGM("menu", true);
        UntilMusic("menu");
        mgr.PlayBGM("a", true);
        mgr.PlayBGM("b", true);
        // Sixteen frames are 4 s, enough for both loads and the one-second change, so a late start
        // of the first piece would still be seen.
        var seen = Watch(16);
        Assert.DoesNotContain(seen, s => s.StartsWith("a@", StringComparison.Ordinal));
        Assert.Equal("b@1", seen[^1]);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_late_clip_of_an_earlier_request_plays_the_current_music_again_at_full_volume()
    {
        mgr.PlayBGM("menu", true);
        UntilMusic("menu");
        // Lets the warning about the missing music through to the capture. The level is static, so
        // the finally block sets it back to E for the tests that follow.
        LogMgr.logLevel = LogMgr.LogLevel.W;
        try
        {
            mgr.PlayBGM("a", true);
            // The later request has no music to load: only the earlier one's clip ever arrives.
            mgr.PlayBGM("gone", true);
            var seen = Watch(12);
            Assert.DoesNotContain(seen, s => s.StartsWith("a@", StringComparison.Ordinal));
            // The fade did begin when the clip of the earlier request came in; the last entry then
            // shows the old music back at full volume instead of stopped.
            Assert.Contains("menu@0.75", seen);
            Assert.Equal("menu@1", seen[^1]);
            Assert.Contains(log.Lines, l => l.type == LogType.Warning && l.text.Contains("BGM/gone/gone", StringComparison.Ordinal));
        }
        finally { LogMgr.logLevel = LogMgr.LogLevel.E; }
    }

    [Theory]
    [InlineData("stopped", true)]
    [InlineData("paused", true)]
    [InlineData("playing", false)]
    public void An_empty_name_restarts_stopped_or_paused_music_and_else_only_reapplies_its_settings(string state, bool restarts)
    {
        mgr.PlayBGM("menu", true);
        UntilMusic("menu");
        // One second of play gives a position that differs from 0, which is what tells a restart
        // from music that simply went on.
        Frames(4);
        if (state == "stopped") bgm.Stop();
        if (state == "paused") mgr.PauseBGM();
        // Volume and loop are changed directly on the source, mute through the manager. The call
        // then puts the volume back from 0.3 to 1 but leaves loop false, although true is passed
        // to it.
        bgm.volume = 0.3f;
        bgm.loop = false;
        mgr.BGM_mute = true;
        // No frame is stepped between this reading and the check, so music that was not restarted
        // must stand at the same position.
        float before = bgm.time;
        mgr.PlayBGM("", true);
        Assert.True(bgm.isPlaying);
        Assert.Equal(restarts ? 0f : before, bgm.time, 3);
        // Loop and clip are the source's own; volume and mute come from the manager.
        Assert.Equal((false, 1f, true, "menu"), (bgm.loop, bgm.volume, bgm.mute, bgm.clip!.name));
    }

    [Fact]
    public void A_voice_halves_the_music_at_once_holds_it_for_its_length_and_brings_it_back_over_a_second()
    {
        mgr.PlayBGM("menu", true);
        UntilMusic("menu");
        Assert.Equal(3f, mgr.PlayVoice(Clip("hello", 3f)));
        // Read before any frame is stepped: the drop to half happens inside PlayVoice, not as a
        // fade.
        Assert.Equal(0.5f, bgm.volume);
        var seen = Watch(18);
        Assert.Equal(Enumerable.Repeat("menu@0.5", 12), seen.Take(12));
        // Twelve frames cover the 3 s of the voice. The return from 0.5 to 1 then takes four
        // frames of 0.125 each: 0.625, 0.75, 0.875, 1.
        Assert.Equal(new[] { "menu@0.63", "menu@0.75", "menu@0.88", "menu@1", "menu@1", "menu@1" }, seen.Skip(12));
    }

    [Fact]
    public void A_voice_cancels_a_fade_out_of_the_music()
    {
        mgr.PlayBGM("menu", true);
        UntilMusic("menu");
        mgr.StopBGM();
        Frames(1);
        mgr.PlayVoice(Clip("hello", 1f));
        // Three seconds hold the 1 s voice and the 1 s return with a second to spare. A stop still
        // pending would end the timeline with a dash instead of full volume.
        var seen = Watch(12);
        Assert.Equal("menu@1", seen[^1]);
    }

    [Fact]
    public void Stopping_the_music_fades_it_out_and_then_stops_it()
    {
        mgr.PlayBGM("menu", true);
        UntilMusic("menu");
        mgr.StopBGM();
        // The first frame after the call still plays at full volume; the source falls by 0.25 a
        // frame after that and is stopped in the fifth.
        Assert.Equal(new[] { "menu@1", "menu@0.75", "menu@0.5", "menu@0.25", "-", "-" }, Watch(6));
        // A faded stop leaves the source at volume 0, whereas StopAll, which does not fade, leaves
        // it at 1.
        Assert.Equal(0f, bgm.volume);
        Assert.False(mgr.IsPlayingAudio("menu"));
    }

    [Fact]
    public void A_scene_load_forgets_destroyed_sources_in_order_and_keeps_the_pool()
    {
        mgr.PlayBGM("menu", true);
        UntilMusic("menu");
        var clip = Clip("c", 5f);
        mgr.PlayAudio(clip, 1f, false);
        mgr.PlayAudio(clip, 1f, false);
        mgr.PlayAudio(clip, 1f, false);
        // The music source was registered first, so skipping one leaves the three pooled sounds in
        // the order they were played.
        var pooled = mgr.sources.Skip(1).ToArray();
        // The effect sound's pooled object belongs to the scene; the pooled sound is destroyed by hand.
        var effect = Sfx(Clip("fx", 5f));
        Kiln.Object.Destroy(pooled[1].sceneObject);
        Frames(1);
        // The new scene has no roots, so whatever exists after the load has survived it.
        var scenes = new MemorySceneProvider();
        scenes.Add("next", "{ \"roots\": [] }");
        SceneManager.AddProvider(scenes);
        SceneManager.LoadScene("next");
        Frames(2);
        // The engine's comparison treats a destroyed object as null; the local variable itself
        // still holds its reference.
        Assert.True(effect == null, "the scene load left the effect sound");
        Assert.True(mgr != null && mgr == AudioMgr.Singleton);
        Assert.Equal(new[] { bgm, pooled[0], pooled[2] }, mgr.sources);
        // The pool keeps its place for the destroyed source: the next sound takes a new child after it.
        mgr.StopAll(true);
        mgr.PlayAudio(clip, 1f, false);
        Assert.True(pooled[0].isPlaying);
        mgr.PlayAudio(clip, 1f, false);
        mgr.PlayAudio(clip, 1f, false);
        // After StopAll the first two sounds reuse SND0 and SND2. The third needs a new child, and
        // its number is 3, not 2, because the destroyed SND1 still counts as a place in the pool.
        Assert.Equal("SND3", mgr.sources[^1].sceneObject.name);
    }
}

public sealed class AudioMgrSoundTests : AudioTest
{
    public AudioMgrSoundTests() : base(("menu", 0.5f)) { }

    /// <summary>
    /// Names are listed by child index, so the comparisons check the order in which children were
    /// made as well as their names.
    /// </summary>
    private static string[] Children(SceneObject go) => Enumerable.Range(0, go.transform.childCount).Select(i => go.transform.GetChild(i).sceneObject.name).ToArray();

    [Fact]
    public void A_sound_takes_a_free_pooled_source_or_a_new_child_and_the_pool_never_shrinks()
    {
        var shortClip = Clip("short", 0.5f);
        var longClip = Clip("long", 5f);
        Assert.Equal(0.5f, mgr.PlayAudio(shortClip, 0.7f, false));
        mgr.PlayAudio(longClip, 1f, false);
        Assert.Equal(new[] { "SND0", "SND1" }, Children(mgr.sceneObject));
        // Index 0 is a pooled sound here because no music was requested; once music has been
        // played, its source comes first in the list.
        var snd0 = mgr.sources[0];
        Assert.Equal((0.7f, false, true), (snd0.volume, snd0.loop, snd0.ignoreListenerPause));
        // Three frames are 0.75 s: the 0.5 s clip in SND0 has ended while the 5 s clip in SND1
        // still plays.
        Frames(3);
        // SND0 is free again: it is taken before a new child is made.
        mgr.PlayAudio(longClip, 1f, true);
        Assert.Same(longClip, snd0.clip);
        Assert.True(snd0.loop);
        mgr.PlayAudio(shortClip, 1f, false);
        Assert.Equal(new[] { "SND0", "SND1", "SND2" }, Children(mgr.sceneObject));
        // Two seconds let the short sound in SND2 run out, yet its source stays registered.
        Frames(8);
        Assert.Equal(3, mgr.sources.Count);
        // A null clip gives a length of 0 and does not throw.
        Assert.Equal(0f, mgr.PlayAudio((AudioClip?)null, 1f, false));
    }

    [Fact]
    public void Sounds_by_path_load_through_the_asset_manager_at_the_sound_volume()
    {
        // The music's bundle is open once the music plays: a sound can then be loaded from it at once.
        mgr.PlayBGM("menu", true);
        UntilMusic("menu");
        LogMgr.logLevel = LogMgr.LogLevel.W;
        try
        {
            Assert.Equal(10f, mgr.PlaySound("BGM/menu/menu", false), 3);
            var sound = mgr.sources[^1];
            Assert.Equal(("SND0", "menu", 1f, false), (sound.sceneObject.name, sound.clip!.name, sound.volume, sound.loop));
            // A name the open bundle does not hold gives length 0 and a warning, not an exception.
            Assert.Equal(0f, mgr.PlaySound("BGM/menu/nothing", false));
            Assert.Contains(log.Lines, l => l.type == LogType.Warning && l.text.Contains("BGM/menu/nothing", StringComparison.Ordinal));
            Assert.Equal(0f, mgr.PlayVoice("BGM/menu/nothing"));
        }
        finally { LogMgr.logLevel = LogMgr.LogLevel.E; }
    }

    [Fact]
    public void Stop_all_stops_the_pooled_sounds_or_every_registered_source_at_once()
    {
        mgr.PlayBGM("menu", true);
        UntilMusic("menu");
        mgr.PlayAudio(Clip("x", 5f), 1f, false);
        mgr.PlayAudio(Clip("y", 5f), 1f, false);
        mgr.StopAll(true);
        // No frame has passed since the call, so the sounds were cut off without a fade. With true
        // the music is spared; the call with false below stops it too.
        Assert.Equal((true, false, false), (bgm.isPlaying, mgr.IsPlayingAudio("x"), mgr.IsPlayingAudio("y")));
        mgr.PlayAudio(Clip("x", 5f), 1f, false);
        mgr.StopAll(false);
        Assert.Equal((false, false, 1f), (bgm.isPlaying, mgr.IsPlayingAudio("x"), bgm.volume));
    }

    [Fact]
    public void The_effect_pause_holds_the_effect_sounds_while_music_and_pooled_sounds_go_on()
    {
        mgr.PlayBGM("menu", true);
        UntilMusic("menu");
        mgr.PlayAudio(Clip("x", 5f), 1f, false);
        var sound = mgr.sources[^1];
        var effect = Sfx(Clip("fx", 5f));
        Assert.False(effect.ignoreListenerPause);
        // Effect sounds are registered in the same list as music and pooled sounds, after those
        // that started earlier.
        Assert.Same(effect, mgr.sources[^1]);
        float music = bgm.time, snd = sound.time, fx = effect.time;
        GTime.PauseTime();
        try
        {
            Assert.True(AudioListener.pause);
            // Four frames are exactly 1 s, by which the music and the pooled sound move on while
            // the effect keeps its position.
            Frames(4);
            Assert.Equal((music + 1f, snd + 1f, fx), (bgm.time, sound.time, effect.time));
            Assert.True(effect.sceneObject.activeInHierarchy, "a paused effect sound is not recycled");
        }
        finally { GTime.ResumeTime(); }
        // Resuming releases the listener at once; the effect then goes on from where it was held,
        // one step later after one frame.
        Assert.False(AudioListener.pause);
        Frames(1);
        Assert.Equal(fx + Step, effect.time, 3);
    }

    [Fact]
    public void The_sound_flag_refuses_effect_sounds_and_a_listener_that_is_not_ready_too()
    {
        mgr.Sound_mute = true;
        // The bundle is opened first so that a null result can only come from the flag or the
        // listener, not from a missing template.
        OpenFxBundle();
        Assert.Null(mgr.PlaySfx(Clip("fx", 1f), false, -1f));
        mgr.Sound_mute = false;
        mgr.AudListener.enabled = false;
        Assert.Null(mgr.PlaySfx(Clip("fx", 1f), false, -1f));
        mgr.AudListener.enabled = true;
        Assert.NotNull(mgr.PlaySfx(Clip("fx", 1f), false, 0.3f));
        Assert.Equal(0.3f, mgr.sources[^1].volume);
    }

    [Fact]
    public void The_sound_flag_mutes_registered_sounds_but_not_the_music_and_new_sounds_take_it()
    {
        mgr.PlayBGM("menu", true);
        UntilMusic("menu");
        mgr.PlayAudio(Clip("x", 5f), 1f, false);
        var x = mgr.sources[^1];
        var effect = Sfx(Clip("fx", 5f));
        mgr.Sound_mute = true;
        // Sources that already play follow the flag at once, without a frame in between; the music
        // has its own flag, checked at the end.
        Assert.Equal((false, true, true), (bgm.mute, x.mute, effect.mute));
        mgr.PlayAudio(Clip("y", 5f), 1f, false);
        Assert.True(mgr.sources[^1].mute);
        mgr.Sound_mute = false;
        Assert.False(x.mute);
        mgr.BGM_mute = true;
        Assert.Equal((true, false), (bgm.mute, x.mute));
    }

    [Fact]
    public void The_general_flag_acts_on_the_sources_registered_when_it_is_set()
    {
        mgr.PlayBGM("menu", true);
        UntilMusic("menu");
        mgr.PlayAudio(Clip("x", 5f), 1f, false);
        mgr.mute = true;
        Assert.True(mgr.mute);
        // Covers the music as well as the sound, unlike Sound_mute.
        Assert.All(mgr.sources, s => Assert.True(s.mute));
        // A sound played later follows the sound flag, which is off: it is heard.
        mgr.PlayAudio(Clip("y", 5f), 1f, false);
        Assert.False(mgr.sources[^1].mute);
        mgr.MuteSwitch();
        Assert.True(mgr.mute);
    }

    [Fact]
    public void Stopping_by_clip_fades_only_the_first_source_in_registration_order_and_names_match_exactly()
    {
        var clip = Clip("step", 5f);
        mgr.PlayAudio(clip, 1f, false);
        mgr.PlayAudio(clip, 1f, false);
        var (first, second) = (mgr.sources[0], mgr.sources[1]);
        mgr.StopAudio(clip);
        // A fade needs five frames to reach the stop, as with the music. The second source holds
        // the same clip but plays on, because one call stops one source.
        Frames(5);
        Assert.Equal((false, true), (first.isPlaying, second.isPlaying));
        Assert.True(mgr.IsPlayingAudio("step"));
        Assert.False(mgr.IsPlayingAudio("Step"));
        Assert.False(mgr.IsPlayingAudio("step.wav"));
        // Now the second source is the one that plays. Its clip lasts 5 s and only 2.5 s have
        // passed by the end, so the silence comes from this stop and not from the clip running
        // out.
        mgr.StopAudio("step");
        Frames(5);
        Assert.False(mgr.IsPlayingAudio("step"));
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive")]
    public void Without_a_ready_listener_nothing_plays_but_a_sound_still_gives_its_length(string how)
    {
        var clip = Clip("x", 2f);
        mgr.PlayAudio(clip, 1f, false);
        var first = mgr.sources[0];
        if (how == "disabled") mgr.AudListener.enabled = false;
        else
        {
            // The manager runs on; only the listener's object is out of the hierarchy.
            var holder = new SceneObject("off");
            holder.SetActive(false);
            mgr.sceneObject.transform.SetParent(holder.transform, false);
        }
        // The length comes from the clip alone: 2 s are returned although no source is taken, as
        // the single registered source below confirms.
        Assert.Equal(2f, mgr.PlayAudio(Clip("y", 2f), 1f, false));
        Assert.Equal(2f, mgr.PlayVoice(Clip("z", 2f)));
        mgr.PlayBGM("menu", true);
        mgr.StopAudio(clip);
        mgr.StopAudio("x");
        Assert.Single(mgr.sources);
        if (how == "disabled")
        {
            // The stops that need no listener still work.
            Assert.True(mgr.IsPlayingAudio("x"));
            mgr.StopAll(false);
            Assert.False(first.isPlaying);
        }
        // Two seconds leave time for a load to finish, so a clip that is still null shows the
        // music request was dropped and not merely delayed.
        Frames(8);
        Assert.True(mgr.bgmClip == null);
    }

    [Fact]
    public void The_manager_follows_the_main_camera_position_but_not_its_rotation()
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(3, 4, 5);
        cam.transform.rotation = Quaternion.Euler(0, 90, 0);
        // The position is taken over while a frame runs, so a frame must pass after each move of
        // the camera.
        Frames(1);
        Assert.Equal(new Vector3(3, 4, 5), mgr.transform.position);
        Assert.Equal(Quaternion.identity, mgr.transform.rotation);
        cam.transform.position = new Vector3(-1, 0, 2);
        Frames(1);
        Assert.Equal(new Vector3(-1, 0, 2), mgr.transform.position);
        // An inactive camera gives way to the main camera of the moment.
        cam.SetActive(false);
        var other = new SceneObject("Other") { tag = "MainCamera" };
        other.AddComponent<Camera>();
        other.transform.position = new Vector3(7, 7, 7);
        Frames(1);
        Assert.Equal(new Vector3(7, 7, 7), mgr.transform.position);
    }
}

/// <summary>
/// Checks the halving by what the mixer really hands to the sound device, rather than by the volume
/// property.
/// </summary>
public sealed class AudioMgrMixerTests : AudioTest
{
    public AudioMgrMixerTests() : base(("menu", 0.8f)) { }

    [Fact]
    public void During_a_voice_the_music_reaches_the_sound_device_at_half_amplitude()
    {
        // Only where no sound output can start at all (./test provides ALSA's null device).
        if (!AudioDevice.Start()) return;
        try
        {
            int chunks = 0;
            float peak = 0f;
            // Runs for each chunk the mixer feeds and keeps only that chunk's peak. A frame holds
            // two samples, one per channel, hence twice the frame count.
            AudioMixer.fed += (buf, frames) =>
            {
                chunks++;
                peak = 0f;
                for (int i = 0; i < frames * 2; i++) peak = MathF.Max(peak, MathF.Abs(buf[i]));
            };
            // The device takes chunks as it plays them: frames that move no time run until it takes the next one.
            float Heard()
            {
                // With a step of zero, fades and the voice's length stand still while real time
                // passes, so waiting for the device does not use up any of the 3 s. The wait ends
                // after 10 s of real time if no chunk is taken.
                clock.frameStep = 0;
                int before = chunks;
                var watch = System.Diagnostics.Stopwatch.StartNew();
                while (chunks == before && watch.Elapsed < TimeSpan.FromSeconds(10)) Engine.Step();
                clock.frameStep = Step;
                Assert.True(chunks > before, "the device took nothing");
                return peak;
            }
            mgr.PlayBGM("menu", true);
            UntilMusic("menu");
            // Three decimals leave room for the rounding of the 16-bit samples in the bundle.
            Assert.Equal(0.8f, Heard(), 3);
            // A silent voice of 3 s: all the device gets is the music.
            mgr.PlayVoice(Clip("hush", 3f, 0f));
            Assert.Equal(0.4f, Heard(), 3);
            // Eleven frames are 2.75 s, just inside the voice. The six after it bring the total to
            // 4.25 s, past the 3 s voice and the one-second return.
            Frames(11);
            Assert.Equal(0.4f, Heard(), 3);
            Frames(6);
            Assert.Equal(0.8f, Heard(), 3);
            Assert.Empty(Errors);
        }
        finally { AudioDevice.Stop(); }
    }
}
