using System.Linq.Expressions;
using System.Reflection;
using Selenic;

/// <summary>
/// Host delegates of any type made from Lua functions, for callback members that scripts assign. The delegate calls
/// the function with its arguments in protected mode; a Lua error reaches the invoker as a LuaScriptException
/// with the traceback. Call them on the main thread only.
/// </summary>
public static class LuaDelegates
{
    private static readonly MethodInfo s_Call = typeof(LuaDelegates).GetMethod(nameof(Call), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly Dictionary<Type, Func<LuaFunction, Delegate>> s_Makers = new();

    /// <summary>The delegate for the function at the index; null for nil; a host delegate given as it is.</summary>
    public static Delegate? From(IntPtr L, int index, Type delegateType)
    {
        if (LuaAPI.IsNoneOrNil(L, index)) return null;
        if (!LuaAPI.IsFunction(L, index))
            return LuaIndexTo.ToAnyObject(L, index) is Delegate d && delegateType.IsInstanceOfType(d) ? d : null;
        var f = LuaIndexTo.ToLuaFunction(L, index);
        return f == null ? null : Maker(delegateType)(f);
    }

    private static Func<LuaFunction, Delegate> Maker(Type delegateType)
    {
        lock (s_Makers)
        {
            if (s_Makers.TryGetValue(delegateType, out var make)) return make;
            var invoke = delegateType.GetMethod("Invoke")!;
            var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
            var fn = Expression.Parameter(typeof(LuaFunction), "fn");
            Expression body = Expression.Call(s_Call, fn, Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object)))));
            // a delegate with a result gets its default once the function ran
            if (invoke.ReturnType != typeof(void))
                body = Expression.Condition(Expression.ReferenceEqual(body, Expression.Constant(null)), Expression.Default(invoke.ReturnType), Expression.Default(invoke.ReturnType));
            var inner = Expression.Lambda(delegateType, body, ps);
            var outer = Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
            s_Makers[delegateType] = outer;
            return outer;
        }
    }

    private static object? Call(LuaFunction fn, object?[] args)
    {
        IntPtr L = fn.GetLuaState();
        int top = LuaAPI.GetTop(L);
        try
        {
            switch (args.Length)
            {
                case 0: LuaUtil.Invoke(fn); break;
                case 1: LuaUtil.Invoke(fn, args[0]); break;
                case 2: LuaUtil.Invoke(fn, args[0], args[1]); break;
                case 3: LuaUtil.Invoke(fn, args[0], args[1], args[2]); break;
                default: LuaUtil.Invoke(fn, args[0], args[1], args[2], args[3]); break;
            }
        }
        finally
        {
            LuaAPI.SetTop(L, top);
        }
        return null;
    }
}
