/*
 * Exercises the media side of the `libengine` Lua module by running Lua chunks and checking what
 * they do to engine objects. A test builds its scene, hands objects to Lua as globals with `Set`,
 * runs a chunk, then reads results through `Global`, `LuaObject` or `Trace`. The audio, record and
 * video managers are components, so a test adds one before the Lua call that depends on it. Work
 * that spans frames advances through `Engine.Step`, with `clock.frameStep` set first where the
 * elapsed time matters.
 */
using Kiln;
using Kiln.Widgets;
using Selenic;

namespace Client.Tests.Lualibs;

/// <summary>Cameras, audio, materials, ray casts, voice messages and video through the real Lua host.</summary>
[Collection("Engine")]
public sealed class LibEngineMediaTests : WidgetLibTest
{
    /// <summary>
    /// A Lua `local` ends with its chunk, so each chunk that uses E needs this prefix again. The
    /// trailing space keeps the statement apart from the code appended to it.
    /// </summary>
    private const string E = "local E = require 'libengine' ";
    private static readonly int s_UI = LayerMask.NameToLayer("UI");

    /// <summary>
    /// Trace must start as an empty string, because the video test waits for its length to leave
    /// zero.
    /// </summary>
    public LibEngineMediaTests() => Lua("trace = ''");

    /// <summary>
    /// Gives the camera both the UI layer in its mask and a `UICamera` component. With layer 5 the
    /// mask is 1 &lt;&lt; 5 = 32.
    /// </summary>
    private static Camera UICameraAt(Vector3 position)
    {
        var go = new SceneObject("UI Camera") { layer = s_UI };
        go.transform.position = position;
        var cam = go.AddComponent<Camera>();
        cam.cullingMask = 1 << s_UI;
        go.AddComponent<UICamera>();
        return cam;
    }


    [Fact]
    public void Layer_cameras_come_from_the_toolkit_and_face_camera_turns_about_the_vertical_axis_only()
    {
        // The height of 50 must drop out of every facing result. From C at (5, 0, 0) the flat
        // direction is (0 - 5, 0, 10 - 0) = (-5, 0, 10), compared after normalizing.
        var ui = UICameraAt(new Vector3(0, 50, 10));
        var main = new SceneObject("Main Camera") { tag = "MainCamera" };
        main.transform.position = new Vector3(-10, 3, 0);
        // This camera draws layer 0, yet the lookup for layer 0 is expected to give nil: being in
        // a camera's mask is not enough to be found.
        main.AddComponent<Camera>().cullingMask = ~(1 << s_UI);
        var a = new SceneObject("A");
        var b = new SceneObject("B") { layer = s_UI };
        b.transform.position = new Vector3(0, 0, 4);
        var c = new SceneObject("C");
        c.transform.position = new Vector3(5, 0, 0);
        Set("A", a);
        Set("B", b);
        Set("C", c);
        Set("UICAM", ui);
        Lua(E + @"
X = E.FindCameraForLayer(5) Y = E.FindCameraForLayer('UI') Z = E.FindCameraForLayer('Nope') W = E.FindCameraForLayer(0)
E.FaceCamera(A, UICAM) E.FaceCamera(B) E.FaceCamera(C, 5)");
        Assert.Same(ui, LuaObject("X"));
        Assert.Same(ui, LuaObject("Y"));
        Assert.Equal(("nil", "nil"), (Global("Z"), Global("W")));
        AssertDirection(new Vector3(0, 0, 1), a.transform.forward);
        // The object's layer is drawn by the interface camera: it faces that one, not the main camera.
        AssertDirection(new Vector3(0, 0, 1), b.transform.forward);
        AssertDirection(new Vector3(-5, 0, 10).normalized, c.transform.forward);
        // With no camera given, A on the default layer turns to the main camera at (-10, 3, 0).
        // Dropping the height leaves (-1, 0, 0).
        Lua(E + "E.FaceCamera(A)");
        AssertDirection(new Vector3(-1, 0, 0), a.transform.forward);
    }

    private static void AssertDirection(Vector3 expected, Vector3 actual)
        => Assert.True((expected - actual).magnitude < 1e-4f, "expected " + expected + ", got " + actual);

    [Fact]
    public void Stop_audio_takes_a_path_while_is_playing_takes_the_clip_name_as_given()
    {
        var audio = new SceneObject("Audio").AddComponent<AudioMgr>();
        clock.frameStep = 0.25;
        // Both clips last ten seconds, far longer than the 1.5 seconds stepped below, so silence
        // on "b" has to come from the stop call and not from the clip running out.
        var clip = AudioClip.Create("b", 44100 * 10, 1, 44100);
        var other = AudioClip.Create("c", 44100 * 10, 1, 44100);
        audio.PlayAudio(clip, 1f, true);
        audio.PlayAudio(other, 1f, true);
        // Stopping reduces the path to the clip name "b", whereas the playing query compares its
        // text unchanged and so answers false for the same path.
        Lua(E + "P = tostring(E.IsPlayingAudio('b')) .. ',' .. tostring(E.IsPlayingAudio('Sound/a/b.ogg')) E.StopAudio('Sound/a/b.ogg')");
        Assert.Equal("true,false", Global("P"));
        for (int i = 0; i < 6; i++) Engine.Step();
        Assert.False(audio.IsPlayingAudio("b"));
        Assert.True(audio.IsPlayingAudio("c"));
    }

    [Fact]
    public void Play_bgm_returns_the_music_held_before_and_the_playing_name_changes_nothing()
    {
        var audio = new SceneObject("Audio").AddComponent<AudioMgr>();
        Lua(E + "FIRST = E.PlayBGM('menu')");
        Assert.Equal("nil", Global("FIRST"));
        var clip = AudioClip.Create("menu", 44100 * 10, 1, 44100);
        var source = audio.bgmSource;
        // The clip is placed on the source by hand, so the next call finds music named "menu"
        // already playing. It must return that name and leave clip, playback and looping alone,
        // even with false passed.
        source.clip = clip;
        source.Play();
        Lua(E + "AGAIN = E.PlayBGM('menu', false)");
        Assert.Equal("menu", Global("AGAIN"));
        Assert.True(source.isPlaying && source.clip == clip && source.loop);
    }

    [Fact]
    public void A_media_function_without_its_manager_fails_by_containment()
    {
        // `select('#', ...)` counts returned values, so it tells "no values" (0) from a returned
        // nil (1). All three counts being set also shows that a failed call does not abort the
        // chunk.
        Lua(E + "N = select('#', E.PlaySound('x')) M = select('#', E.GetRecord()) V = select('#', E.PlayVideo('a.mp4'))");
        Assert.Equal(("0", "0", "0"), (Global("N"), Global("M"), Global("V")));
        Assert.Contains(Errors, e => e.StartsWith("no audio manager", StringComparison.Ordinal));
        Assert.Contains(Errors, e => e.StartsWith("no record manager", StringComparison.Ordinal));
        Assert.Contains(Errors, e => e.StartsWith("PlayVideo: no video manager", StringComparison.Ordinal));
    }

    [Fact]
    public void Materials_are_set_from_userdata_and_cleared_to_one_empty_entry()
    {
        var go = new SceneObject("R");
        var renderer = go.AddComponent<MeshRenderer>();
        // Starts disabled so that the later check proves `SetMaterials` switches the renderer on.
        renderer.enabled = false;
        var m1 = new Material(Shader.Find("Unlit/Color")!) { name = "m1" };
        var m2 = new Material(Shader.Find("Unlit/Color")!) { name = "m2" };
        Set("R", go);
        Set("M1", m1);
        Set("M2", m2);
        // The count fixes the array length at 3. The string in the second place becomes a null
        // entry instead of shifting M2 forward, and a nil object is ignored.
        Lua(E + "E.SetMaterials(R, 3, M1, 'not a material', M2) E.SetMaterials(nil, 1, M1)");
        Assert.True(renderer.enabled);
        var set = renderer.sharedMaterials;
        Assert.Equal(3, set.Length);
        Assert.True(set[0] == m1 && set[1] == null && set[2] == m2);
        Lua(E + "E.ClsMaterials(R) E.ClsMaterials(nil)");
        Assert.False(renderer.enabled);
        // The list pattern demands exactly one element, and that one null; an empty array would
        // not match.
        Assert.True(renderer.sharedMaterials is [null]);
    }

    [Fact]
    public void Adjust_materials_sets_a_number_on_the_controlled_renderer_s_own_material()
    {
        var go = new SceneObject("R");
        var renderer = go.AddComponent<MeshRenderer>();
        var shared = new Material(Shader.Find("Unlit/Color")!);
        renderer.sharedMaterial = shared;
        go.AddComponent<MaterialCtrl>().TargetRenderer = renderer;
        Set("R", go);
        Lua(E + "E.AdjustMaterials(R, 0.75, '_Fade') E.AdjustMaterials(nil, 1, '_Fade')");
        Assert.Equal(0.75f, renderer.sharedMaterial!.GetFloat("_Fade"));
        // The write must land on a material belonging to this renderer alone. If it reached the
        // shared one, other renderers using that material would change too.
        Assert.NotEqual(0.75f, shared.GetFloat("_Fade"));
    }

    [Fact]
    public void The_unregistered_texture_function_sets_scale_and_offset_on_the_renderer_s_own_material()
    {
        var go = new SceneObject("R");
        var renderer = go.AddComponent<MeshRenderer>();
        var shared = new Material(Shader.Find("Unlit/Texture")!);
        renderer.sharedMaterial = shared;
        Set("R", go);
        // The function is absent from the module table, as the next check confirms, so it is
        // pushed directly and bound to a global to become callable from Lua.
        LuaAPI.PushHostFunction(L, LibEngine.SetTextureScaleOffset);
        LuaAPI.SetGlobal(L, "settex");
        Assert.Equal("nil", Global("require('libengine').SetTextureScaleOffset"));
        Lua("settex(R, '_MainTex', 2, 3, 0.5, 0.25)");
        Assert.Equal(new Vector2(2, 3), renderer.sharedMaterial!.GetTextureScale("_MainTex"));
        Assert.Equal(new Vector2(0.5f, 0.25f), renderer.sharedMaterial.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.one, shared.GetTextureScale("_MainTex"));
    }

    [Fact]
    public void Raycast_returns_the_hit_point_or_no_values()
    {
        var cam = new SceneObject("Eye").AddComponent<Camera>();
        // Ten units back from a box centred on the origin, the ray meets the front face at z =
        // -0.5 after about 9.5 units. Length 100 reaches it and length 5 does not. Mask -1 has
        // every bit set, while mask 2 holds only layer 1 and leaves out the box on layer 0.
        cam.transform.position = new Vector3(0, 0, -10);
        new SceneObject("Box").AddComponent<BoxCollider>();
        Set("CAM", cam);
        Set("MID", new Vector2(Screen.width / 2f, Screen.height / 2f));
        Lua(E + @"
local p = E.Raycast(CAM, MID, 100, -1) HIT = string.format('%.2f,%.2f,%.2f', p.x, p.y, p.z)
SHORT = select('#', E.Raycast(CAM, MID, 5, -1))
MASKED = select('#', E.Raycast(CAM, MID, 100, 2))
MISS = select('#', E.Raycast(CAM, { x = 0, y = 0 }, 100, -1))");
        Assert.Equal(("0.00,0.00,-0.50", "0", "0", "0"), (Global("HIT"), Global("SHORT"), Global("MASKED"), Global("MISS")));
    }

    [Fact]
    public void A_voice_message_goes_from_the_recorder_to_lua_and_back_to_the_audio_manager()
    {
        // A generated tone stands in for microphone hardware, so the recording has content on any
        // machine.
        Microphone.feed = MicrophoneFeed.Tone(440f);
        var rec = new SceneObject("Record").AddComponent<RecordMgr>();
        var audio = new SceneObject("Audio").AddComponent<AudioMgr>();
        Lua(E + "BEFORE = E.GetRecord()");
        Assert.Equal("nil", Global("BEFORE"));
        Lua(E + "E.StartRecord()");
        clock.frameStep = 0.5;
        // One step of 0.5 seconds gives the recorder some time to capture before it is stopped.
        Engine.Step();
        Lua(E + "E.StopRecord() MSG = E.GetRecord() E.PlayRecord(MSG)");
        Assert.IsType<byte[]>(LuaObject("MSG"));
        Assert.True(audio.IsPlayingAudio(RecordMgr.CLIP_NAME));
        // A Lua table is not the byte array that `GetRecord` returns. After six further steps
        // nothing may be playing under the clip name.
        Lua(E + "E.StopPlayRecord() E.PlayRecord({ 1, 2, 3 })");
        for (int i = 0; i < 6; i++) Engine.Step();
        Assert.False(audio.IsPlayingAudio(RecordMgr.CLIP_NAME));
        Assert.True(rec.played != null);
    }

    [Fact]
    public void Play_video_calls_back_once_with_the_video_manager_s_object_when_the_play_ends()
    {
        UICameraAt(Vector3.zero);
        var video = new SceneObject("Video").AddComponent<VideoMgr>();
        Lua(E + "E.PlayVideo('no/such/clip.mp4', function(go) T('end:' .. go.name) end)");
        // The loop is capped at 200 rounds, so a callback that never comes fails the assertion
        // below instead of hanging the run. The sleep lets some real time pass between steps.
        for (int i = 0; i < 200 && Trace.Length == 0; i++)
        {
            Thread.Sleep(1);
            Engine.Step();
        }
        Assert.Equal("end:Video;", Trace);
        // The path does not exist, so the play ends through an error, and the callback is still
        // owed to the script.
        Assert.Contains(Errors, e => e.Contains("video:", StringComparison.Ordinal));
        // Signals the end a second time; the unchanged trace shows the callback was used up by the
        // first.
        video.EndReached(video.video);
        Assert.Equal("end:Video;", Trace);
    }
}
