/*
 * Calls Lua functions, buffers and chunks from host code and turns a Lua failure into a
 * LuaScriptException. The PCall family expects the function on top of the stack and brackets the
 * pushing of arguments between BeginPCall and ExecPCall, while Invoke and DoBuffer push the
 * function themselves and return how many results they left for the caller to pop. On a Lua
 * failure ThrowExceptionFromError first cuts the stack back.
 */
using Selenic;

/// <summary>Protected calls from the host into Lua; every one runs under the traceback handler.</summary>
public static partial class LuaUtil
{
    internal static unsafe void PushTraceback(IntPtr L) => LuaNative.corvid_pushtraceback(L);

    /// <summary>
    /// Expects the function on top and slides the handler in beneath it: a function at 5 moves to 6
    /// and 5 is returned. Arguments are pushed next, then ExecPCall gets that index.
    /// </summary>
    public static int BeginPCall(IntPtr L)
    {
        int h = LuaAPI.GetTop(L);
        PushTraceback(L);
        LuaAPI.Insert(L, h);
        return h;
    }

    /// <summary>
    /// On success, removing the handler leaves the results where the function was. On failure the
    /// handler goes too: with handler 5 the stack ends at 4.
    /// </summary>
    public static void ExecPCall(IntPtr L, int nArgs, int nResult, int handler)
    {
        if (LuaAPI.PCall(L, nArgs, nResult, handler) != LuaThreadStatus.LUA_OK)
            ThrowExceptionFromError(L, handler - 1);
        LuaAPI.Remove(L, handler);
    }

    public static void PCall(IntPtr L, int nResult)
    {
        int h = BeginPCall(L);
        ExecPCall(L, 0, nResult, h);
    }

    /// <summary>
    /// A null argument still counts: the function receives one nil.
    /// </summary>
    public static void PCall(IntPtr L, int nResult, object? arg0)
    {
        int h = BeginPCall(L);
        PushAnyObject(L, arg0);
        ExecPCall(L, 1, nResult, h);
    }

    public static void PCall(IntPtr L, int nResult, object? arg0, object? arg1)
    {
        int h = BeginPCall(L);
        PushAnyObject(L, arg0);
        PushAnyObject(L, arg1);
        ExecPCall(L, 2, nResult, h);
    }

    public static void PCall(IntPtr L, int nResult, object? arg0, object? arg1, object? arg2)
    {
        int h = BeginPCall(L);
        PushAnyObject(L, arg0);
        PushAnyObject(L, arg1);
        PushAnyObject(L, arg2);
        ExecPCall(L, 3, nResult, h);
    }

    public static void PCall(IntPtr L, int nResult, object? arg0, object? arg1, object? arg2, object? arg3)
        => PCallN(L, nResult, arg0, arg1, arg2, arg3);

    public static void PCall(IntPtr L, int nResult, object? arg0, object? arg1, object? arg2, object? arg3, object? arg4)
        => PCallN(L, nResult, arg0, arg1, arg2, arg3, arg4);

    internal static void PCallN(IntPtr L, int nResult, params ReadOnlySpan<object?> args)
    {
        int h = BeginPCall(L);
        // Lua guarantees only a limited number of free stack slots, so room is reserved before a
        // list of any length is pushed.
        LuaAPI.CheckStack(L, args.Length + 1);
        foreach (var a in args) PushAnyObject(L, a);
        ExecPCall(L, args.Length, nResult, h);
    }

    /// <summary>
    /// Runs a script under the handler at t + 1 and returns its result count. From an empty stack,
    /// three results end at 1 to 3 and the answer is 3.
    /// </summary>
    public static int DoBuffer(IntPtr L, byte[] bytes, string name)
    {
        int t = LuaAPI.GetTop(L);
        PushTraceback(L);
        if (LuaAPI.L_LoadBuffer(L, bytes, name) != LuaThreadStatus.LUA_OK)
            ThrowExceptionFromError(L, t);
        if (LuaAPI.PCall(L, 0, LuaAPI.LUA_MULTRET, t + 1) != LuaThreadStatus.LUA_OK)
            ThrowExceptionFromError(L, t);
        LuaAPI.Remove(L, t + 1);
        return LuaAPI.GetTop(L) - t;
    }

    /// <summary>
    /// Returns 0 both for a missing script and for one that returns nothing; a caller that must
    /// tell them apart has to ask LuaStatic.Load itself.
    /// </summary>
    public static int DoFile(IntPtr L, string name)
    {
        byte[]? bytes = LuaStatic.Load(name);
        return bytes == null ? 0 : DoBuffer(L, bytes, LuaStatic.chunkName(name));
    }

    public static int Invoke(LuaFunction func) => InvokeN(func);
    public static int Invoke(LuaFunction func, object? arg0) => InvokeN(func, arg0);
    public static int Invoke(LuaFunction func, object? arg0, object? arg1) => InvokeN(func, arg0, arg1);
    public static int Invoke(LuaFunction func, object? arg0, object? arg1, object? arg2) => InvokeN(func, arg0, arg1, arg2);
    public static int Invoke(LuaFunction func, object? arg0, object? arg1, object? arg2, object? arg3) => InvokeN(func, arg0, arg1, arg2, arg3);

    /// <summary>
    /// The callers' arguments are typed object, so a lone null or array arrives here as one
    /// argument. The two extra slots are for handler and function.
    /// </summary>
    private static int InvokeN(LuaFunction func, params object?[] args)
    {
        IntPtr L = func.GetLuaState();
        int t = LuaAPI.GetTop(L);
        LuaAPI.CheckStack(L, args.Length + 2);
        PushTraceback(L);
        func.push(L);
        foreach (var a in args) PushAnyObject(L, a);
        if (LuaAPI.PCall(L, args.Length, LuaAPI.LUA_MULTRET, t + 1) != LuaThreadStatus.LUA_OK)
            ThrowExceptionFromError(L, t);
        LuaAPI.Remove(L, t + 1);
        return LuaAPI.GetTop(L) - t;
    }

    public static object? InvokeR(LuaFunction func) => Last(func, Invoke(func));
    public static object? InvokeR(LuaFunction func, object? arg0) => Last(func, Invoke(func, arg0));
    public static object? InvokeR(LuaFunction func, object? arg0, object? arg1) => Last(func, Invoke(func, arg0, arg1));

    /// <summary>
    /// Keeps the last result, so a function returning 1, 2 yields 2. It is converted while still on
    /// the stack, then all count results are popped.
    /// </summary>
    private static object? Last(LuaFunction func, int count)
    {
        IntPtr L = func.GetLuaState();
        object? result = count > 0 ? LuaIndexTo.ToAnyObject(L, -1) : null;
        LuaAPI.Pop(L, count);
        return result;
    }

    /// <summary>
    /// The chunk must return one value, which L_Ref pops into the registry. The caller owns the
    /// reference and must release it.
    /// </summary>
    public static int RefChunk(IntPtr L, string chunk)
    {
        int top = LuaAPI.GetTop(L);
        if (LuaAPI.L_DoString(L, chunk) != LuaThreadStatus.LUA_OK) ThrowExceptionFromError(L, top);
        return LuaAPI.L_Ref(L, LuaAPI.LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// The key is pushed before the chunk runs because RawSet wants it just below the value; the
    /// chunk must therefore return exactly one value.
    /// </summary>
    public static void RefChunk(IntPtr L, string key, string chunk)
    {
        int top = LuaAPI.GetTop(L);
        LuaAPI.PushString(L, key);
        if (LuaAPI.L_DoString(L, chunk) != LuaThreadStatus.LUA_OK) ThrowExceptionFromError(L, top);
        LuaAPI.RawSet(L, LuaAPI.LUA_REGISTRYINDEX);
        LuaAPI.SetTop(L, top);
    }

    /// <summary>
    /// Reads the message before SetTop discards it, and never returns normally.
    /// </summary>
    public static void ThrowExceptionFromError(IntPtr L, int oldTop)
    {
        string? text = LuaAPI.Type(L, -1) is LuaTypes.LUA_TSTRING or LuaTypes.LUA_TNUMBER ? LuaAPI.ToString(L, -1) : null;
        LuaAPI.SetTop(L, oldTop);
        throw new LuaScriptException(text ?? "Unknown Lua Error", "");
    }
}
