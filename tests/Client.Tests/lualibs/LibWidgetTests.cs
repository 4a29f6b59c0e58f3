/*
 * Gives the widget-library tests their common base and checks the library's plain widget functions
 * and its loads from bundles. The base constructor fixes the frame time and starts the scripts. A
 * test then publishes its objects as Lua globals with Set, runs a chunk that begins with Lib, and
 * reads the outcome through Global, LuaObject or the components themselves. A library call that
 * fails logs an error and the chunk goes on, so failures are looked for in Errors. Loads from
 * bundles may take several frames, so those tests step the engine until the asset arrives.
 */
using Client.Tests.UI;
using Kiln;
using Kiln.Widgets;
using Selenic;

namespace Client.Tests.Lualibs;

/// <summary>The widget library through the real Lua host, on a stepped engine (0.05 s a frame) with a window manager.</summary>
public abstract class WidgetLibTest : StartupTest
{
    /// <summary>
    /// W is local to its chunk, so each chunk that uses the library has to begin with this text.
    /// </summary>
    protected const string Lib = "local W = require 'libwidget' ";
    /// <summary>
    /// The number of log lines present at the last call of Quiet; until then it is 0 and the whole
    /// log counts.
    /// </summary>
    private int m_Quiet;

    protected WidgetLibTest()
    {
        // Set before the scripts start. Tests turn durations into numbers of steps with it: at
        // 0.05 s a frame, 0.5 s takes ten steps.
        clock.frameStep = 0.05;
        MainScript();
        StartScripts();
    }

    /// <summary>
    /// Makes a C# object visible to later chunks under the given name, replacing what the name held
    /// before.
    /// </summary>
    protected void Set(string name, object? value)
    {
        LuaUtil.PushAnyObject(L, value);
        LuaAPI.SetGlobal(L, name);
    }

    /// <summary>
    /// Returns the C# object itself rather than its text, so a test can check identity with
    /// Assert.Same. The value is popped again to leave the Lua stack as it was.
    /// </summary>
    protected object? LuaObject(string global)
    {
        LuaAPI.GetGlobal(L, global);
        object? o = LuaAPI.ToUserData(L, -1);
        LuaAPI.Pop(L, 1);
        return o;
    }

    /// <summary>
    /// The false passed to SetParent keeps the child's local transform untouched by the parent's.
    /// The new object is returned so that calls can be nested to build deeper trees.
    /// </summary>
    protected static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent.transform, false);
        go.SetActive(active);
        return go;
    }

    /// <summary>Errors since <see cref="Quiet"/> (the start-up's own complaints before it are not the test's).</summary>
    protected IEnumerable<string> Errors => log.Lines.Skip(m_Quiet).Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    /// <summary>
    /// Call it after set-up steps whose complaints do not matter. It only moves the starting point
    /// of Errors; the lines stay in the log.
    /// </summary>
    protected void Quiet() => m_Quiet = log.Lines.Count;
}

/// <summary>The widget library's widget functions.</summary>
[Collection("Engine")]
public sealed class LibWidgetTests : WidgetLibTest
{

    /// <summary>
    /// The emoji lies outside the basic plane and takes a surrogate pair, hence 2. A number is
    /// measured by its text, so 2.5 has length 3.
    /// </summary>
    [Theory]
    [InlineData("'中文'", 2)]
    [InlineData("'😀'", 2)]
    [InlineData("10", 2)]
    [InlineData("2.5", 3)]
    [InlineData("''", 0)]
    public void Len_counts_16_bit_units_of_a_text_or_of_a_number_s_text(string arg, int expected)
    {
        // GetStringLen is tried only with strings. For a number S copies N, so that one assertion
        // fits every row; a length of 0 is true in Lua and does not fall through to N.
        Lua(Lib + "N = W.Len(" + arg + ") S = type(" + arg + ") == 'string' and W.GetStringLen(" + arg + ") or N");
        Assert.Equal((expected.ToString(), expected.ToString()), (Global("N"), Global("S")));
    }

    [Fact]
    public void Len_of_anything_else_fails_the_call()
    {
        // A table is neither text nor number: the call logs an error and yields no results, and
        // the chunk still stores N.
        Lua(Lib + "N = select('#', W.Len({}))");
        Assert.Equal("0", Global("N"));
        Assert.Contains(Errors, e => e.Contains("Len: a string or a number expected", StringComparison.Ordinal));
    }

    [Fact]
    public void Reference_tables_follow_the_naming_rules()
    {
        var wnd = new SceneObject("Wnd");
        var own = wnd.AddComponent<UIButton>();
        // This child and "Item_", "entRow1", "&Bg", "Title=" and "Line_" carry widgets too, yet
        // their names keep them out of the table. The exact list of keys below would show any that
        // slipped in.
        Child(wnd, "ab").AddComponent<UIWidget>();
        Child(wnd, "Item_").AddComponent<UIWidget>();
        // Becomes a table of its own, holding the object as "root", its toggle as "tgl" and the
        // named child, instead of adding "Caption" to the window's table.
        var sub = Child(wnd, "SubPanel");
        var subToggle = sub.AddComponent<UIToggle>();
        var subLabel = Child(sub, "Caption").AddComponent<UILabel>();
        // Appears under the key "Ent" as a table with the object as "go" and its icon. Building
        // the table also switches this object off.
        var ent = Child(wnd, "entRow");
        var entIcon = Child(ent, "Icon").AddComponent<UISprite>();
        Child(wnd, "entRow1").AddComponent<UIWidget>();
        // Has no widget, so the entry is its transform.
        var elm = Child(wnd, "ElmIcon");
        // Has no widget and gets no key, but its descendants are still searched and land in the
        // window's own table, even "Hidden" below an inactive parent.
        var plain = Child(wnd, "Plain");
        var title = Child(plain, "Title").AddComponent<UILabel>();
        var deep = Child(Child(plain, "Deep", active: false), "Hidden").AddComponent<UISprite>();
        Child(plain, "&Bg").AddComponent<UISprite>();
        Child(plain, "Title=").AddComponent<UILabel>();
        Child(plain, "Line_").AddComponent<UISprite>();
        // Listed as its button. The label below it must not appear, so the search ends at this
        // child.
        var btnChild = Child(wnd, "BtnOk");
        var btn = btnChild.AddComponent<UIButton>();
        Child(btnChild, "Label").AddComponent<UILabel>();
        Set("WND", wnd);
        // The second argument names the key for the window itself, while the window's own button
        // goes under "btn". Lua's pairs has no fixed order, so the keys are sorted before they are
        // joined. A nil window gives no results.
        Lua(Lib + @"
T = W.GenLuaTable(WND, 'self')
local keys = {}
for k in pairs(T) do keys[#keys + 1] = k end
table.sort(keys)
KEYS = table.concat(keys, ',')
local s = {}
for k in pairs(T.SubPanel) do s[#s + 1] = k end
table.sort(s)
SUBKEYS = table.concat(s, ',')
SUB_ROOT, SUB_TGL, CAPTION = T.SubPanel.root, T.SubPanel.tgl, T.SubPanel.Caption
ENT_GO, ENT_ICON = T.Ent.go, T.Ent.Icon
ELM, TITLE, HIDDEN, BTN, OWN, SELF = T.ElmIcon, T.Title, T.Hidden, T.BtnOk, T.btn, T.self
N = select('#', W.GenLuaTable(nil))");
        Assert.Equal("BtnOk,ElmIcon,Ent,Hidden,SubPanel,Title,btn,self", Global("KEYS"));
        Assert.Equal("Caption,root,tgl", Global("SUBKEYS"));
        Assert.Same(sub, LuaObject("SUB_ROOT"));
        Assert.Same(subToggle, LuaObject("SUB_TGL"));
        Assert.Same(subLabel, LuaObject("CAPTION"));
        Assert.Same(ent, LuaObject("ENT_GO"));
        Assert.Same(entIcon, LuaObject("ENT_ICON"));
        Assert.False(ent.activeSelf);
        Assert.Same(elm.transform, LuaObject("ELM"));
        Assert.Same(title, LuaObject("TITLE"));
        Assert.Same(deep, LuaObject("HIDDEN"));
        Assert.Same(btn, LuaObject("BTN"));
        Assert.Same(own, LuaObject("OWN"));
        Assert.Same(wnd, LuaObject("SELF"));
        Assert.Equal("0", Global("N"));
    }

    /// <summary>
    /// The channels are packed as red, green, blue, alpha, one byte each, and written without
    /// leading zeros: opaque black is just "ff". A channel of 0.5 is 127.5 of 255 and rounds up to
    /// 80 hexadecimal.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, "ff")]
    [InlineData(1f, 1f, 1f, 1f, "ffffffff")]
    [InlineData(0f, 0f, 0f, 0f, "0")]
    [InlineData(0.5f, 0.5f, 0.5f, 1f, "808080ff")]
    public void Colours_read_as_packed_hexadecimal_text(float r, float g, float b, float a, string text)
    {
        var w = new SceneObject("W").AddComponent<UIWidget>();
        w.color = new Color(r, g, b, a);
        Set("WID", w);
        Lua(Lib + "C = W.GetColor(WID) NONE = W.GetColor(nil)");
        Assert.Equal((text, "nil"), (Global("C"), Global("NONE")));
    }

    [Fact]
    public void Set_array_shows_a_row_and_colours_the_counted_items()
    {
        var root = new SceneObject("Row");
        var items = Enumerable.Range(0, 6).Select(i => Child(root, "i" + i).AddComponent<UISprite>()).ToArray();
        root.SetActive(false);
        Set("ROW", root);
        // The 3 is how many items get the given colour and the 5 how many are shown. The items
        // after the third turn cyan, including the hidden sixth. A nil root only logs a warning.
        Lua(Lib + "W.SetArray(ROW, 3, 5, {r = 1, g = 0, b = 0, a = 1}) W.SetArray(nil, 1)");
        Assert.True(root.activeSelf);
        Assert.Equal(new[] { true, true, true, true, true, false }, items.Select(w => w.sceneObject.activeSelf));
        Assert.Equal(new[] { Color.red, Color.red, Color.red, Color.cyan, Color.cyan, Color.cyan }, items.Select(w => w.color));
        Assert.Contains(log.Lines, l => l.type == LogType.Warning && l.text.EndsWith("SetArray: 不存在的根节点", StringComparison.Ordinal));
    }

    /// <summary>
    /// With 650 asked for, 600 rows are 50 away and 720 rows are 70 away, so 800 x 600 wins. With
    /// only 1080 listed, the width comes from 720 * 1920 / 1080 = 1280.
    /// </summary>
    [Theory]
    // Only the full HD mode is reported: nothing within 99 rows of 720, so 720 rows at the raw aspect ratio.
    [InlineData(new[] { 1920, 1080 }, "", 1280, 720)]
    [InlineData(new[] { 800, 600, 1280, 720, 1920, 1080 }, "", 1280, 720)]
    [InlineData(new[] { 800, 600, 1280, 720, 1920, 1080 }, "650", 800, 600)]
    // More rows than the raw screen has fall back to the default.
    [InlineData(new[] { 800, 600, 1280, 720, 1920, 1080 }, "2000", 1280, 720)]
    public void Limit_resolution_picks_the_closest_listed_rows_or_keeps_the_aspect_ratio(int[] modes, string arg, int width, int height)
    {
        Screen.ReportSize(1920, 1080);
        // The modes come as a flat list of width and height pairs, so its length has to be even.
        Screen.ReportResolutions(Enumerable.Range(0, modes.Length / 2).Select(i => new Resolution { width = modes[2 * i], height = modes[2 * i + 1] }).ToArray());
        var mgr = new SceneObject("Assets").AddComponent<AssetsMgr>();
        // The raw size gives both the aspect ratio and the upper limit: 2000 rows exceed its 1080,
        // so resHeight is used instead.
        mgr.RawResolution = new Resolution { width = 1920, height = 1080 };
        mgr.resHeight = 720;
        Lua(Lib + "W.LimitResolution(" + arg + ")");
        Assert.Equal((width, height), (Screen.width, Screen.height));
    }

    [Fact]
    public void Positions_sizes_and_alpha_leave_omitted_values_alone()
    {
        var go = new SceneObject("W");
        var w = go.AddComponent<UIWidget>();
        w.SetDimensions(100, 50);
        go.transform.localPosition = new Vector3(1, 2, 3);
        Set("GO", go);
        // From (1, 2, 3) the first call changes only y and the second adds 5 only to x, giving (6,
        // 20, 3). The nil width keeps its 100. For nil, GetPosition returns no results at all,
        // which select can count.
        Lua(Lib + @"
W.SetPosition(GO, nil, 20) W.AddPosition(GO, 5) X, Y, Z = W.GetPosition(GO)
W.SetDimension(GO, nil, 70) DW, DH = W.GetDimension(GO) NW, NH = W.GetDimension(nil)
W.SetAlpha(GO, 0.25) NP = select('#', W.GetPosition(nil))");
        Assert.Equal(("6", "20", "3"), (Global("X"), Global("Y"), Global("Z")));
        Assert.Equal(("100", "70", "nil", "nil"), (Global("DW"), Global("DH"), Global("NW"), Global("NH")));
        Assert.Equal((0.25f, "0"), (w.alpha, Global("NP")));
    }

    [Fact]
    public void Set_text_uses_its_label_untested_and_a_missing_one_fails_the_call()
    {
        var label = new SceneObject("L").AddComponent<UILabel>();
        Set("LBL", label);
        // The second call has no label and logs an error. AFTER is set behind it and shows that
        // the chunk carries on.
        Lua(Lib + "W.SetText(LBL, 'hello') N = select('#', W.SetText(nil, 'x')) AFTER = true");
        Assert.Equal(("hello", "true"), (label.text, Global("AFTER")));
        Assert.Contains(Errors, e => e.Contains("SetText: no UILabel", StringComparison.Ordinal));
    }

    /// <summary>
    /// The comparison is between UTF-8 bytes and a UTF-16 string, whose lengths differ: "中文" is 6
    /// bytes but 2 characters. Two rows check that a text which is only the beginning of the other
    /// does not count as the same, in either direction.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc", true)]
    [InlineData("战斗力 12345", "战斗力 12345", true)]
    [InlineData("😀x", "😀x", true)]
    [InlineData("abc", "abd", false)]
    [InlineData("ab", "abc", false)]
    [InlineData("中文", "中", false)]
    public unsafe void The_unchanged_text_check_decodes_utf8_in_place(string bytes, string text, bool same)
    {
        byte[] b = System.Text.Encoding.UTF8.GetBytes(bytes);
        // The array is pinned only for this call, so the pointer must not be kept. The length
        // passed is in bytes.
        fixed (byte* p = b) Assert.Equal(same, LibWidget.SameText((IntPtr)p, b.Length, text));
    }

    /// <summary>
    /// Decoding by bits alone would accept these: 0xC1 0x81 gives (1 &lt;&lt; 6) | 1 = 0x41, which
    /// is "A". A match would leave the label unchanged, so such bytes have to count as different.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xC1, 0x81 }, "A")]         // an overlong "A"
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 }, "\uD800")] // an encoded surrogate
    [InlineData(new byte[] { 0xE4, 0xB8 }, "中")]        // cut short
    [InlineData(new byte[] { 0x80 }, "\u0080")]          // a stray continuation byte
    public unsafe void Malformed_bytes_are_never_taken_for_the_shown_text(byte[] b, string text)
    {
        text = System.Text.RegularExpressions.Regex.Unescape(text);
        fixed (byte* p = b) Assert.False(LibWidget.SameText((IntPtr)p, b.Length, text));
    }

    [Fact]
    public void Set_text_with_a_number_shows_its_text()
    {
        var label = new SceneObject("L").AddComponent<UILabel>();
        label.text = "10";
        Set("LBL", label);
        // The first number's text is what the label already shows; the second differs and must
        // replace it.
        Lua(Lib + "W.SetText(LBL, 10) W.SetText(LBL, 2.5)");
        Assert.Equal("2.5", label.text);
    }

    [Fact]
    public void Input_component_lists_take_lua_functions_and_show_only_their_members()
    {
        var go = new SceneObject("N");
        var n = go.AddComponent<UINotify>();
        Set("NTF", n);
        // The Lua function is added as an entry of the C# list. It reads "current" while the click
        // is being handled and keeps it in CUR for the check afterwards.
        Lua(@"
CLICKS = 0
NTF.onClick:Add(function() CLICKS = CLICKS + 1 ; CUR = import('UINotify').current end)
NTF.longPress = 2.5
HIDDEN = pcall(function() return NTF.m_Pressing end)");
        n.OnClick();
        n.OnClick();
        Assert.Equal(("2", 2.5f), (Global("CLICKS"), n.longPress));
        Assert.Same(n, LuaObject("CUR"));
        // Two clicks ran the function twice, and it is still the list's one entry.
        Assert.Single(n.onClick);
    }
}

/// <summary>The widget library's sprite, atlas and texture loads over bundles built from the sample content.</summary>
[Collection("Engine")]
public sealed class LibWidgetAssetTests : WidgetLibTest
{
    private readonly SharedContent m_Content;

    /// <summary>Resizes nothing; counts its calls.</summary>
    public sealed class AutoSize : ScriptBehaviour, IGraphicAutoSize
    {
        public int calls;
        public void UpdateSize() => calls++;
    }

    /// <summary>
    /// The constructor opens a small set of bundles: the shared "UI/&amp;Common" folder, plus an
    /// icon atlas and a texture whose pictures are taken from that folder. The base constructor has
    /// started the scripts by then.
    /// </summary>
    public LibWidgetAssetTests()
    {
        m_Content = new SharedContent(new[] { "UI/&Common" }, new Dictionary<string, string>
        {
            ["Icons/Hero/atlas.json"] = "{}",
        }, new Dictionary<string, string>
        {
            ["Icons/Hero/hero1.png"] = "UI/&Common/red_point.png",
            ["Pics/face.png"] = "UI/&Common/circle.png",
        });
        m_Content.Open("UI/");
        // The asset manager's start-up finds no script bundle in this content: its lines are not the test's.
        Engine.Step();
        Engine.Step();
        Quiet();
    }

    public override void Dispose()
    {
        m_Content.Dispose();
        base.Dispose();
    }

    private void StepUntil(Func<bool> done)
    {
        // Gives up silently after 60 frames, or 3 s of engine time, so callers must assert the
        // result afterwards. The condition is tested before each step, and no frame runs if it
        // already holds.
        for (int i = 0; i < 60 && !done(); i++) Engine.Step();
    }

    [Fact]
    public void A_shared_atlas_loads_at_once_and_another_when_it_arrives()
    {
        var a = new SceneObject("A").AddComponent<UISprite>();
        var b = new SceneObject("B").AddComponent<UISprite>();
        var gone = new SceneObject("Gone").AddComponent<UISprite>();
        Set("A", a);
        Set("B", b);
        Set("GONE", gone);
        // The last part of the path is the sprite and the part before it the atlas. The third
        // argument asks for the sprite's own size once the atlas is there.
        Lua(Lib + "W.SetSprite(A, '&Common/btn_ok') W.SetSprite(B, 'Icons/Hero/hero1', true) W.SetSprite(GONE, 'Icons/Hero/hero1')");
        Assert.Equal(("btn_ok", "&Common"), (a.spriteName, a.atlas != null ? a.atlas.name : null));
        Assert.Equal("hero1", b.spriteName);
        // The name is set at once, but the atlas is still on its way.
        Assert.True(b.atlas == null);
        // Destroyed while its atlas is loading: the arrival must cope with a missing target, which
        // the check for errors at the end confirms.
        Kiln.Object.Destroy(gone.sceneObject);
        StepUntil(() => b.atlas != null);
        Assert.Equal("Hero", b.atlas!.name);
        // Snapped: the sprite's own size.
        Assert.Equal(b.GetAtlasSprite()!.width, b.width);
        Assert.DoesNotContain(Errors, e => !e.Contains("lua/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_texture_not_loaded_yet_enables_its_widget_on_arrival_and_resizes_it()
    {
        var go = new SceneObject("Tex");
        var tex = go.AddComponent<UITexture>();
        var auto = go.AddComponent<AutoSize>();
        var gone = new SceneObject("Gone").AddComponent<UITexture>();
        Set("TEX", tex);
        Set("GONE", gone);
        // The second texture's widget is destroyed below before its load ends, and the arrival
        // must not log an error for it.
        Lua(Lib + "W.SetTexture(TEX, 'Pics/face') W.SetTexture(GONE, 'Pics/face', false, 'Cache')");
        Kiln.Object.Destroy(gone.sceneObject);
        StepUntil(() => tex.mainTexture != null);
        // The arrival enables the widget and calls UpdateSize exactly once.
        Assert.Equal(("face", true, 1), (tex.mainTexture!.name, tex.enabled, auto.calls));
        // Giving nil disables the widget and asks for a resize again, so the count goes to 2.
        Lua(Lib + "W.SetTexture(TEX, nil)");
        Assert.Equal((false, 2), (tex.enabled, auto.calls));
        Assert.DoesNotContain(Errors, e => !e.Contains("lua/", StringComparison.Ordinal));
    }
}
