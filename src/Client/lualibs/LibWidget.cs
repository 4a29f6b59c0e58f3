using Kiln;
using Kiln.Widgets;

/// <summary>
/// The Lua module "libwidget": the scripts' way to the interface. Objects are taken as anything that names one;
/// a function without the widget it needs returns at once, except where it says it uses its argument untested.
/// </summary>
public static partial class LibWidget
{
    public const string LIB_NAME = "libwidget";

    private static LuaMethod[]? s_Methods;

    /// <summary>The module's functions in registration order.</summary>
    private static LuaMethod[] Methods() => new LuaMethod[]
    {
        new("Len", Len),
        new("GenLuaTable", GenLuaTable),
        new("LoadLocalize", LoadLocalize),
        new("Localize", Localize),
        new("SetLocalize", SetLocalize),
        new("LimitResolution", LimitResolution),
        new("CalculateNextDepth", CalculateNextDepth),
        new("ClearAll", ClearAll),
        new("Create", Create),
        new("PanelVisible", PanelVisible),
        new("GetRectSize", GetRectSize),
        new("GetDimension", GetDimension),
        new("SetDimension", SetDimension),
        new("GetPosition", GetPosition),
        new("SetPosition", SetPosition),
        new("AddPosition", AddPosition),
        new("Overlay", Overlay),
        new("SetAlpha", SetAlpha),
        new("GetColor", GetColor),
        new("SetColor", SetColor),
        new("SetSprite", SetSprite),
        new("SetTexture", SetTexture),
        new("SetText", SetText),
        new("StartTween", StartTween),
        new("BeginTween", BeginTween),
        new("StopTween", StopTween),
        new("ResetTween", ResetTween),
        new("PlayTween", PlayTween),
        new("FollowTarget", FollowTarget),
        new("AnchorTo", AnchorTo),
        new("InsideScreen", InsideScreen),
        new("SetArray", SetArray),
        new("UIViewportSet", UIViewportSet),
        new("SetAtlas", SetAtlas),
        new("SetFont", SetFont),
        new("UIPanelOffSet", UIPanelOffSet),
        new("ScaleSprite", ScaleSprite),
        new("PlayAnimation", PlayAnimation),
        new("GetPkgName", GetPkgName),
        new("FixBrokenWord", FixBrokenWord),
        new("SetAnchorPivot", SetAnchorPivot),
        new("PlayTweenHeightForSkill", PlayTweenHeightForSkill),
        new("GetStringLen", GetStringLen),
        new("InitCircularScroll", InitCircularScroll),
        new("SetCircularScrollState", SetCircularScrollState),
        new("SetScrollViewState", SetScrollViewState),
        new("SetScrollViewcenter", SetScrollViewcenter),
        new("ctrlScrollViewcontrl", CtrlScrollViewcontrl),
        new("ctrlScrollViewadd", CtrlScrollViewadd),
        new("SetModelFollowUI", SetModelFollowUI),
        new("SetChooseScrollview", SetChooseScrollview),
    };

    public static void OpenLib(IntPtr L) => Libraries.Open(L, LIB_NAME, ref s_Methods, Methods);

    /// <summary>The T of the active object at a hierarchy path, added when it has none; null (logged) when nothing is there.</summary>
    public static T? GetComponentSafely<T>(string path) where T : Component
    {
        var go = SceneObject.Find(path);
        if (go == null)
        {
            LogMgr.E("Find {0} at {1} = null!", typeof(T).Name, path);
            return null;
        }
        return go.NeedComponent<T>();
    }

    // ---- shared readers ----

    private static T? Com<T>(IntPtr L, int index) where T : Component => LuaIndexTo.ToComponent<T>(L, index);

    /// <summary>A component the function uses without a test: a missing one fails the call (logged, no results).</summary>
    private static T Need<T>(IntPtr L, int index, string what) where T : Component
    {
        var c = Com<T>(L, index);
        return c != null ? c : throw new ArgumentException(what + ": no " + typeof(T).Name);
    }

    /// <summary>The object, or the failure when it is absent (by the engine's rule: a destroyed one is absent too).</summary>
    private static T Must<T>(T? o, Func<Exception> failure) where T : Kiln.Object => o != null ? o : throw failure();

    private static AssetsMgr Assets(string what)
        => Must(AssetsMgr.A, () => new InvalidOperationException(what + ": no asset manager"));

    /// <summary>An enumeration slot (value table, number or name); a name the enumeration lacks fails the call.</summary>
    private static T EnumArg<T>(IntPtr L, int index, string what) where T : struct, System.Enum
        => EnumBinding.ToEnumValue(L, index, typeof(T)) is T v ? v : throw new ArgumentException(what + ": not a " + typeof(T).Name + ": " + LuaAPI.ToString(L, index));
}
