/// <summary>What scripts see of the input components (their events, the state the handlers read, the message operations) and of the toolkit's controls.</summary>
internal static class InputBindings
{
    /// <summary>The event-list entry for a Lua function: it calls the function in protected mode and holds it while it stays in the list.</summary>
    internal static object EventEntry(Selenic.LuaFunction f) => new Kiln.Widgets.EventDelegate(() => DelegateBinding.Call(f, null, false));

    private static readonly HashSet<string> s_Notify = new(StringComparer.Ordinal)
    {
        "current", "longPress", "onPress", "onSelect", "onClick", "onDoubleClick", "onLongpress", "onSlide", "onDrag", "onDragStart",
        "pressed", "selected", "slideX", "slideY", "slideDura", "isEnabled",
        "OnPress", "OnSelect", "OnClick", "OnDoubleClick", "OnLongpress", "OnDragStart", "OnDragEnd", "OnDrag",
    };

    private static readonly HashSet<string> s_Drag = new(StringComparer.Ordinal)
    {
        "current", "delta", "onDragStart", "onDrag", "onDragEnd", "onDragOver", "onDragOut",
    };

    private static readonly HashSet<string> s_Transfer = new(StringComparer.Ordinal)
    {
        "target", "onHover", "onPress", "onSelect", "onClick", "onDoubleClick", "onDragStart", "onDragEnd", "onDragOver", "onDragOut", "onDrag",
    };

    private static readonly HashSet<string> s_Hyperlink = new(StringComparer.Ordinal) { "current", "url", "onClick", "OnClick" };

    [LuaBinding("UINotify")] private static Type Notify(IntPtr L) => ReflectWrap.Register(L, typeof(UINotify), s_Notify);

    [LuaBinding("UIDragEvent")] private static Type Drag(IntPtr L) => ReflectWrap.Register(L, typeof(UIDragEvent), s_Drag);

    [LuaBinding("UIEventTransfer")] private static Type Transfer(IntPtr L) => ReflectWrap.Register(L, typeof(UIEventTransfer), s_Transfer);

    [LuaBinding("UIHyperlink")] private static Type Hyperlink(IntPtr L) => ReflectWrap.Register(L, typeof(UIHyperlink), s_Hyperlink);

    // The toolkit's controls that windows wire up: their click and change lists, states and values.
    [LuaBinding("Kiln.Widgets.UIButtonColor")] private static Type ButtonColor(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.Widgets.UIButtonColor));

    [LuaBinding("Kiln.Widgets.UIButton")] private static Type Button(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.Widgets.UIButton));

    [LuaBinding("UICloseButton")] private static Type CloseButton(IntPtr L) => ReflectWrap.Register(L, typeof(UICloseButton));

    [LuaBinding("Kiln.Widgets.UIToggle")] private static Type Toggle(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.Widgets.UIToggle));
}
