/*
 * Gives Lua scripts reference tables of a window's parts, text lengths, localisation, resolution,
 * window depth, sizes, positions and placement. Functions read their arguments from numbered stack
 * slots and return how many values they pushed. The longest path is GenLuaTable: OwnKeys and Walk
 * fill the table on top of the stack, and Walk and Nested call each other to build subtables.
 * These helpers must therefore leave the stack as they found it, apart from the one table Nested
 * adds. Walk also borrows the static s_Widgets list and empties it before moving on.
 */
using System.Globalization;
using Kiln;
using Kiln.Widgets;
using Tovrik.Asset;

/// <summary>The widget library's reference tables, localisation, windows, sizes, positions and layout.</summary>
public static partial class LibWidget
{
    private const string AtlasMissing = "获取图集失败：{0}";

    /// <summary>Collects a hierarchy's widgets for "GenLuaTable"; emptied after each use.</summary>
    private static readonly List<UIWidget> s_Widgets = new();

    private static int Len(IntPtr L)
    {
        // Length counts UTF-16 units of the text. A number is measured in its text form, so 10
        // gives 2 and 2.5 gives 3; other types, nil included, throw.
        string text = LuaAPI.Type(L, 1) switch
        {
            Selenic.LuaTypes.LUA_TSTRING => LuaAPI.ToString(L, 1)!,
            Selenic.LuaTypes.LUA_TNUMBER => NumberText(L, 1),
            _ => throw new ArgumentException("Len: a string or a number expected, got " + LuaAPI.TypeName(LuaAPI.Type(L, 1))),
        };
        LuaAPI.PushInteger(L, text.Length);
        return 1;
    }

    /// <summary>A number's Lua text form ("2.5", "10"), read from a copy so the slot keeps its number.</summary>
    private static string NumberText(IntPtr L, int index)
    {
        LuaAPI.PushValue(L, index);
        string s = LuaAPI.ToString(L, -1) ?? "";
        LuaAPI.Pop(L, 1);
        return s;
    }

    private static int GetStringLen(IntPtr L)
    {
        LuaAPI.PushInteger(L, LuaIndexChk.ChkString(L, 1).Length);
        return 1;
    }

    // ---- reference tables ----

    private static int GenLuaTable(IntPtr L)
    {
        var root = LuaIndexTo.ToSceneObject(L, 1);
        // A missing root returns no value at all, not an empty table.
        if (root == null) return 0;
        string? rootKey = LuaAPI.ToString(L, 2);
        LuaAPI.NewTable(L);
        // Later writes replace earlier ones under the same key: first the root key, then the short
        // component keys, then the children. A child stored as "btn" thus hides the root's own
        // button.
        if (!string.IsNullOrEmpty(rootKey)) SetObject(L, rootKey, root);
        OwnKeys(L, root);
        Walk(L, root.transform);
        return 1;
    }

    /// <summary>The object's input components under their short keys; a later pair with the same key wins.</summary>
    private static void OwnKeys(IntPtr L, SceneObject go)
    {
        SetIf(L, "btn", go.GetComponent<UIButton>());
        SetIf(L, "tgl", go.GetComponent<UIToggle>());
        SetIf(L, "ntf", go.GetComponent<UINotify>());
        SetIf(L, "sld", go.GetComponent<UISlider>());
        // Shares "sld" with the slider above. A progress bar found here replaces it, and when
        // there is none SetIf writes nothing, so the slider stays.
        SetIf(L, "sld", go.GetComponent<UIProgressBar>());
        SetIf(L, "inp", go.GetComponent<UIInput>());
    }

    private static void SetIf(IntPtr L, string key, Component? c)
    {
        // An absent component leaves its key unset, so scripts read nil.
        if (c != null) SetObject(L, key, c);
    }

    /// <summary>T[key] = object, T on the top of the stack.</summary>
    private static void SetObject(IntPtr L, string key, Kiln.Object o)
    {
        LuaAPI.PushString(L, key);
        LuaUtil.PushEngineObject(L, o);
        // With key and value pushed, the table lies at -3. RawSet pops both, which leaves the
        // table on top for the next write.
        LuaAPI.RawSet(L, -3);
    }

    /// <summary>The first input component of an object, in the order the tables prefer them.</summary>
    private static Component? FirstControl(SceneObject go)
    {
        Component? c = go.GetComponent<UIButton>();
        // Compared with == rather than joined by ??, because only == applies the engine's rule
        // that a destroyed component counts as null.
        if (c == null) c = go.GetComponent<UIToggle>();
        if (c == null) c = go.GetComponent<UINotify>();
        if (c == null) c = go.GetComponent<UISlider>();
        if (c == null) c = go.GetComponent<UIProgressBar>();
        if (c == null) c = go.GetComponent<UIInput>();
        return c;
    }

    /// <summary>
    /// Expects the table to fill on top of the stack and leaves it there. An object's name decides
    /// whether it becomes a subtable, a template, a plain transform, a control or a source of
    /// widgets.
    /// </summary>
    private static void Walk(IntPtr L, Transform parent)
    {
        int n = parent.childCount;
        for (int i = 0; i < n; i++)
        {
            var child = parent.GetChild(i);
            var go = child.sceneObject;
            string name = go.name;
            // Skips the object with everything below it: "bg" and "Panel_" are passed over,
            // "btnOk" is not. The length test also keeps name[^1] valid for an empty name.
            if (name.Length <= 2 || name[^1] == '_') continue;
            if (name.StartsWith("Sub", StringComparison.Ordinal) || name.StartsWith("Grp", StringComparison.Ordinal))
            {
                LuaAPI.PushString(L, name);
                // Nested leaves exactly one new table above the pushed name, which is the pair
                // RawSet needs. "SubInfo" becomes T.SubInfo, with the object itself at
                // T.SubInfo.root.
                Nested(L, go, "root");
                LuaAPI.RawSet(L, -3);
            }
            else if (name.StartsWith("ent", StringComparison.Ordinal))
            {
                // The list's item template; its numbered copies are items, not references.
                if (char.IsAsciiDigit(name[^1])) continue;
                // The key is fixed whatever the full name, so "entItem" is stored as T.Ent, and a
                // second template under the same parent would replace the first.
                LuaAPI.PushString(L, "Ent");
                Nested(L, go, "go");
                LuaAPI.RawSet(L, -3);
                go.SetActive(false);
            }
            else if (name.StartsWith("Elm", StringComparison.Ordinal))
            {
                // Stored as a transform, and its children are not visited.
                SetObject(L, name, child);
            }
            else
            {
                var control = FirstControl(go);
                if (control != null)
                {
                    // The control stands for the whole object, so nothing below it gets a key.
                    SetObject(L, name, control);
                    continue;
                }
                // Without a control, the widgets of the whole branch, inactive ones included, go
                // flat into the current table. Prefixes such as "Sub" have no effect down there.
                go.GetComponentsInChildren(true, s_Widgets);
                try
                {
                    foreach (var w in s_Widgets)
                    {
                        string wn = w.sceneObject.name;
                        // These marks keep a widget out of the table: a leading '&' or a trailing
                        // '=' or '_'. The two-character limit above does not apply here, so a
                        // nested "bg" is stored. Of equal names, the last one wins.
                        if (wn.Length == 0 || wn[0] == '&' || wn[^1] == '=' || wn[^1] == '_') continue;
                        SetObject(L, wn, w);
                    }
                }
                finally { s_Widgets.Clear(); }
            }
        }
    }

    /// <summary>Pushes a table of the object's own keys, itself under <paramref name="selfKey"/> and its walked children.</summary>
    private static void Nested(IntPtr L, SceneObject go, string selfKey)
    {
        LuaAPI.NewTable(L);
        OwnKeys(L, go);
        // Written between the component keys and the children, so a child stored under the same
        // name would replace it.
        SetObject(L, selfKey, go);
        Walk(L, go.transform);
    }

    // ---- localisation and resolution ----

    private static int LoadLocalize(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        // Returns before the file is loaded; the texts change only when the callback runs. If no
        // live TextAsset arrives, LoadCSV is given null.
        Assets("LoadLocalize").LoadAsync(typeof(TextAsset), path, LoadMethod.Default, (_, obj, _) => Localization.LoadCSV(obj is TextAsset t && t != null ? t.bytes : null));
        return 0;
    }

    private static int Localize(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        string key = LuaIndexChk.ChkString(L, 2);
        // Adds the UILocalize component when the object has none. A path that finds nothing is
        // logged and the call ends quietly.
        var loc = GetComponentSafely<UILocalize>(path);
        if (loc != null) loc.key = key;
        return 0;
    }

    private static int SetLocalize(IntPtr L)
    {
        Localization.language = LuaAPI.ToString(L, 1) ?? "";
        return 0;
    }

    private static int LimitResolution(IntPtr L)
    {
        var mgr = Assets("LimitResolution");
        var raw = mgr.RawResolution;
        int fallback = Math.Min(raw.height, mgr.resHeight);
        // With a raw height of 1080 and resHeight 720, nil gives 720, 900 stays 900, and 2000
        // exceeds the raw height and falls back to 720.
        int h = LuaAPI.IsNoneOrNil(L, 1) ? fallback : LuaAPI.ToInteger(L, 1);
        if (h > raw.height) h = fallback;
        var modes = Screen.resolutions;
        int best = -1, bestDiff = int.MaxValue;
        for (int i = 0; i < modes.Length; i++)
        {
            int d = Math.Abs(h - modes[i].height);
            // The strict comparison keeps the first of several modes that are equally near.
            if (d < bestDiff) { best = i; bestDiff = d; }
            if (d == 0) break;
        }
        // A mode is used only when it is less than 100 lines away. For h = 720, a nearest height
        // of 768 is taken, but with 1080 as the nearest, or no modes at all, the call passes width
        // 0 and 720 itself.
        if (best < 0 || bestDiff >= 100) mgr.SetResolution(0, h);
        else mgr.SetResolution(modes[best].width, modes[best].height);
        // Runs after the resolution is set so that the scales are refreshed against the new size;
        // the draw calls are rebuilt last.
        foreach (var root in UIRoot.list)
        {
            var scale = root != null ? root.sceneObject.GetComponent<UIAutoScale>() : null;
            if (scale != null) scale.Refresh();
        }
        UIPanel.RebuildAllDrawCalls();
        return 0;
    }

    // ---- windows ----

    private static int CalculateNextDepth(IntPtr L)
    {
        var root = LuaIndexTo.ToSceneObject(L, 1);
        if (root == null)
        {
            LuaAPI.PushInteger(L, 0);
            return 1;
        }
        var exclude = Com<UIWidget>(L, 2);
        // Remembered only if it was active itself, so the finally does not switch on an object
        // that was already off.
        var excluded = exclude != null && exclude.sceneObject.activeSelf ? exclude.sceneObject : null;
        if (excluded != null) excluded.SetActive(false);
        // The excluded object is inactive while the depth is computed, and the finally switches it
        // back on even if that throws.
        try { LuaAPI.PushInteger(L, UIMath.CalculateNextDepth(root)); }
        finally { if (excluded != null) excluded.SetActive(true); }
        return 1;
    }

    private static int ClearAll(IntPtr L)
    {
        UIManager.ClearAll();
        return 0;
    }

    private static int Create(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        int depth = LuaIndexChk.ChkInteger(L, 2);
        LuaUtil.PushEngineObject(L, UIManager.Create(path, depth));
        return 1;
    }

    private static int PanelVisible(IntPtr L)
    {
        int depth = LuaIndexChk.ChkInteger(L, 1);
        UIManager.PanelVisible(depth, LuaAPI.ToBoolean(L, 2));
        return 0;
    }

    // ---- sizes, positions, alpha, colour ----

    private static int GetRectSize(IntPtr L)
    {
        var t = Com<Transform>(L, 1);
        // A missing transform gives a zero size, so scripts always get a vector.
        Vector3Binding.PushUData(L, t != null ? UIMath.CalculateRelativeWidgetBounds(t).size : Vector3.zero);
        return 1;
    }

    private static int GetDimension(IntPtr L)
    {
        var w = Com<UIWidget>(L, 1);
        if (w == null)
        {
            // Two nils keep the result count the same as for a real widget.
            LuaAPI.PushNil(L);
            LuaAPI.PushNil(L);
            return 2;
        }
        LuaAPI.PushInteger(L, w.width);
        LuaAPI.PushInteger(L, w.height);
        return 2;
    }

    private static int SetDimension(IntPtr L)
    {
        var w = Com<UIWidget>(L, 1);
        if (w == null) return 0;
        w.width = LuaIndexOpt.OptInteger(L, 2, w.width);
        // An omitted size keeps its value. The default height is read after the width is written,
        // so it includes any change the width made to it.
        w.height = LuaIndexOpt.OptInteger(L, 3, w.height);
        return 0;
    }

    private static int GetPosition(IntPtr L)
    {
        var t = Com<Transform>(L, 1);
        // Returns no values here, against three for a live transform.
        if (t == null) return 0;
        var p = t.localPosition;
        LuaAPI.PushNumber(L, p.x);
        LuaAPI.PushNumber(L, p.y);
        LuaAPI.PushNumber(L, p.z);
        return 3;
    }

    private static int SetPosition(IntPtr L)
    {
        var t = Com<Transform>(L, 1);
        if (t == null) return 0;
        var p = t.localPosition;
        // Omitted axes keep their value: passing nil and 50 for a transform at (10, 20, 0) gives
        // (10, 50, 0).
        t.localPosition = new Vector3(LuaIndexOpt.OptSingle(L, 2, p.x), LuaIndexOpt.OptSingle(L, 3, p.y), LuaIndexOpt.OptSingle(L, 4, p.z));
        return 0;
    }

    private static int AddPosition(IntPtr L)
    {
        var t = Com<Transform>(L, 1);
        if (t == null) return 0;
        // Moves in local space by x and y only; z is unchanged.
        t.localPosition += new Vector3(LuaIndexTo.ToSingle(L, 2), LuaIndexTo.ToSingle(L, 3), 0f);
        return 0;
    }

    private static int Overlay(IntPtr L)
    {
        var t = LuaIndexTo.ToComponent<Transform>(L, 1);
        var from = Com<Camera>(L, 3);
        // Slot 2 selects the form: a point or a transform to overlay. Only the point form also
        // accepts a layer number in slot 4 in place of a camera.
        if (LuaAPI.IsClass(L, 2, "Kiln.Vector3"))
        {
            var point = Vector3Binding.ToVector3(L, 2);
            Camera? to;
            if (LuaAPI.IsNumber(L, 4))
            {
                var ui = UICamera.FindCameraForLayer(LuaAPI.ToInteger(L, 4));
                // A layer without a camera gives null, which is passed on to UIUtil.Overlay.
                to = ui != null ? ui.cachedCamera : null;
            }
            else to = Com<Camera>(L, 4);
            UIUtil.Overlay(Untested(t, "Overlay"), point, from, to);
        }
        else UIUtil.Overlay(Untested(t, "Overlay"), Com<Transform>(L, 2), from, Com<Camera>(L, 4));
        return 0;
    }

    /// <summary>
    /// Turns an absent or destroyed object into an exception that names the calling function, where
    /// most functions here simply return.
    /// </summary>
    private static T Untested<T>(T? o, string what) where T : Kiln.Object
        => o != null ? o : throw new NullReferenceException(what + ": no " + typeof(T).Name);

    private static int SetAlpha(IntPtr L)
    {
        var go = LuaIndexTo.ToSceneObject(L, 1);
        if (go == null) return 0;
        float a = LuaIndexTo.ToSingle(L, 2);
        // A panel takes precedence; if the object also has a widget, that widget's own alpha is
        // left as it was.
        var panel = go.GetComponent<UIPanel>();
        if (panel != null) panel.alpha = a;
        else
        {
            var w = go.GetComponent<UIWidget>();
            if (w != null) w.alpha = a;
        }
        return 0;
    }

    private static int UIPanelOffSet(IntPtr L)
    {
        // Need throws when the panel is missing, so this call fails instead of returning quietly.
        var panel = Need<UIPanel>(L, 1, "UIPanelOffSet");
        panel.clipOffset = new Vector2(LuaIndexTo.ToSingle(L, 2), LuaIndexTo.ToSingle(L, 3));
        return 0;
    }

    private static int SetAnchorPivot(IntPtr L)
    {
        var go = Untested(LuaIndexTo.ToSceneObject(L, 1), "SetAnchorPivot");
        var w = Must(go.GetComponent<UIWidget>(), () => new NullReferenceException("SetAnchorPivot: no widget on " + go.name));
        // Read as a number, cut to an integer and cast; names are not looked up, unlike in
        // AnchorTo, which goes through EnumArg.
        w.pivot = (UIWidget.Pivot)(int)LuaIndexTo.ToSingle(L, 2);
        return 0;
    }

    private static int GetPkgName(IntPtr L)
    {
        var com = Com<LuaComponent>(L, 1);
        LuaAPI.PushString(L, com != null ? com.GetPackName() : null);
        return 1;
    }

    // ---- placement ----

    private static int FollowTarget(IntPtr L)
    {
        var go = LuaIndexTo.ToSceneObject(L, 1);
        if (go == null) return 0;
        var follow = go.NeedComponent<UIFollowTarget>();
        var cam = Com<Camera>(L, 3);
        if (LuaAPI.IsClass(L, 2, "Kiln.Vector3")) follow.SetFollowTarget(cam, Vector3Binding.ToVector3(L, 2));
        else
        {
            // The transform form has no camera argument, so the camera is set first, before the
            // target.
            follow.gameCamera = cam;
            follow.SetFollowTarget(Com<Transform>(L, 2));
        }
        LuaUtil.PushEngineObject(L, follow);
        return 1;
    }

    private static int AnchorTo(IntPtr L)
    {
        var t = Com<Transform>(L, 1);
        // A name the enumeration lacks throws here, before anything is moved.
        var pivot = EnumArg<UIWidget.Pivot>(L, 2, "AnchorTo");
        var target = Com<Transform>(L, 3);
        var targetPivot = EnumArg<UIWidget.Pivot>(L, 4, "AnchorTo");
        int h = LuaIndexOpt.OptInteger(L, 5, 0), v = LuaIndexOpt.OptInteger(L, 6, 0);
        bool once = LuaIndexOpt.OptBoolean(L, 7, true);
        Component? rect = t != null ? t.sceneObject.GetComponent<UIWidget>() : null;
        UIUtil.AnchorTo(rect, pivot, target, targetPivot, h, v, once);
        // Read after UIUtil.AnchorTo, so the script gets the position that call left; a missing
        // transform gives zero.
        Vector3Binding.PushUData(L, t != null ? t.localPosition : Vector3.zero);
        return 1;
    }

    private static int InsideScreen(IntPtr L)
    {
        UIUtil.KeepInsideScreen(LuaIndexTo.ToSceneObject(L, 1), LuaIndexTo.ToSceneObject(L, 2));
        return 0;
    }

    private static int SetArray(IntPtr L)
    {
        var root = Com<Transform>(L, 1);
        if (root == null)
        {
            LogMgr.W("SetArray: 不存在的根节点");
            return 0;
        }
        root.sceneObject.SetActive(true);
        int n = root.childCount;
        int count = LuaAPI.ToInteger(L, 2);
        // Without slot 3 all children count as shown, so only the colour separates those below
        // count from the rest.
        int shown = LuaIndexOpt.OptInteger(L, 3, n);
        var on = LuaAPI.IsNoneOrNil(L, 4) ? Color.white : ColorBinding.ToColor(L, 4);
        var off = LuaAPI.IsNoneOrNil(L, 5) ? Color.cyan : ColorBinding.ToColor(L, 5);
        for (int i = 0; i < n; i++)
        {
            var child = root.GetChild(i).sceneObject;
            // With 5 children, count 2 and shown 4, widgets 0 and 1 get the first colour, 2 and 3
            // the second, and 4 is hidden. A child without a widget cannot show a colour, so count
            // alone decides and overrides shown: only 0 and 1 stay active.
            child.SetActive(i < shown);
            var w = child.GetComponent<UIWidget>();
            if (w != null) w.color = i < count ? on : off;
            else child.SetActive(i < count);
        }
        var layout = root.sceneObject.GetComponent<IWidgetLayout>();
        // Comes after the loop so that the layout sees which children ended up active. An
        // interface reference does not get the engine's null comparison, hence the Exists test.
        if (GoTools.Exists(layout)) layout.Reposition();
        return 0;
    }
}
