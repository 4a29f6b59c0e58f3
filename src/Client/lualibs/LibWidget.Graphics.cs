/*
 * Lets scripts read or change the colour, text, sprite, atlas, texture and font of widgets. The
 * Lua functions read their arguments from numbered stack slots and return how many results they
 * pushed. Atlas and texture paths go to the asset manager first; when the asset is not there yet,
 * a background load starts with the widget as its parameter, and the callback ends in the same
 * ApplyAtlas or ApplyTexture step as the direct path. The snap flag is stored on the widget before
 * loading, because those steps read it when the asset arrives.
 */
using System.Globalization;
using Kiln;
using Kiln.Widgets;
using Tovrik.Asset;

/// <summary>The widget library's colours, texts, sprites, atlases, textures and fonts.</summary>
public static partial class LibWidget
{
    /// <summary>A colour as hexadecimal text of its packed 32 bits, red in the top byte, without leading zeros.</summary>
    public static string ColorText(Color c)
    {
        // Rounds a channel to 0..255; without the clamp, a value above 1 or below 0 would spill
        // into the neighbouring channels' bits.
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        uint packed = (B(c.r) << 24) | (B(c.g) << 16) | (B(c.b) << 8) | B(c.a);
        // Opaque red gives "ff0000ff", but opaque blue gives only "ffff", so a reader must pad to
        // eight digits before splitting channels.
        return packed.ToString("x", CultureInfo.InvariantCulture);
    }

    private static int GetColor(IntPtr L)
    {
        var w = Com<UIWidget>(L, 1);
        if (w == null)
        {
            // A missing widget still yields one result, nil.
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
        // Reached when slot 1 is not itself a label userdata; Need then resolves the slot under
        // the function's name.
        if (label == null) label = Need<UILabel>(L, 1, "SetText");
        // A number reads as its text here as it would below; anything else has no bytes.
        IntPtr p = LuaAPI.ToLString(L, 2, out int len);
        if (p != IntPtr.Zero && SameText(p, len, label.text)) return 0;
        // A value without text clears the label.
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
        // i walks the bytes and j the UTF-16 units; they advance by different amounts outside
        // ASCII.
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
            // extra is the number of continuation bytes, min the smallest code point that needs
            // this length. The lead byte's length bits are masked off c.
            int extra, min;
            if ((c & 0xE0) == 0xC0) { c &= 0x1F; extra = 1; min = 0x80; }
            else if ((c & 0xF0) == 0xE0) { c &= 0x0F; extra = 2; min = 0x800; }
            else if ((c & 0xF8) == 0xF0) { c &= 0x07; extra = 3; min = 0x10000; }
            else return false;
            // The last continuation byte sits at i + extra, so a sequence cut off by the end is
            // refused before anything past the buffer is read.
            if (i + extra >= len) return false;
            for (int k = 1; k <= extra; k++)
            {
                int x = b[i + k];
                if ((x & 0xC0) != 0x80) return false;
                c = (c << 6) | (x & 0x3F);
            }
            // Refuses overlong forms (C0 80 decodes to 0, below min 0x80), values past the Unicode
            // range and encoded surrogates.
            if (c < min || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) return false;
            if (c < 0x10000)
            {
                if (j >= text.Length || text[j] != c) return false;
                j++;
            }
            else
            {
                // Above 0xFFFF the text holds a surrogate pair: U+1F600 leaves 0xF600, whose upper
                // bits give D83D and lower ten bits DE00.
                c -= 0x10000;
                if (j + 1 >= text.Length || text[j] != (char)(0xD800 + (c >> 10)) || text[j + 1] != (char)(0xDC00 + (c & 0x3FF))) return false;
                j += 2;
            }
            i += 1 + extra;
        }
        // The bytes may match only the start of the text: the two bytes of "é" pass the length
        // test against "é1" but end with j at 1.
        return j == text.Length;
    }

    private static int SetSprite(IntPtr L)
    {
        var sprite = Com<UISprite>(L, 1);
        string path = LuaIndexChk.ChkString(L, 2);
        if (sprite == null) return 0;
        sprite.snap = LuaIndexOpt.OptBoolean(L, 3, false);
        // The last slash splits atlas from sprite: "a/b/c" is sprite "c" in atlas "a/b". Without a
        // slash the sprite keeps its atlas and only the name changes.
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
        // A null sprite name keeps the current one while the atlas is replaced.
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
        // An empty atlas path, as from "/icon", changes neither name nor atlas.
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
            // A failed load is logged and the sprite keeps the atlas it had.
            LogMgr.W(AtlasMissing, path);
            return;
        }
        sprite.atlas = go.GetComponent<UIAtlas>();
        // Sizing comes after the atlas is assigned, so it works with the new atlas.
        if (sprite.snap) sprite.MakePixelPerfect();
    }

    /// <summary>
    /// Slot 2 is a path or an engine object. The load method in slot 4 is read only for a path and
    /// used only if a background load is needed.
    /// </summary>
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
        // Unlike an atlas, a texture that failed to load is still applied: the null clears the
        // widget's texture.
        if (param is UITexture widget && widget != null) ApplyTexture(widget, obj);
    }

    private static void ApplyTexture(UITexture widget, Kiln.Object? obj)
    {
        var tex = obj as Texture;
        // Null or an object that is no Texture clears the texture.
        widget.texture = tex != null ? tex : null;
        // The test reads mainTexture, not the value just assigned, so the widget stays enabled
        // whenever it still reports one.
        widget.enabled = widget.mainTexture != null;
        if (widget.snap) widget.MakePixelPerfect();
        var auto = widget.sceneObject.GetComponent<IGraphicAutoSize>();
        // An interface reference compares with null by reference only, hence the Exists helper.
        // The size update runs last, after any snapping.
        if (GoTools.Exists(auto)) auto.UpdateSize();
    }

    private static int SetFont(IntPtr L)
    {
        var label = Com<UILabel>(L, 1);
        string fontName = LuaIndexChk.ChkString(L, 2);
        var template = Assets("SetFont").Load<SceneObject>("UI/" + fontName, true);
        // The font template is loaded even when there is no label; if either is missing, the
        // label's font stays unchanged.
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
        // Passes the whole character list to the main font in one request; if the list or the font
        // is missing, nothing happens.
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
        // The order matters: the ratio is freed so that MakePixelPerfect runs without the
        // constraint, then the wanted mode is set, and only then the side that drives it. With
        // "Free", size must still be passed but is not used.
        sprite.keepAspectRatio = UIWidget.AspectRatioSource.Free;
        sprite.MakePixelPerfect();
        sprite.keepAspectRatio = ratio;
        if (ratio == UIWidget.AspectRatioSource.BasedOnWidth) sprite.width = size;
        else if (ratio == UIWidget.AspectRatioSource.BasedOnHeight) sprite.height = size;
        return 0;
    }
}
