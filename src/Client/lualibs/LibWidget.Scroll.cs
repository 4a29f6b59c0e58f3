using Kiln;
using Kiln.Widgets;

/// <summary>The widget library's carousels, viewport and model follower: thin calls into their components.</summary>
public static partial class LibWidget
{
    /// <summary>The component the function uses without a test: missing, the call fails (logged, no results).</summary>
    private static T On<T>(IntPtr L, string what) where T : Component
    {
        var go = Must(LuaIndexTo.ToSceneObject(L, 1), () => new NullReferenceException(what + ": no object"));
        return Must(go.GetComponent<T>(), () => new NullReferenceException(what + ": " + go.name + " has no " + typeof(T).Name));
    }

    private static int UIViewportSet(IntPtr L)
    {
        var vp = On<UIViewport>(L, "UIViewportSet");
        var current = UICamera.current;
        vp.sourceCamera = current != null ? current.cachedCamera : null;
        vp.topLeft = Com<Transform>(L, 2);
        vp.bottomRight = Com<Transform>(L, 3);
        return 0;
    }

    private static int InitCircularScroll(IntPtr L)
    {
        On<UICircularScroll>(L, "InitCircularScroll").CreateCard();
        return 0;
    }

    private static int SetCircularScrollState(IntPtr L)
    {
        On<UICircularScroll>(L, "SetCircularScrollState").AutoRotate = LuaAPI.ToBoolean(L, 2);
        return 0;
    }

    private static int SetScrollViewState(IntPtr L)
    {
        int centre = LuaIndexChk.ChkInteger(L, 2);
        var view = On<FanwiseScrollView>(L, "SetScrollViewState");
        view.startCenterIndex = centre - 1;
        view.Init();
        return 0;
    }

    private static int SetScrollViewcenter(IntPtr L)
    {
        LuaAPI.PushInteger(L, On<FanwiseScrollView>(L, "SetScrollViewcenter").curmyindex);
        return 1;
    }

    private static int CtrlScrollViewcontrl(IntPtr L)
    {
        var view = On<FanwiseScrollView>(L, "ctrlScrollViewcontrl");
        var controller = view.dragController != null ? view.dragController : view.sceneObject.GetComponent<FanwiseScrollViewDragController>();
        if (controller == null) throw new NullReferenceException("ctrlScrollViewcontrl: " + view.name + " has no drag controller");
        controller.enabled = LuaAPI.ToBoolean(L, 2);
        return 0;
    }

    /// <summary>
    /// One item on: the current index counts children from 1, so forward targets the item at list index i
    /// (wrapping to the first) and backward the one at i − 2 (wrapping to the last).
    /// </summary>
    private static int CtrlScrollViewadd(IntPtr L)
    {
        var view = On<FanwiseScrollView>(L, "ctrlScrollViewadd");
        bool forward = LuaAPI.ToBoolean(L, 2);
        int i = view.curmyindex, n = view.listFanwiseItems.Count;
        int target = forward ? (i < n ? i : 0) : (i < 2 ? n - 1 : i - 2);
        view.SetHorizontalTargetItemadd(target);
        return 0;
    }

    private static int SetModelFollowUI(IntPtr L)
    {
        var model = Must(Com<Transform>(L, 1), () => new NullReferenceException("SetModelFollowUI: no model"));
        model.sceneObject.NeedComponent<ModelFollowUI>().Target = Com<Transform>(L, 2);
        return 0;
    }

    private static int SetChooseScrollview(IntPtr L)
    {
        bool choose = LuaAPI.ToBoolean(L, 2);
        int index = LuaIndexChk.ChkInteger(L, 3);
        var view = On<FanwiseScrollView>(L, "SetChooseScrollview");
        if (choose) view.SetHorizontalTargetItemadd(index);
        return 0;
    }
}
