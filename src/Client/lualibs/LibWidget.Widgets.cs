using System.Globalization;
using Kiln;
using Kiln.Widgets;
using Tovrik.Asset;

/// <summary>The widget library's reference tables, localisation, windows, sizes, positions, colours, texts, sprites and layout.</summary>
public static partial class LibWidget
{
    private const string AtlasMissing = "获取图集失败：{0}";

    /// <summary>Collects a hierarchy's widgets for "GenLuaTable"; emptied after each use.</summary>
    private static readonly List<UIWidget> s_Widgets = new();

    private static int Len(IntPtr L)
    {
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
        if (root == null) return 0;
        string? rootKey = LuaAPI.ToString(L, 2);
        LuaAPI.NewTable(L);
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
        SetIf(L, "sld", go.GetComponent<UIProgressBar>());
        SetIf(L, "inp", go.GetComponent<UIInput>());
    }

    private static void SetIf(IntPtr L, string key, Component? c)
    {
        if (c != null) SetObject(L, key, c);
    }

    /// <summary>T[key] = object, T on the top of the stack.</summary>
    private static void SetObject(IntPtr L, string key, Kiln.Object o)
    {
        LuaAPI.PushString(L, key);
        LuaUtil.PushEngineObject(L, o);
        LuaAPI.RawSet(L, -3);
    }

    /// <summary>The first input component of an object, in the order the tables prefer them.</summary>
    private static Component? FirstControl(SceneObject go)
    {
        Component? c = go.GetComponent<UIButton>();
        if (c == null) c = go.GetComponent<UIToggle>();
        if (c == null) c = go.GetComponent<UINotify>();
        if (c == null) c = go.GetComponent<UISlider>();
        if (c == null) c = go.GetComponent<UIProgressBar>();
        if (c == null) c = go.GetComponent<UIInput>();
        return c;
    }

    private static void Walk(IntPtr L, Transform parent)
    {
        int n = parent.childCount;
        for (int i = 0; i < n; i++)
        {
            var child = parent.GetChild(i);
            var go = child.sceneObject;
            string name = go.name;
            if (name.Length <= 2 || name[^1] == '_') continue;
            if (name.StartsWith("Sub", StringComparison.Ordinal) || name.StartsWith("Grp", StringComparison.Ordinal))
            {
                LuaAPI.PushString(L, name);
                Nested(L, go, "root");
                LuaAPI.RawSet(L, -3);
            }
            else if (name.StartsWith("ent", StringComparison.Ordinal))
            {
                // The list's item template; its numbered copies are items, not references.
                if (char.IsAsciiDigit(name[^1])) continue;
                LuaAPI.PushString(L, "Ent");
                Nested(L, go, "go");
                LuaAPI.RawSet(L, -3);
                go.SetActive(false);
            }
            else if (name.StartsWith("Elm", StringComparison.Ordinal))
            {
                SetObject(L, name, child);
            }
            else
            {
                var control = FirstControl(go);
                if (control != null)
                {
                    SetObject(L, name, control);
                    continue;
                }
                go.GetComponentsInChildren(true, s_Widgets);
                try
                {
                    foreach (var w in s_Widgets)
                    {
                        string wn = w.sceneObject.name;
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
        SetObject(L, selfKey, go);
        Walk(L, go.transform);
    }

    // ---- localisation and resolution ----

    private static int LoadLocalize(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        Assets("LoadLocalize").LoadAsync(typeof(TextAsset), path, LoadMethod.Default, (_, obj, _) => Localization.LoadCSV(obj is TextAsset t && t != null ? t.bytes : null));
        return 0;
    }

    private static int Localize(IntPtr L)
    {
        string path = LuaIndexChk.ChkString(L, 1);
        string key = LuaIndexChk.ChkString(L, 2);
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
        int h = LuaAPI.IsNoneOrNil(L, 1) ? fallback : LuaAPI.ToInteger(L, 1);
        if (h > raw.height) h = fallback;
        var modes = Screen.resolutions;
        int best = -1, bestDiff = int.MaxValue;
        for (int i = 0; i < modes.Length; i++)
        {
            int d = Math.Abs(h - modes[i].height);
            if (d < bestDiff) { best = i; bestDiff = d; }
            if (d == 0) break;
        }
        if (best < 0 || bestDiff >= 100) mgr.SetResolution(0, h);
        else mgr.SetResolution(modes[best].width, modes[best].height);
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
        var excluded = exclude != null && exclude.sceneObject.activeSelf ? exclude.sceneObject : null;
        if (excluded != null) excluded.SetActive(false);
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
        Vector3Binding.PushUData(L, t != null ? UIMath.CalculateRelativeWidgetBounds(t).size : Vector3.zero);
        return 1;
    }

    private static int GetDimension(IntPtr L)
    {
        var w = Com<UIWidget>(L, 1);
        if (w == null)
        {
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
        w.height = LuaIndexOpt.OptInteger(L, 3, w.height);
        return 0;
    }

    private static int GetPosition(IntPtr L)
    {
        var t = Com<Transform>(L, 1);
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
        t.localPosition = new Vector3(LuaIndexOpt.OptSingle(L, 2, p.x), LuaIndexOpt.OptSingle(L, 3, p.y), LuaIndexOpt.OptSingle(L, 4, p.z));
        return 0;
    }

    private static int AddPosition(IntPtr L)
    {
        var t = Com<Transform>(L, 1);
        if (t == null) return 0;
        t.localPosition += new Vector3(LuaIndexTo.ToSingle(L, 2), LuaIndexTo.ToSingle(L, 3), 0f);
        return 0;
    }

    private static int Overlay(IntPtr L)
    {
        var t = LuaIndexTo.ToComponent<Transform>(L, 1);
        var from = Com<Camera>(L, 3);
        if (LuaAPI.IsClass(L, 2, "Kiln.Vector3"))
        {
            var point = Vector3Binding.ToVector3(L, 2);
            Camera? to;
            if (LuaAPI.IsNumber(L, 4))
            {
                var ui = UICamera.FindCameraForLayer(LuaAPI.ToInteger(L, 4));
                to = ui != null ? ui.cachedCamera : null;
            }
            else to = Com<Camera>(L, 4);
            UIUtil.Overlay(Untested(t, "Overlay"), point, from, to);
        }
        else UIUtil.Overlay(Untested(t, "Overlay"), Com<Transform>(L, 2), from, Com<Camera>(L, 4));
        return 0;
    }

    private static T Untested<T>(T? o, string what) where T : Kiln.Object
        => o != null ? o : throw new NullReferenceException(what + ": no " + typeof(T).Name);

    private static int SetAlpha(IntPtr L)
    {
        var go = LuaIndexTo.ToSceneObject(L, 1);
        if (go == null) return 0;
        float a = LuaIndexTo.ToSingle(L, 2);
        var panel = go.GetComponent<UIPanel>();
        if (panel != null) panel.alpha = a;
        else
        {
            var w = go.GetComponent<UIWidget>();
            if (w != null) w.alpha = a;
        }
        return 0;
    }

    /// <summary>A colour as hexadecimal text of its packed 32 bits, red in the top byte, without leading zeros.</summary>
    public static string ColorText(Color c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        uint packed = (B(c.r) << 24) | (B(c.g) << 16) | (B(c.b) << 8) | B(c.a);
        return packed.ToString("x", CultureInfo.InvariantCulture);
    }

    private static int GetColor(IntPtr L)
    {
        var w = Com<UIWidget>(L, 1);
        if (w == null)
        {
            LuaAPI.PushNil(L);
            return 1;
        }
        LuaAPI.PushString(L, ColorText(w.color));
        return 1;
    }

    private static int SetColor(IntPtr L)
    {
        var w = Com<UIWidget>(L, 1);
        if (w != null) w.color = ColorBinding.ToColor(L, 2);
        return 0;
    }

    // ---- texts, sprites, atlases, textures, fonts ----

    // Scripts set a label's text every frame whether it changed or not: the unchanged case reads the label
    // userdata directly and compares the Lua bytes with the shown text without making a string.
    private static int SetText(IntPtr L)
    {
        var label = LuaAPI.ToUserData(L, 1) as UILabel;
        if (label == null) label = Need<UILabel>(L, 1, "SetText");
        // A number reads as its text here as it would below; anything else has no bytes.
        IntPtr p = LuaAPI.ToLString(L, 2, out int len);
        if (p != IntPtr.Zero && SameText(p, len, label.text)) return 0;
        label.text = LuaAPI.ToString(L, 2) ?? "";
        return 0;
    }

    /// <summary>
    /// Whether UTF-8 bytes are exactly <paramref name="text"/>, decoded in place. Anything not well formed
    /// answers false, so the caller sets the text the usual way.
    /// </summary>
    internal static unsafe bool SameText(IntPtr bytes, int len, string text)
    {
        // A UTF-16 unit takes one to three UTF-8 bytes.
        if (text.Length > len || text.Length * 3 < len) return false;
        byte* b = (byte*)bytes;
        int i = 0, j = 0;
        while (i < len)
        {
            int c = b[i];
            if (c < 0x80)
            {
                if (j >= text.Length || text[j] != c) return false;
                i++;
                j++;
                continue;
            }
            int extra, min;
            if ((c & 0xE0) == 0xC0) { c &= 0x1F; extra = 1; min = 0x80; }
            else if ((c & 0xF0) == 0xE0) { c &= 0x0F; extra = 2; min = 0x800; }
            else if ((c & 0xF8) == 0xF0) { c &= 0x07; extra = 3; min = 0x10000; }
            else return false;
            if (i + extra >= len) return false;
            for (int k = 1; k <= extra; k++)
            {
                int x = b[i + k];
                if ((x & 0xC0) != 0x80) return false;
                c = (c << 6) | (x & 0x3F);
            }
            if (c < min || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) return false;
            if (c < 0x10000)
            {
                if (j >= text.Length || text[j] != c) return false;
                j++;
            }
            else
            {
                c -= 0x10000;
                if (j + 1 >= text.Length || text[j] != (char)(0xD800 + (c >> 10)) || text[j + 1] != (char)(0xDC00 + (c & 0x3FF))) return false;
                j += 2;
            }
            i += 1 + extra;
        }
        return j == text.Length;
    }

    private static int SetSprite(IntPtr L)
    {
        var sprite = Com<UISprite>(L, 1);
        string path = LuaIndexChk.ChkString(L, 2);
        if (sprite == null) return 0;
        sprite.snap = LuaIndexOpt.OptBoolean(L, 3, false);
        int slash = path.LastIndexOf('/');
        if (slash < 0)
        {
            sprite.spriteName = path;
            if (sprite.snap) sprite.MakePixelPerfect();
            return 0;
        }
        LoadAtlas(sprite, path[..slash], path[(slash + 1)..]);
        return 0;
    }

    private static int SetAtlas(IntPtr L)
    {
        var sprite = Com<UISprite>(L, 1);
        if (sprite == null) return 0;
        if (LuaAPI.IsText(L, 2)) LoadAtlas(sprite, LuaAPI.ToString(L, 2)!, null);
        else sprite.atlas = LuaIndexTo.ToComponent<UIAtlas>(L, 2);
        return 0;
    }

    /// <summary>
    /// Sets the sprite name, then the atlas: "&amp;" atlases are shared templates under "UI/", loaded at once; others
    /// load in the background when not loaded yet and are applied on arrival.
    /// </summary>
    private static void LoadAtlas(UISprite sprite, string atlasPath, string? spriteName)
    {
        if (atlasPath.Length == 0) return;
        if (spriteName != null) sprite.spriteName = spriteName;
        var mgr = Assets("SetSprite");
        if (atlasPath[0] == '&')
        {
            ApplyAtlas(sprite, mgr.Load<SceneObject>("UI/" + atlasPath, true), atlasPath);
            return;
        }
        var loaded = mgr.Load(typeof(SceneObject), atlasPath, false);
        if (loaded == null)
        {
            mgr.LoadAsync(typeof(SceneObject), atlasPath, LoadMethod.Cache, OnAtlasLoaded, sprite);
            return;
        }
        ApplyAtlas(sprite, loaded, atlasPath);
    }

    // A sprite destroyed while its atlas was loading needs nothing any more.
    private static void OnAtlasLoaded(string path, Kiln.Object? obj, object? param)
    {
        if (param is UISprite sprite && sprite != null) ApplyAtlas(sprite, obj, path);
    }

    private static void ApplyAtlas(UISprite sprite, Kiln.Object? obj, string path)
    {
        if (obj is not SceneObject go || go == null)
        {
            LogMgr.W(AtlasMissing, path);
            return;
        }
        sprite.atlas = go.GetComponent<UIAtlas>();
        if (sprite.snap) sprite.MakePixelPerfect();
    }

    private static int SetTexture(IntPtr L)
    {
        var widget = Com<UITexture>(L, 1);
        if (widget == null) return 0;
        widget.snap = LuaIndexOpt.OptBoolean(L, 3, false);
        if (LuaAPI.IsText(L, 2))
        {
            string path = LuaAPI.ToString(L, 2)!;
            var method = LuaAPI.IsNoneOrNil(L, 4) ? LoadMethod.Default : EnumArg<LoadMethod>(L, 4, "SetTexture");
            var mgr = Assets("SetTexture");
            var tex = mgr.Load<Texture>(path, false);
            if (tex == null)
            {
                mgr.LoadAsync(typeof(Texture), path, method, OnTextureLoaded, widget);
                return 0;
            }
            ApplyTexture(widget, tex);
            return 0;
        }
        ApplyTexture(widget, LuaIndexTo.ToEngineObject(L, 2));
        return 0;
    }

    private static void OnTextureLoaded(string path, Kiln.Object? obj, object? param)
    {
        if (param is UITexture widget && widget != null) ApplyTexture(widget, obj);
    }

    private static void ApplyTexture(UITexture widget, Kiln.Object? obj)
    {
        var tex = obj as Texture;
        widget.texture = tex != null ? tex : null;
        widget.enabled = widget.mainTexture != null;
        if (widget.snap) widget.MakePixelPerfect();
        var auto = widget.sceneObject.GetComponent<IGraphicAutoSize>();
        if (auto is Kiln.Object o && o != null) auto.UpdateSize();
    }

    private static int SetFont(IntPtr L)
    {
        var label = Com<UILabel>(L, 1);
        string fontName = LuaIndexChk.ChkString(L, 2);
        var template = Assets("SetFont").Load<SceneObject>("UI/" + fontName, true);
        if (label == null || template == null) return 0;
        label.bitmapFont = template.GetComponent<UIFont>();
        return 0;
    }

    private const string FontTemplate = "UI/&FontMain";
    private const string CharactersResource = "characters";

    private static int FixBrokenWord(IntPtr L)
    {
        var text = Resources.Load<TextAsset>(CharactersResource);
        var template = Assets("FixBrokenWord").Load<SceneObject>(FontTemplate, true);
        var font = template != null ? template.GetComponent<UIFont>() : null;
        if (text != null && font != null) font.RequestCharacters(text.text);
        return 0;
    }

    private static int ScaleSprite(IntPtr L)
    {
        var sprite = Com<UISprite>(L, 1);
        string source = LuaIndexChk.ChkString(L, 2);
        int size = LuaIndexChk.ChkInteger(L, 3);
        if (sprite == null) return 0;
        var ratio = source switch
        {
            "Free" => UIWidget.AspectRatioSource.Free,
            "BasedOnWidth" => UIWidget.AspectRatioSource.BasedOnWidth,
            "BasedOnHeight" => UIWidget.AspectRatioSource.BasedOnHeight,
            _ => throw new ArgumentException("ScaleSprite: no aspect-ratio source " + source),
        };
        sprite.keepAspectRatio = UIWidget.AspectRatioSource.Free;
        sprite.MakePixelPerfect();
        sprite.keepAspectRatio = ratio;
        if (ratio == UIWidget.AspectRatioSource.BasedOnWidth) sprite.width = size;
        else if (ratio == UIWidget.AspectRatioSource.BasedOnHeight) sprite.height = size;
        return 0;
    }

    private static int UIPanelOffSet(IntPtr L)
    {
        var panel = Need<UIPanel>(L, 1, "UIPanelOffSet");
        panel.clipOffset = new Vector2(LuaIndexTo.ToSingle(L, 2), LuaIndexTo.ToSingle(L, 3));
        return 0;
    }

    private static int SetAnchorPivot(IntPtr L)
    {
        var go = Untested(LuaIndexTo.ToSceneObject(L, 1), "SetAnchorPivot");
        var w = Must(go.GetComponent<UIWidget>(), () => new NullReferenceException("SetAnchorPivot: no widget on " + go.name));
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
            follow.gameCamera = cam;
            follow.SetFollowTarget(Com<Transform>(L, 2));
        }
        LuaUtil.PushEngineObject(L, follow);
        return 1;
    }

    private static int AnchorTo(IntPtr L)
    {
        var t = Com<Transform>(L, 1);
        var pivot = EnumArg<UIWidget.Pivot>(L, 2, "AnchorTo");
        var target = Com<Transform>(L, 3);
        var targetPivot = EnumArg<UIWidget.Pivot>(L, 4, "AnchorTo");
        int h = LuaIndexOpt.OptInteger(L, 5, 0), v = LuaIndexOpt.OptInteger(L, 6, 0);
        bool once = LuaIndexOpt.OptBoolean(L, 7, true);
        Component? rect = t != null ? t.sceneObject.GetComponent<UIWidget>() : null;
        UIUtil.AnchorTo(rect, pivot, target, targetPivot, h, v, once);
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
        int shown = LuaIndexOpt.OptInteger(L, 3, n);
        var on = LuaAPI.IsNoneOrNil(L, 4) ? Color.white : ColorBinding.ToColor(L, 4);
        var off = LuaAPI.IsNoneOrNil(L, 5) ? Color.cyan : ColorBinding.ToColor(L, 5);
        for (int i = 0; i < n; i++)
        {
            var child = root.GetChild(i).sceneObject;
            child.SetActive(i < shown);
            var w = child.GetComponent<UIWidget>();
            if (w != null) w.color = i < count ? on : off;
            else child.SetActive(i < count);
        }
        var layout = root.sceneObject.GetComponent<IWidgetLayout>();
        if (layout is Kiln.Object lo && lo != null) layout.Reposition();
        return 0;
    }
}
