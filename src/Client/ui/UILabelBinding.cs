using Kiln;
using Kiln.Widgets;

/// <summary>
/// What scripts see of the toolkit's label: its "text", and "Find"(root, path) for the label on the object at
/// that path below root (root's own label for an empty path), nil when there is none.
/// </summary>
public static class UILabelBinding
{
    [LuaBinding("Kiln.Widgets.UILabel")]
    public static Type Register(IntPtr L)
    {
        WrapToLua.WrapHostObject(L, typeof(UILabel),
            new[] { new LuaMethod("Find", Find) },
            new[] { new LuaField("text", GetText, SetText) });
        return typeof(UILabel);
    }

    private static UILabel Self(IntPtr L) => (UILabel)LuaIndexChk.ChkEngineObjectSelf(L, 1, "Kiln.Widgets.UILabel");

    private static int GetText(IntPtr L)
    {
        LuaAPI.PushString(L, Self(L).text);
        return 1;
    }

    private static int SetText(IntPtr L)
    {
        Self(L).text = LuaIndexChk.ChkString(L, 3);
        return 0;
    }

    private static int Find(IntPtr L)
    {
        var root = LuaAPI.ToUserData(L, 1) switch
        {
            SceneObject go when go => go,
            Component c when c => c.sceneObject,
            _ => null,
        };
        string path = LuaAPI.Type(L, 2) == Selenic.LuaTypes.LUA_TSTRING ? LuaAPI.ToString(L, 2) ?? "" : "";
        UILabel? label = null;
        if (root != null)
        {
            var t = path.Length == 0 ? root.transform : root.transform.Find(path);
            if (t != null) label = t.GetComponent<UILabel>();
        }
        LuaUtil.PushEngineObject(L, label);
        return 1;
    }
}
