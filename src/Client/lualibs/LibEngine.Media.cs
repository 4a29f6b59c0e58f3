/*
 * Lets Lua scripts drive cameras, audio, materials, culling masks, scenes, voice recording and
 * video. Each function reads fixed stack slots, hands the work to an engine class or manager, and
 * returns the number of results it pushed. Audio, Loader and Recorder fetch a manager and throw
 * when there is none, whereas several functions given an object that does not resolve return
 * without effect. LoadLevel and PlayVideo keep a Lua function beyond the call, so its reference
 * has to be handed on or disposed.
 */
using System.Collections;
using Kiln;
using Kiln.Widgets;
using Selenic;

/// <summary>The engine library's cameras, audio, materials, masks, levels, recording and video.</summary>
public static partial class LibEngine
{
    // ---- cameras ----

    private static int FaceCamera(IntPtr L)
    {
        // Slot 1 is the object to turn. Slot 2 chooses the camera, as a layer number or as a
        // camera component.
        var go = LuaIndexTo.ToSceneObject(L, 1);
        if (go == null) return 0;
        Camera? cam;
        if (LuaAPI.IsNumber(L, 2))
        {
            var ui = UICamera.FindCameraForLayer(LuaAPI.ToInteger(L, 2));
            cam = ui != null ? ui.cachedCamera : null;
        }
        else cam = LuaIndexTo.ToComponent<Camera>(L, 2);
        // Serves both a missing second argument and a lookup that found nothing: the camera for
        // the object's own layer is used.
        if (cam == null) cam = go.FindCameraForLayer();
        if (cam == null) return 0;
        var d = cam.transform.position - go.transform.position;
        // Dropping the height keeps the object upright. For a camera at (3, 5, 4) and an object at
        // the origin, d becomes (3, 0, 4) and forward (0.6, 0, 0.8).
        d.y = 0f;
        go.transform.forward = d.normalized;
        return 0;
    }

    private static int FindCameraForLayer(IntPtr L)
    {
        // A string is taken as a layer name, anything else must be an integer. A negative layer
        // skips the lookup and gives a null camera.
        int layer = LuaAPI.Type(L, 1) == LuaTypes.LUA_TSTRING ? LayerMask.NameToLayer(LuaAPI.ToString(L, 1)!) : LuaIndexChk.ChkInteger(L, 1);
        var ui = layer >= 0 ? UICamera.FindCameraForLayer(layer) : null;
        LuaUtil.PushEngineObject(L, ui != null ? ui.cachedCamera : null);
        return 1;
    }

    // ---- audio ----

    private static AudioMgr Audio()
    {
        var a = AudioMgr.Singleton;
        // Throws instead of returning null, so callers can chain straight onto the result.
        return a != null ? a : throw new InvalidOperationException("no audio manager");
    }

    private static int PlayBGM(IntPtr L)
    {
        var audio = Audio();
        string? name = LuaAPI.IsText(L, 1) ? LuaAPI.ToString(L, 1) : null;
        bool loop = LuaIndexOpt.OptBoolean(L, 2, true);
        var held = audio.bgmSource.clip;
        // Pushed before the switch, because PlayBGM may replace the clip: the script gets the name
        // of the music held until now, or nil.
        LuaAPI.PushString(L, held != null ? held.name : null);
        audio.PlayBGM(name, loop);
        return 1;
    }

    private static int StopBGM(IntPtr L)
    {
        Audio().StopBGM();
        return 0;
    }

    /// <summary>
    /// The flag in slot 2 counts as false when left out.
    /// </summary>
    private static int PlaySound(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        LuaAPI.PushNumber(L, Audio().PlaySound(path, LuaAPI.ToBoolean(L, 2)));
        return 1;
    }

    private static int PlayVoice(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        bool warn = LuaIndexOpt.OptBoolean(L, 2, true);
        var assets = AssetsMgr.A;
        // The clip is loaded here, not by the audio manager. Without an asset manager the clip is
        // null and is still passed on.
        var clip = assets != null ? assets.Load<AudioClip>(path, warn) : null;
        LuaAPI.PushNumber(L, Audio().PlayVoice(clip));
        return 1;
    }

    private static int PlayAudio(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        LuaAPI.PushNumber(L, Audio().PlayAudio(path, (float)LuaAPI.ToNumber(L, 2), false));
        return 1;
    }

    private static int StopAudio(IntPtr L)
    {
        // Cuts a path to its bare name, so "ui/click.ogg" stops "click".
        Audio().StopAudio(Path.GetFileNameWithoutExtension(LuaIndexChk.ChkString(L, 1)));
        return 0;
    }

    private static int IsPlayingAudio(IntPtr L)
    {
        LuaAPI.PushBoolean(L, Audio().IsPlayingAudio(LuaIndexChk.ChkString(L, 1)));
        return 1;
    }

    private static int PauseBGM(IntPtr L)
    {
        Audio().PauseBGM();
        return 0;
    }

    // ---- materials and masks ----

    private static int SetMaterials(IntPtr L)
    {
        var r = LuaIndexTo.ToComponent<Renderer>(L, 1);
        int count = LuaIndexChk.ChkInteger(L, 2);
        // Slot 2 is the count and the materials start at slot 3, so a count of 2 reads slots 3 and
        // 4. A negative count gives an empty array.
        var list = new Material?[Math.Max(0, count)];
        // A slot that holds no material leaves a null entry, which keeps the later ones at their
        // index.
        for (int i = 0; i < list.Length; i++) list[i] = LuaAPI.ToUserData(L, i + 3) as Material;
        if (r == null) return 0;
        // Brings back a renderer that ClsMaterials switched off.
        r.enabled = true;
        r.sharedMaterials = list;
        return 0;
    }

    private static int ClsMaterials(IntPtr L)
    {
        var r = LuaIndexTo.ToComponent<Renderer>(L, 1);
        if (r == null) return 0;
        r.enabled = false;
        // An array with one null entry makes the renderer let go of its previous materials.
        r.sharedMaterials = new Material?[1];
        return 0;
    }

    private static int AdjustMaterials(IntPtr L)
    {
        var ctrl = LuaIndexTo.ToComponent<MaterialCtrl>(L, 1);
        // A missing third argument is passed as an empty text, never as null.
        if (ctrl != null) ctrl.UpdateValue((float)LuaAPI.ToNumber(L, 2), LuaAPI.ToString(L, 3) ?? "");
        return 0;
    }

    /// <summary>
    /// The mask is a plain integer, so the script's own value does not change; it must assign the
    /// result to the camera itself. DelCullingMask works the same way.
    /// </summary>
    private static int AddCullingMask(IntPtr L)
    {
        int mask = LuaIndexChk.ChkInteger(L, 1);
        LuaAPI.PushInteger(L, mask.AddCullingMask(LuaIndexChk.ChkString(L, 2)));
        return 1;
    }

    private static int DelCullingMask(IntPtr L)
    {
        int mask = LuaIndexChk.ChkInteger(L, 1);
        LuaAPI.PushInteger(L, mask.DelCullingMask(LuaIndexChk.ChkString(L, 2)));
        return 1;
    }

    private static int HasCullingMask(IntPtr L)
    {
        int mask = LuaIndexChk.ChkInteger(L, 1);
        LuaAPI.PushBoolean(L, mask.HasCullingMask(LuaIndexChk.ChkString(L, 2)));
        return 1;
    }

    // ---- physics and levels ----

    private static int Raycast(IntPtr L)
    {
        // The main camera stands in just for a missing or nil argument; one that was given but
        // does not resolve is an error.
        var cam = LuaAPI.IsNoneOrNil(L, 1) ? Camera.main : LuaIndexTo.ToComponent<Camera>(L, 1);
        if (cam == null) throw new InvalidOperationException("Raycast: no camera");
        var point = Vector2Binding.ToVector2(L, 2);
        float max = (float)LuaAPI.ToNumber(L, 3);
        int mask = LuaAPI.ToInteger(L, 4);
        // A miss returns no results, which a script reads as nil.
        if (!Physics.Raycast(cam.ScreenPointToRay(point), out var hit, max, mask)) return 0;
        Vector3Binding.PushUData(L, hit.point);
        return 1;
    }

    private static int IsLevelLoaded(IntPtr L)
    {
        string name = LuaIndexChk.ChkString(L, 1);
        LuaAPI.PushBoolean(L, SceneManager.GetSceneByName(name).isLoaded);
        return 1;
    }

    private static int LoadLevel(IntPtr L)
    {
        string name = LuaIndexChk.ChkString(L, 1);
        // Worked out before the callback is put in the registry, so an unknown mode throws without
        // leaving a reference behind.
        var mode = LuaAPI.IsNoneOrNil(L, 2) ? LoadSceneMode.Single
            : EnumBinding.ToEnumValue(L, 2, typeof(LoadSceneMode)) is LoadSceneMode m ? m
            : throw new ArgumentException("LoadLevel: no scene load mode " + LuaAPI.ToString(L, 2));
        // Stays 0 when the script gives no function.
        int reference = 0;
        if (LuaAPI.IsFunction(L, 3))
        {
            // L_Ref pops the value it stores, so it is given a copy. WNDLoading receives the
            // reference and nothing here releases it.
            LuaAPI.PushValue(L, 3);
            reference = LuaAPI.L_Ref(L, LuaAPI.LUA_REGISTRYINDEX);
        }
        WNDLoading.LoadLevel(name, mode, reference);
        return 0;
    }

    /// <summary>
    /// Switches just when the scene is loaded, and the result tells the script whether it was.
    /// </summary>
    private static int ActiveLevel(IntPtr L)
    {
        var scene = SceneManager.GetSceneByName(LuaIndexChk.ChkString(L, 1));
        bool loaded = scene.isLoaded;
        if (loaded) SceneManager.SetActiveScene(scene);
        LuaAPI.PushBoolean(L, loaded);
        return 1;
    }

    private static Tovrik.Asset.AssetLoader Loader(string what)
    {
        var mgr = AssetsMgr.A;
        return mgr != null ? mgr.Loader : throw new InvalidOperationException(what + ": no asset manager");
    }

    private static int UnloadLevel(IntPtr L)
    {
        string? name = LuaAPI.ToString(L, 1);
        // The scene unload is asynchronous and is not waited for; the asset cleanup below follows
        // at once. With no name, just that cleanup is done.
        if (!string.IsNullOrEmpty(name)) SceneManager.UnloadSceneAsync(name);
        var loader = Loader("UnloadLevel");
        loader.UnloadAll(false);
        loader.ClearPreload();
        return 0;
    }

    private static int NewLevel(IntPtr L)
    {
        string name = LuaIndexChk.ChkString(L, 1);
        // Comes first, so a missing asset manager throws before any scene load has begun.
        Loader("NewLevel").UnloadAll(true);
        SceneManager.LoadSceneAsync(name, LoadSceneMode.Single);
        return 0;
    }

    /// <summary>
    /// Within this class the plain name GC means this method, so the runtime's collector has to be
    /// written System.GC.
    /// </summary>
    private static int GC(IntPtr L)
    {
        AssetsMgr.GC();
        return 0;
    }

    // ---- recording and video ----

    private static RecordMgr Recorder()
    {
        var r = RecordMgr.Instance;
        return r != null ? r : throw new InvalidOperationException("no record manager");
    }

    private static int StartRecord(IntPtr L)
    {
        Recorder().StartRecord();
        return 0;
    }

    private static int StopRecord(IntPtr L)
    {
        Recorder().StopRecord();
        return 0;
    }

    private static int GetRecord(IntPtr L)
    {
        var data = Recorder().GetData();
        if (data == null) LuaAPI.PushNil(L);
        else LuaAPI.PushLightUserData(L, data);
        return 1;
    }

    private static int PlayRecord(IntPtr L)
    {
        // A value that gives no byte array throws before the recorder is touched.
        var data = LuaIndexTo.ToArrayNumber<byte>(L, 1) ?? throw new ArgumentException("PlayRecord: no voice message");
        Recorder().PlayData(data);
        return 0;
    }

    private static int StopPlayRecord(IntPtr L)
    {
        Recorder().StopPlayRecord();
        return 0;
    }

    private static int PlayVideo(IntPtr L)
    {
        string? path = LuaAPI.ToString(L, 1);
        // This already takes a registry reference, so the path without a manager has to dispose it
        // before throwing.
        var onEnd = LuaIndexTo.ToLuaFunction(L, 2);
        var mgr = VideoMgr.I;
        if (mgr == null)
        {
            onEnd?.Dispose();
            throw new InvalidOperationException("PlayVideo: no video manager");
        }
        if (onEnd != null)
        {
            var go = mgr.sceneObject;
            // Added before PlayVideo is called, so an end reported during that call is heard as
            // well. With oneShot set it fires for one video, and the reference is released after
            // that call even if the script fails.
            EventDelegate.Add(mgr.onFinished, new EventDelegate(() =>
            {
                try { LuaAPI.Pop(onEnd.GetLuaState(), LuaUtil.Invoke(onEnd, go)); }
                finally { onEnd.Dispose(); }
            }) { oneShot = true });
        }
        mgr.PlayVideo(path ?? "");
        return 0;
    }

    // ---- not registered: scripts cannot reach these ----

    internal static int Nothing(IntPtr L) => 0;

    internal static int SetTextureScaleOffset(IntPtr L)
    {
        // The arguments below are checked before the null test, so a wrong number is an error even
        // without a renderer.
        var r = LuaIndexTo.ToComponent<Renderer>(L, 1);
        string prop = LuaIndexChk.ChkString(L, 2);
        var scale = new Vector2((float)LuaIndexChk.ChkNumber(L, 3), (float)LuaIndexChk.ChkNumber(L, 4));
        var offset = new Vector2((float)LuaIndexChk.ChkNumber(L, 5), (float)LuaIndexChk.ChkNumber(L, 6));
        if (r == null) return 0;
        var m = r.material;
        if (m == null) return 0;
        m.SetTextureScale(prop, scale);
        m.SetTextureOffset(prop, offset);
        return 0;
    }
}
