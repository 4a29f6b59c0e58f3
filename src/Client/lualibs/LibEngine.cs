/*
 * Functions here share one shape: arguments are read from numbered Lua stack slots, results are
 * pushed, and the return value is how many were pushed. Returning 0 gives the script no value at
 * all, which is not the same as pushing nil. Most work goes through a few helpers: Node and FindGO
 * turn slots into scene nodes, Named and TypeOf turn type names into components or types, and Need
 * raises when an object is required. Work with a positive delay goes through Start onto the window
 * manager's coroutines, while enabling and activating without one happen inside the call. The
 * method table is the only state held here; everything else lives in the scene or on the Lua
 * stack.
 */
using System.Collections;
using Kiln;
using Selenic;

/// <summary>
/// The Lua module "libengine": the scripts' way to the scene graph. Objects are taken as anything that names
/// one (object userdata, {root, path}, a hierarchy path); delayed forms run on the window manager in game time.
/// </summary>
public static partial class LibEngine
{
    public const string LIB_NAME = "libengine";

    /// <summary>
    /// Starts null and goes by ref to Libraries.Open together with the factory, so that call can
    /// fill it. Being static, an array stored here keeps its delegates reachable independently of
    /// any one Lua state.
    /// </summary>
    private static LuaMethod[]? s_Methods;

    /// <summary>The module's functions in registration order.</summary>
    private static LuaMethod[] Methods() => new LuaMethod[]
    {
        new("AppQuit", AppQuit),
        new("LogI", LogI),
        new("LogD", LogD),
        new("LogW", LogW),
        new("LogE", LogE),
        new("IsObject", IsObject),
        new("IsActive", IsActive),
        new("IsEnable", IsEnable),
        new("Destroy", Destroy),
        new("Delete", Delete),
        new("Find", Find),
        new("FindByName", FindByName),
        new("FindSceneObject", FindSceneObject),
        new("FindComponent", FindComponent),
        new("AddChild", AddChild),
        new("NewChild", NewChild),
        new("NeedChild", NeedChild),
        new("SetLayer", SetLayer),
        new("HasComponent", HasComponent),
        new("AddComponent", AddComponent),
        new("DelComponent", DelComponent),
        new("SendMessage", SendMessage),
        new("SetActive", SetActive),
        new("ReActive", ReActive),
        new("SetEnable", SetEnable),
        new("SetParent", SetParent),
        new("SetSibling", SetSibling),
        new("SetPosition", SetPosition),
        new("GetPosition", GetPosition),
        new("AddPosition", AddPosition),
        new("LookAt", LookAt),
        new("FaceCamera", FaceCamera),
        new("FindCameraForLayer", FindCameraForLayer),
        new("PlayBGM", PlayBGM),
        new("StopBGM", StopBGM),
        new("PlaySound", PlaySound),
        new("PlayVoice", PlayVoice),
        new("PlayAudio", PlayAudio),
        new("StopAudio", StopAudio),
        new("IsPlayingAudio", IsPlayingAudio),
        new("PauseBGM", PauseBGM),
        new("SetMaterials", SetMaterials),
        new("ClsMaterials", ClsMaterials),
        new("AdjustMaterials", AdjustMaterials),
        new("AddCullingMask", AddCullingMask),
        new("DelCullingMask", DelCullingMask),
        new("HasCullingMask", HasCullingMask),
        new("Invoke", Invoke),
        new("InvokeRepeating", InvokeRepeating),
        new("CancelInvoke", CancelInvoke),
        new("StartCoroutine", StartCoroutine),
        new("Raycast", Raycast),
        new("IsLevelLoaded", IsLevelLoaded),
        new("LoadLevel", LoadLevel),
        new("ActiveLevel", ActiveLevel),
        new("UnloadLevel", UnloadLevel),
        new("NewLevel", NewLevel),
        new("GC", GC),
        new("StartRecord", StartRecord),
        new("StopRecord", StopRecord),
        new("GetRecord", GetRecord),
        new("PlayRecord", PlayRecord),
        new("StopPlayRecord", StopPlayRecord),
        new("PlayVideo", PlayVideo),
    };

    public static void OpenLib(IntPtr L) => Libraries.Open(L, LIB_NAME, ref s_Methods, Methods);

    // ---- helpers ----

    /// <summary>No parent: the global search by hierarchy path; else the descendant at the relative path.</summary>
    public static SceneObject? FindGO(Transform? parent, string path)
    {
        // FindSceneObject and FindComponent pass their first slot on untested, so for them a
        // parent that resolves to nothing also means the global search, not a failure.
        if (parent == null) return GoTools.Seek(path);
        var t = parent!.Find(path);
        return t != null ? t!.sceneObject : null;
    }

    /// <summary>Slot 1 as the parent; slot 2 as a template path (loaded, warning when missing) or as an object.</summary>
    public static void ApplyParentAndChild(IntPtr L, out SceneObject? parent, out SceneObject? child)
    {
        parent = LuaIndexTo.ToSceneObject(L, 1);
        // Text is loaded as a template, and a loaded asset that is not a SceneObject becomes null
        // through the cast. Either output may be null: AddChild and NewChild test the template and
        // push nil without one.
        child = LuaAPI.IsText(L, 2)
            ? GoTools.LoadTemplate(LuaAPI.ToString(L, 2)!) as SceneObject
            : LuaIndexTo.ToSceneObject(L, 2);
    }

    /// <summary>Sets the enabled flag after delay seconds of game time, when the component still exists.</summary>
    public static IEnumerator SetEnableDelayed(Behaviour? com, bool enabled, float delay)
    {
        yield return new WaitForSeconds(delay);
        // Tested after the wait, not before it, because the component can be destroyed while the
        // delay runs.
        if (com != null) com.enabled = enabled;
    }

    /// <inheritdoc cref="SetEnableDelayed(Behaviour?, bool, float)"/>
    public static IEnumerator SetEnableDelayed(Collider? com, bool enabled, float delay)
    {
        // A separate overload is needed because Collider is not a Behaviour, so the two share no
        // type here through which enabled could be set.
        yield return new WaitForSeconds(delay);
        if (com != null) com.enabled = enabled;
    }

    /// <summary>The T the slot names: the object itself, or the T of the object it designates; null (warned) when none.</summary>
    public static T? FindCom<T>(IntPtr L, int index) where T : Component
    {
        var com = LuaIndexTo.ToComponent<T>(L, index);
        // The warning does not end the call: the caller still receives null and has to test for
        // it.
        if (com == null) LogMgr.W("FindCom: {0} 未找到<{1}>组件", LuaIndexTo.ToAnyObject(L, index), typeof(T).Name);
        return com;
    }

    /// <summary>The object's component of the type a script names (through the engine's component registry), or null.</summary>
    private static Component? Named(SceneObject go, string? typeName)
    {
        // An unknown type name and a component the object lacks both come back as null, so callers
        // cannot tell the two apart.
        var type = ComponentTypes.Resolve(typeName);
        return type == null ? null : go.GetComponent(type);
    }

    /// <summary>Slot i as a type name or as a type object; null for anything else.</summary>
    private static Type? TypeOf(IntPtr L, int i)
    {
        // The exact Lua type is tested before the text is read, so a number is not taken for a
        // type name. Userdata holding anything but a Type falls to null through the cast.
        if (LuaAPI.Type(L, i) == LuaTypes.LUA_TSTRING) return ComponentTypes.Resolve(LuaAPI.ToString(L, i));
        return LuaAPI.Type(L, i) == LuaTypes.LUA_TUSERDATA ? LuaAPI.ToUserData(L, i) as Type : null;
    }

    /// <summary>
    /// Adapts a ready-made routine to the form below. An iterator runs none of its body until it is
    /// started, so if no window manager exists the routine has changed nothing.
    /// </summary>
    private static void Start(IEnumerator routine, string what) => Start(_ => routine, what);

    // Delays run on the window manager, so they stop with it and follow its game time.
    private static void Start(Func<UIManager, IEnumerator> routine, string what)
    {
        // Raises instead of dropping the delayed work silently. The routine is built only once the
        // manager is known, which lets SetActive and ReActive use the manager's own delayed
        // SetActive.
        var mgr = UIManager.Instance;
        if (mgr == null) throw new InvalidOperationException(what + ": a delay needs the window manager");
        mgr.StartCoroutine(routine(mgr));
    }

    /// <summary>
    /// Null when the slot names no node. Callers choose what that means: SetPosition, SetParent and
    /// LookAt return quietly, GetPosition and AddPosition wrap the result in Need.
    /// </summary>
    private static Transform? Node(IntPtr L, int i) => LuaIndexTo.ToComponent<Transform>(L, i);

    /// <summary>A node the function cannot work without: a missing one fails the call (logged, no results).</summary>
    private static T Need<T>(T? obj, string what) where T : Kiln.Object
        => obj != null ? obj! : throw new ArgumentException(what + ": no object");

    // ---- functions ----

    private static int AppQuit(IntPtr L)
    {
        Application.Quit();
        return 0;
    }

    // The threshold comes first: a line below it costs no argument reading.
    private static int LogI(IntPtr L)
    {
        if (LogMgr.logLevel <= LogMgr.LogLevel.I) LogMgr.Info(Line(L));
        return 0;
    }

    private static int LogD(IntPtr L)
    {
        if (LogMgr.logLevel <= LogMgr.LogLevel.D) LogMgr.Log((object)Line(L));
        return 0;
    }

    private static int LogW(IntPtr L)
    {
        if (LogMgr.logLevel <= LogMgr.LogLevel.W) LogMgr.LogWarning((object)Line(L));
        return 0;
    }

    private static int LogE(IntPtr L)
    {
        if (LogMgr.logLevel <= LogMgr.LogLevel.E) LogMgr.LogError((object)Line(L));
        return 0;
    }

    private static string Line(IntPtr L) => Libraries.Format(L, 1);

    private static int IsObject(IntPtr L)
    {
        LuaAPI.PushBoolean(L, LuaIndexTo.ToEngineObject(L, 1));
        return 1;
    }

    private static int IsActive(IntPtr L)
    {
        var go = LuaIndexTo.ToSceneObject(L, 1);
        bool self = LuaIndexOpt.OptBoolean(L, 2, true);
        // By default this reads the object's own flag; false in slot 2 asks about its ancestors
        // too. For a child switched on under an inactive parent, IsActive(go) gives true and
        // IsActive(go, false) gives false. A missing object gives false either way.
        LuaAPI.PushBoolean(L, go != null && (self ? go!.activeSelf : go!.activeInHierarchy));
        return 1;
    }

    private static int IsEnable(IntPtr L)
    {
        // A missing object fails the call, but a missing component reaches the default arm and
        // reads as false, the same answer as a disabled one.
        var go = Need(LuaIndexTo.ToSceneObject(L, 1), "IsEnable");
        var com = Named(go, LuaAPI.ToString(L, 2));
        LuaAPI.PushBoolean(L, com switch
        {
            ScriptBehaviour b => b.enabled,
            Collider c => c.enabled,
            _ => false,
        });
        return 1;
    }

    private static int Destroy(IntPtr L)
    {
        var go = LuaIndexTo.ToSceneObject(L, 1);
        // Goes through the pool manager, as AddChild does when it makes an instance; Delete is the
        // form that destroys the engine object directly.
        if (go != null) ObjectPoolManager.DestroyPooled(go, LuaIndexOpt.OptSingle(L, 2, 0f));
        return 0;
    }

    private static int Delete(IntPtr L)
    {
        var obj = LuaIndexTo.ToEngineObject(L, 1);
        if (obj == null) return 0;
        float delay = LuaIndexOpt.OptSingle(L, 2, 0f);
        // Zero, negative and NaN delays all fail the comparison and become 0. The object was taken
        // from slot 1 beforehand, because the handle in that slot is released further down.
        Kiln.Object.Destroy(obj, delay > 0f ? delay : 0f);
        // The script's handle lets go of the object now, not when Lua collects it.
        if (LuaAPI.Type(L, 1) == LuaTypes.LUA_TUSERDATA) MetaMethods.GC(L);
        return 0;
    }

    private static int Find(IntPtr L)
    {
        LuaUtil.PushEngineObject(L, FindGO(null, LuaIndexChk.ChkString(L, 1)));
        return 1;
    }

    private static int FindByName(IntPtr L)
    {
        var root = Node(L, 1);
        // Unlike FindSceneObject there is no global search to fall back on: an unresolved root
        // gives nil, and the name in slot 2 is not even checked.
        if (root == null)
        {
            LuaAPI.PushNil(L);
            return 1;
        }
        LuaAPI.PushLightUserData(L, root!.FindByName(LuaIndexChk.ChkString(L, 2)));
        return 1;
    }

    private static int FindSceneObject(IntPtr L)
    {
        var parent = Node(L, 1);
        LuaUtil.PushEngineObject(L, FindGO(parent, LuaIndexChk.ChkString(L, 2)));
        return 1;
    }

    private static int FindComponent(IntPtr L)
    {
        var parent = Node(L, 1);
        string? path = LuaAPI.ToString(L, 2);
        string? typeName = LuaAPI.ToString(L, 3);
        // Here the search runs upwards and begins at the node itself: from C in A/B/C it tries C,
        // then B, then A, and stops at the first match. An unresolved type name ends the loop
        // before its first step.
        if (path == "..")
        {
            var type = ComponentTypes.Resolve(typeName);
            Component? found = null;
            for (var t = parent; type != null && t != null && found == null; t = t!.parent) found = t!.sceneObject.GetComponent(type);
            LuaUtil.PushEngineObject(L, found);
            return 1;
        }
        // The path is read without being enforced, so a missing one must be caught before FindGO.
        // No object at the path returns no value, while an object without the component still
        // returns one result.
        var go = path == null ? null : FindGO(parent, path);
        if (go == null) return 0;
        LuaUtil.PushEngineObject(L, Named(go!, typeName));
        return 1;
    }

    private static int AddChild(IntPtr L)
    {
        ApplyParentAndChild(L, out var parent, out var template);
        if (template == null)
        {
            LuaAPI.PushNil(L);
            return 1;
        }
        // Only an absent name falls back to the template's. It is applied after creation, so the
        // instance's name does not depend on what the pool hands out.
        string name = LuaIndexOpt.OptString(L, 3, null) ?? template!.name;
        // The sibling index is passed on as given, -1 included; NewChild, by contrast, works out
        // negative indices itself.
        var go = ObjectPoolManager.AddChild(parent, template, LuaIndexOpt.OptInteger(L, 4, -1));
        if (go != null) go!.name = name;
        LuaUtil.PushEngineObject(L, go);
        return 1;
    }

    private static int NewChild(IntPtr L)
    {
        ApplyParentAndChild(L, out var parent, out var template);
        if (template == null)
        {
            LuaAPI.PushNil(L);
            return 1;
        }
        string name = LuaIndexOpt.OptString(L, 3, null) ?? template!.name;
        var go = parent.AddChild(template);
        int sibling = LuaIndexOpt.OptInteger(L, 4, -1);
        if (parent != null)
        {
            // counted from the end with the new child among them: -1 is the last place
            if (sibling < 0) sibling += parent!.transform.childCount;
            // Must follow the creation, since the count includes the new child. With three
            // children beforehand childCount is now 4, so -1 becomes 3 (last), -2 becomes 2 (just
            // before the last) and 0 puts the child first.
            go.transform.SetSiblingIndex(sibling);
        }
        go.name = name;
        LuaUtil.PushEngineObject(L, go);
        return 1;
    }

    private static int NeedChild(IntPtr L)
    {
        var parent = Need(LuaIndexTo.ToSceneObject(L, 1), "NeedChild");
        LuaUtil.PushEngineObject(L, parent.NeedChild(LuaIndexChk.ChkString(L, 2)));
        return 1;
    }

    private static int SetLayer(IntPtr L)
    {
        var go = LuaIndexTo.ToSceneObject(L, 1);
        int layer = LayerMask.NameToLayer(LuaIndexChk.ChkString(L, 2));
        bool recursive = LuaIndexOpt.OptBoolean(L, 3, true);
        // An undefined name is reported as -1 and leaves the object's layer alone: there is no layer -1.
        if (go != null && layer >= 0)
        {
            if (recursive) go!.SetLayerRecursively(layer);
            else go!.layer = layer;
        }
        // Pushed whether or not an object resolved, so the result tells about the layer name and
        // does not confirm that a layer was changed.
        LuaAPI.PushInteger(L, layer);
        return 1;
    }

    private static int HasComponent(IntPtr L)
    {
        var go = LuaIndexTo.ToSceneObject(L, 1);
        // The type is looked up only when the object exists, so a non-null type implies a non-null
        // object; the next line relies on that. DelComponent uses the same order.
        var type = go == null ? null : TypeOf(L, 2);
        LuaAPI.PushBoolean(L, type != null && go!.GetComponent(type) != null);
        return 1;
    }

    private static int AddComponent(IntPtr L)
    {
        var go = LuaIndexTo.ToSceneObject(L, 1);
        // Only a type object counts here. A type name, which HasComponent and DelComponent accept,
        // yields null and adds nothing.
        var type = LuaAPI.Type(L, 2) == LuaTypes.LUA_TUSERDATA ? LuaAPI.ToUserData(L, 2) as Type : null;
        LuaUtil.PushEngineObject(L, go != null && type != null ? go!.AddComponent(type) : null);
        return 1;
    }

    private static int DelComponent(IntPtr L)
    {
        var go = LuaIndexTo.ToSceneObject(L, 1);
        var type = go == null ? null : TypeOf(L, 2);
        // One call destroys the single component GetComponent returns; others of the same type
        // stay.
        if (type != null) Kiln.Object.Destroy(go!.GetComponent(type));
        return 0;
    }

    private static int SendMessage(IntPtr L)
    {
        var go = LuaIndexTo.ToSceneObject(L, 1);
        // Checked before the object is tested, so a bad method name is reported even when the
        // object is missing or inactive. Those two cases then return without sending.
        string method = LuaIndexChk.ChkString(L, 2);
        if (go == null || !go!.activeInHierarchy) return 0;
        // IsNone is about a slot past the last argument: only then is the conversion skipped and
        // null sent.
        object? arg = LuaAPI.IsNone(L, 3) ? null : LuaIndexTo.ToAnyObject(L, 3);
        go.SendMessage(method, arg, SendMessageOptions.RequireReceiver);
        return 0;
    }

    private static int SetActive(IntPtr L)
    {
        var go = LuaIndexTo.ToSceneObject(L, 1);
        if (go == null) return 0;
        // Lua truth rules apply, so a missing second argument counts as false and switches the
        // object off.
        bool active = LuaAPI.ToBoolean(L, 2);
        float delay = LuaIndexOpt.OptSingle(L, 3, 0f);
        string? subPath = LuaIndexOpt.OptString(L, 4, null);
        // Resolved now even for the delayed form: the delay acts on the object found at call time,
        // whatever stands at that path later.
        var target = string.IsNullOrEmpty(subPath) ? go : FindGO(go!.transform, subPath!);
        if (delay > 0f) Start(mgr => mgr.SetActive(target, active, delay), "SetActive");
        else if (target != null) target!.SetActive(active);
        else throw new ArgumentException("SetActive: nothing at \"" + subPath + "\" below " + go!.name);
        return 0;
    }

    private static int ReActive(IntPtr L)
    {
        var go = LuaIndexTo.ToSceneObject(L, 1);
        if (go == null) return 0;
        float delay = LuaIndexOpt.OptSingle(L, 2, 0f);
        // Switching off first makes the later activation a real change; an object already active
        // would otherwise see none. With a delay it stays off until the time has passed.
        go!.SetActive(false);
        if (delay > 0f) Start(mgr => mgr.SetActive(go, true, delay), "ReActive");
        else go.SetActive(true);
        return 0;
    }

    private static int SetEnable(IntPtr L)
    {
        var go = LuaIndexTo.ToSceneObject(L, 1);
        // A missing object is an argument error naming what slot 1 held, where SetActive and
        // ReActive return quietly.
        if (go == null)
            return LuaAPI.L_ArgError(L, 1, Libraries.Format("userdata(Kiln.SceneObject) expected, got {0}", new[] { LuaIndexTo.ToAnyObject(L, 1) }));
        string typeName = LuaIndexChk.ChkString(L, 2);
        bool enabled = LuaAPI.ToBoolean(L, 3);
        float delay = (float)LuaIndexOpt.OptNumber(L, 4, 0);
        // Behaviour and Collider each carry their own enabled flag, hence two cases. A missing
        // component, or one of any other kind, matches neither and the call does nothing. Only a
        // positive delay needs the window manager.
        switch (Named(go!, typeName))
        {
            case Behaviour b:
                if (delay <= 0f) b.enabled = enabled;
                else Start(SetEnableDelayed(b, enabled, delay), "SetEnable");
                break;
            case Collider c:
                if (delay <= 0f) c.enabled = enabled;
                else Start(SetEnableDelayed(c, enabled, delay), "SetEnable");
                break;
        }
        return 0;
    }

    private static int SetParent(IntPtr L)
    {
        var child = Node(L, 1);
        if (child == null) return 0;
        // A slot that names no node leaves this null, and it is passed on that way as "no parent".
        var parent = Node(L, 2);
        bool worldStays = LuaIndexOpt.OptBoolean(L, 3, true);
        child!.SetParent(parent, worldStays);
        // A layout node keeps its local values: its anchors place it.
        if (!worldStays && child is not RectTransform)
        {
            // Reached only when the world placement is not kept: the child then sits at the
            // parent's origin, unrotated and at unit scale, whatever local values it had before.
            child.localPosition = Vector3.zero;
            child.localRotation = Quaternion.identity;
            child.localScale = Vector3.one;
        }
        return 0;
    }

    private static int SetSibling(IntPtr L)
    {
        var node = Node(L, 1);
        int index = LuaIndexChk.ChkInteger(L, 2);
        if (node == null) return 0;
        if (index < 0)
        {
            var parent = node!.parent ?? throw new ArgumentException("SetSibling: a negative index needs a parent");
            // The node is already among the children, so with five of them -1 becomes 4, the last
            // place. Indices from zero up skip this and need no parent.
            index += parent.childCount;
        }
        node!.SetSiblingIndex(index);
        return 0;
    }

    private static int SetPosition(IntPtr L)
    {
        var node = Node(L, 1);
        if (node == null) return 0;
        bool local = LuaIndexOpt.OptBoolean(L, 5, true);
        // The space is chosen first because the current position supplies the defaults for omitted
        // axes. From a local position of (1, 5, 3), SetPosition(node, nil, 2) gives (1, 2, 3).
        var p = local ? node!.localPosition : node!.position;
        p = new Vector3((float)LuaIndexOpt.OptNumber(L, 2, p.x), (float)LuaIndexOpt.OptNumber(L, 3, p.y), (float)LuaIndexOpt.OptNumber(L, 4, p.z));
        if (local) node.localPosition = p;
        else node.position = p;
        return 0;
    }

    private static int GetPosition(IntPtr L)
    {
        var node = Need(Node(L, 1), "GetPosition");
        return PushPosition(L, LuaIndexOpt.OptBoolean(L, 2, true) ? node.localPosition : node.position);
    }

    private static int AddPosition(IntPtr L)
    {
        var node = Need(Node(L, 1), "AddPosition");
        // A slot that holds no number reads as 0, so an omitted axis is left where it is.
        var d = new Vector3((float)LuaAPI.ToNumber(L, 2), (float)LuaAPI.ToNumber(L, 3), (float)LuaAPI.ToNumber(L, 4));
        Vector3 p;
        // The sum is kept in p and returned to the script as computed; it is not read back from
        // the node.
        if (LuaIndexOpt.OptBoolean(L, 5, true)) node.localPosition = p = node.localPosition + d;
        else node.position = p = node.position + d;
        return PushPosition(L, p);
    }

    private static int PushPosition(IntPtr L, Vector3 p)
    {
        LuaAPI.PushNumber(L, p.x);
        LuaAPI.PushNumber(L, p.y);
        LuaAPI.PushNumber(L, p.z);
        // Must match the three pushes above; GetPosition and AddPosition return this count as
        // their own, giving the script x, y, z as separate values.
        return 3;
    }

    private static int LookAt(IntPtr L)
    {
        var node = Node(L, 1);
        var target = Node(L, 2);
        // Both nodes must resolve; otherwise the rotation is left as it was and no error is
        // raised.
        if (node != null && target != null) node!.LookAt(target!);
        return 0;
    }
}
