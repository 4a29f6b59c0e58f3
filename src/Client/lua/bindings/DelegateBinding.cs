/*
 * Bridges calls both ways between Lua functions and host delegates. Create picks a factory by its
 * string key, and the delegate it makes runs the Lua function through Call; in the other
 * direction, __call on a pushed delegate reaches CallDelegate. The factory table is shared, so its
 * lookups and additions take a lock.
 */
using Selenic;
using static ValueWrap;

/// <summary>Host delegates made from Lua functions; each holds its function until the delegate is collected.</summary>
public static class DelegateBinding
{
    public const string CLASS = "Host.Delegate";

    private static readonly Dictionary<string, Func<IntPtr, Delegate>> s_Factory = new()
    {
        ["Host.Action"] = L =>
        {
            var f = LuaIndexChk.ChkLuaFunction(L, 2);
            return new Action(() => Call(f, null, false));
        },
        ["Host.Action<Object>"] = L =>
        {
            var f = LuaIndexChk.ChkLuaFunction(L, 2);
            return new Action<object?>(o => Call(f, o, true));
        },
    };

    /// <summary>Adds a key to the factory (the widget toolkit's callback type, when it exists).</summary>
    public static void AddFactory(string key, Func<LuaFunction, Delegate> make)
    {
        // Adding an existing key replaces its factory; delegates already made keep working.
        lock (s_Factory) s_Factory[key] = L => make(LuaIndexChk.ChkLuaFunction(L, 2));
    }

    /// <summary>Calls the Lua function with the traceback handler; a Lua error reaches the invoker.</summary>
    internal static void Call(LuaFunction f, object? arg, bool withArg)
    {
        // The top from BeginPCall must go unchanged to PCall and EndPCall, with the argument
        // pushed in between. The withArg flag separates passing null from passing nothing.
        IntPtr L = f.GetLuaState();
        int top = f.BeginPCall();
        if (withArg) LuaAPI.PushLightUserData(L, arg);
        f.PCall(top, withArg ? 1 : 0);
        f.EndPCall(top);
    }

    public static void PushUData(IntPtr L, Delegate d) => ObjectTranslator.FromState(L).pushObject(L, d, CLASS);

    public static void Wrap(IntPtr L)
    {
        int top = LuaAPI.GetTop(L);
        WrapToLua.RegistType(L, typeof(Delegate));
        LuaAPI.L_NewMetaTable(L, CLASS);
        LuaAPI.L_GetMetaTable(L, ObjectBinding.CLASS);
        if (LuaAPI.IsTable(L, -1)) LuaAPI.SetMetaTable(L, -2);
        else LuaAPI.Pop(L, 1);
        TableAPI.SetDict(L, "__gc", MetaMethods.GC);
        TableAPI.SetDict(L, "__tostring", MetaMethods.LToString);
        TableAPI.SetDict(L, "__call", CallDelegate);
        WrapToLua.RegistMembers(L, new[] { Method("Create", Create) }, null);
        TableAPI.SetClassIndex(L);
        TableAPI.SetClassNewIndex(L);
        // Makes the finished metatable also the metatable of the class table beneath it.
        LuaAPI.PushValue(L, -1);
        LuaAPI.SetMetaTable(L, -3);
        LuaAPI.SetTop(L, top);
    }

    private static int Create(IntPtr L)
    {
        // An unknown key returns no value instead of an error. The factory runs after the lock is
        // released.
        string key = LuaIndexChk.ChkString(L, 1);
        Func<IntPtr, Delegate>? make;
        lock (s_Factory) s_Factory.TryGetValue(key, out make);
        if (make == null) return 0;
        PushUData(L, make(L));
        return 1;
    }

    private static int CallDelegate(IntPtr L)
    {
        // Slot 1 is the delegate, so three slots mean two arguments. The delegate's return value
        // is discarded.
        if (LuaIndexChk.ChkUserDataSelf(L, 1, CLASS) is not Delegate d) return 0;
        object?[] args = LuaIndexTo.ToParamsObject(L, 2, LuaAPI.GetTop(L) - 1) ?? Array.Empty<object?>();
        d.DynamicInvoke(args);
        return 0;
    }
}
