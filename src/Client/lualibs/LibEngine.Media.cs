using Kiln;
using Kiln.Widgets;
using Selenic;

/// <summary>Cameras, audio, materials, culling masks, ray casts, levels, voice messages and video for the scripts.</summary>
public static partial class LibEngine
{
    private static AudioMgr Audio(string what)
        => AudioMgr.Singleton ?? throw new InvalidOperationException(what + ": no audio manager");

    private static RecordMgr Recorder(string what)
        => RecordMgr.A ?? throw new InvalidOperationException(what + ": no voice recorder");

    private static Tovrik.Asset.AssetLoader Loader(string what)
    {
        var mgr = AssetsMgr.A;
        return mgr != null ? mgr.Loader : throw new InvalidOperationException(what + ": no asset manager");
    }

    /// <summary>The toolkit's camera that draws the layer, or null (also for a layer that is not defined).</summary>
    private static Camera? LayerCamera(int layer)
    {
        if (layer < 0) return null;
        var ui = UICamera.FindCameraForLayer(layer);
        return ui != null ? ui.cachedCamera : null;
    }

    // ---- cameras ----

    private static int FaceCamera(IntPtr L)
    {
        var go = LuaIndexTo.ToSceneObject(L, 1);
        if (go == null) return 0;
        var cam = LuaAPI.Type(L, 2) == LuaTypes.LUA_TNUMBER ? LayerCamera(LuaAPI.ToInteger(L, 2)) : LuaIndexTo.ToComponent<Camera>(L, 2);
        if (cam == null) cam = go!.FindCameraForLayer();
        if (cam == null) return 0;
        var d = cam!.transform.position - go!.transform.position;
        d.y = 0f;
        go.transform.forward = d.normalized;
        return 0;
    }

    private static int FindCameraForLayer(IntPtr L)
    {
        int layer = LuaAPI.Type(L, 1) == LuaTypes.LUA_TSTRING && !LuaAPI.IsNumber(L, 1)
            ? LayerMask.NameToLayer(LuaAPI.ToString(L, 1)!)
            : LuaIndexChk.ChkInteger(L, 1);
        LuaUtil.PushEngineObject(L, LayerCamera(layer));
        return 1;
    }

    // ---- audio ----

    private static int PlayBGM(IntPtr L)
    {
        var audio = Audio("PlayBGM");
        var before = audio.bgmClip;
        LuaAPI.PushString(L, before != null ? before!.name : null);
        audio.PlayBGM(LuaIndexOpt.OptString(L, 1, null), LuaIndexOpt.OptBoolean(L, 2, true));
        return 1;
    }

    private static int StopBGM(IntPtr L)
    {
        Audio("StopBGM").StopBGM();
        return 0;
    }

    private static int PlaySound(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        LuaAPI.PushNumber(L, Audio("PlaySound").PlaySound(path, LuaAPI.ToBoolean(L, 2)));
        return 1;
    }

    private static int PlayVoice(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        bool warn = LuaIndexOpt.OptBoolean(L, 2, true);
        var audio = Audio("PlayVoice");
        var assets = AssetsMgr.A;
        var clip = assets != null ? assets.Load<AudioClip>(path, warn) : null;
        LuaAPI.PushNumber(L, audio.PlayVoice(clip));
        return 1;
    }

    private static int PlayAudio(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        LuaAPI.PushNumber(L, Audio("PlayAudio").PlayAudio(path, (float)LuaAPI.ToNumber(L, 2), false));
        return 1;
    }

    private static int StopAudio(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        Audio("StopAudio").StopAudio(Path.GetFileNameWithoutExtension(path));
        return 0;
    }

    private static int IsPlayingAudio(IntPtr L)
    {
        string name = LuaIndexChk.ChkString(L, 1);
        LuaAPI.PushBoolean(L, Audio("IsPlayingAudio").IsPlayingAudio(name));
        return 1;
    }

    private static int PauseBGM(IntPtr L)
    {
        Audio("PauseBGM").PauseBGM();
        return 0;
    }

    // ---- materials ----

    private static int SetMaterials(IntPtr L)
    {
        var renderer = LuaIndexTo.ToComponent<Renderer>(L, 1);
        int count = LuaIndexChk.ChkInteger(L, 2);
        var list = new Material?[count];
        for (int i = 0; i < count; i++) list[i] = LuaAPI.ToUserData(L, i + 3) as Material;
        if (renderer == null) return 0;
        renderer!.enabled = true;
        renderer.sharedMaterials = list;
        return 0;
    }

    private static int ClsMaterials(IntPtr L)
    {
        var renderer = LuaIndexTo.ToComponent<Renderer>(L, 1);
        if (renderer == null) return 0;
        renderer!.enabled = false;
        renderer.sharedMaterials = new Material?[1];
        return 0;
    }

    private static int AdjustMaterials(IntPtr L)
    {
        var ctrl = LuaIndexTo.ToComponent<MaterialCtrl>(L, 1);
        if (ctrl != null) ctrl!.UpdateValue((float)LuaAPI.ToNumber(L, 2), LuaAPI.ToString(L, 3) ?? "");
        return 0;
    }

    // ---- culling masks: an unknown layer is warned about and leaves the mask as it was ----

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

    // ---- ray casts ----

    private static int Raycast(IntPtr L)
    {
        var cam = LuaIndexTo.ToComponent<Camera>(L, 1);
        if (cam == null) cam = Camera.main;
        if (cam == null) throw new InvalidOperationException("Raycast: no camera and no main camera");
        var point = Vector2Binding.ToVector2(L, 2);
        var ray = cam!.ScreenPointToRay(new Vector3(point.x, point.y, 0f));
        if (!Physics.Raycast(ray, out var hit, (float)LuaAPI.ToNumber(L, 3), LuaAPI.ToInteger(L, 4))) return 0;
        Vector3Binding.PushUData(L, hit.point);
        return 1;
    }

    // ---- levels ----

    private static int IsLevelLoaded(IntPtr L)
    {
        LuaAPI.PushBoolean(L, SceneManager.GetSceneByName(LuaIndexChk.ChkString(L, 1)).isLoaded);
        return 1;
    }

    private static int LoadLevel(IntPtr L)
    {
        string name = LuaIndexChk.ChkString(L, 1);
        var mode = LuaAPI.IsNoneOrNil(L, 2)
            ? LoadSceneMode.Single
            : EnumBinding.ToEnumValue(L, 2, typeof(LoadSceneMode)) as LoadSceneMode?
              ?? throw new ArgumentException("LoadLevel: no scene load mode " + LuaIndexTo.ToLuaString(L, 2));
        int reference = 0;
        if (LuaAPI.IsFunction(L, 3))
        {
            LuaAPI.PushValue(L, 3);
            reference = LuaAPI.L_Ref(L, LuaAPI.LUA_REGISTRYINDEX);
        }
        // The loading window owns the reference from here on.
        WNDLoading.LoadLevel(name, mode, reference);
        return 0;
    }

    private static int ActiveLevel(IntPtr L)
    {
        var scene = SceneManager.GetSceneByName(LuaIndexChk.ChkString(L, 1));
        bool loaded = scene.isLoaded;
        if (loaded) SceneManager.SetActiveScene(scene);
        LuaAPI.PushBoolean(L, loaded);
        return 1;
    }

    private static int UnloadLevel(IntPtr L)
    {
        string? name = LuaAPI.ToString(L, 1);
        if (name != null) SceneManager.UnloadSceneAsync(name);
        var loader = Loader("UnloadLevel");
        loader.UnloadAll(false);
        loader.ClearPreload();
        return 0;
    }

    private static int NewLevel(IntPtr L)
    {
        string name = LuaIndexChk.ChkString(L, 1);
        Loader("NewLevel").UnloadAll(true);
        SceneManager.LoadSceneAsync(name, LoadSceneMode.Single);
        return 0;
    }

    private static int GC(IntPtr L)
    {
        AssetsMgr.GC();
        return 0;
    }

    // ---- voice messages ----

    private static int StartRecord(IntPtr L)
    {
        Recorder("StartRecord").StartRecord();
        return 0;
    }

    private static int StopRecord(IntPtr L)
    {
        Recorder("StopRecord").StopRecord();
        return 0;
    }

    private static int GetRecord(IntPtr L)
    {
        LuaAPI.PushLightUserData(L, Recorder("GetRecord").GetData());
        return 1;
    }

    private static int PlayRecord(IntPtr L)
    {
        var data = LuaIndexTo.ToArrayNumber<byte>(L, 1) ?? throw new ArgumentException("PlayRecord: no voice message");
        Recorder("PlayRecord").PlayData(data);
        return 0;
    }

    private static int StopPlayRecord(IntPtr L)
    {
        Recorder("StopPlayRecord").StopPlayRecord();
        return 0;
    }

    // ---- video ----

    private static int PlayVideo(IntPtr L)
    {
        var video = VideoMgr.I ?? throw new InvalidOperationException("PlayVideo: no video manager");
        string? path = LuaAPI.ToString(L, 1);
        var onEnd = LuaIndexTo.ToLuaFunction(L, 2);
        if (onEnd != null)
        {
            EventDelegate.Add(video.onFinished, () =>
            {
                try
                {
                    LuaAPI.Pop(onEnd.GetLuaState(), LuaUtil.Invoke(onEnd, video != null ? video.sceneObject : null));
                }
                finally
                {
                    onEnd.Dispose();
                }
            }, oneShot: true);
        }
        video.PlayVideo(path ?? "");
        return 0;
    }

    // ---- not registered: scripts cannot reach these ----

    internal static int DoNothing(IntPtr L) => 0;

    /// <summary>Sets the scale and offset of a texture property on the renderer's own material.</summary>
    internal static int SetTextureTransform(IntPtr L)
    {
        var renderer = LuaIndexTo.ToComponent<Renderer>(L, 1);
        string property = LuaIndexChk.ChkString(L, 2);
        var scale = new Vector2((float)LuaIndexChk.ChkNumber(L, 3), (float)LuaIndexChk.ChkNumber(L, 4));
        var offset = new Vector2((float)LuaIndexChk.ChkNumber(L, 5), (float)LuaIndexChk.ChkNumber(L, 6));
        if (renderer == null) return 0;
        var material = renderer!.material;
        if (material == null) return 0;
        material!.SetTextureScale(property, scale);
        material.SetTextureOffset(property, offset);
        return 0;
    }
}
