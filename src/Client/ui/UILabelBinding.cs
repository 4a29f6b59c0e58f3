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
        // nil finds nothing; anything but an object or a component is the script's mistake
        SceneObject? root = null;
        if (!LuaAPI.IsNoneOrNil(L, 1))
        {
            switch (LuaAPI.ToHostObject(L, 1))
            {
                case SceneObject go:
                    if (go) root = go;
                    break;
                case Component c:
                    if (c) root = c.sceneObject;
                    break;
                default:
                    LuaAPI.TypeError(L, 1, "Kiln.SceneObject");
                    break;
            }
        }
        string path = LuaAPI.IsNoneOrNil(L, 2) ? "" : LuaIndexChk.ChkString(L, 2);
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
