/*
 * Turns a host class into Lua members by reflection, so that no wrapper has to be written by hand.
 * Register inspects the type once and hands WrapToLua a set of closures; the reflection objects
 * they capture are reused by later script calls. A method call then runs through Overloads: Fits
 * picks a candidate from the Lua stack, Self and Args convert the slots, Call reports and invokes,
 * and Push leaves the result. Fields and properties take a shorter path without Fits. EngineWraps
 * applies Register to a fixed list of classes.
 */
using System.Reflection;
using System.Runtime.ExceptionServices;
using Selenic;

/// <summary>
/// A registration function built from a class's own public members: methods (overloads chosen by
/// argument count and type), fields and properties, "new" from the public constructors and "GetType".
/// Base-class members come from the base's metatable along the chain.
/// </summary>
public static class ReflectWrap
{
    /// <summary>
    /// DeclaredOnly keeps inherited members out of a subclass's own table; they are reached only
    /// through the base's registration.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public static Type Register(IntPtr L, Type type) => Register(L, type, null);

    /// <summary>As <see cref="Register(IntPtr, Type)"/>, with only the named members (and "new" and "GetType") when <paramref name="only"/> is given.</summary>
    public static Type Register(IntPtr L, Type type, IReadOnlySet<string>? only)
    {
        bool Shown(string member) => only == null || only.Contains(member);
        string name = WrapToLua.ClassName(type);
        string shortName = type.Name;
        var methods = new List<LuaMethod>();
        // Overloads share one Lua entry per name, kept in the order reflection returned them. A
        // name whose overloads are all unusable gets no entry.
        foreach (var group in type.GetMethods(Declared).Where(m => Usable(m) && Shown(m.Name)).GroupBy(m => m.Name))
            methods.Add(new LuaMethod(group.Key, Overloads(shortName + "." + group.Key, name, group.ToArray())));
        // Reflection does not list a value type's implicit parameterless constructor, so "new"
        // without arguments on such a type finds no match unless a listed constructor has defaults
        // for all its parameters.
        var ctors = type.GetConstructors().Where(c => c.GetParameters().All(UsableParameter)).ToArray();
        methods.Add(new LuaMethod("new", L => Construct(L, shortName, ctors)));
        // Called with an empty stack it answers with the registered type itself; with an argument
        // it answers for that value.
        methods.Add(new LuaMethod("GetType", L =>
        {
            if (LuaAPI.GetTop(L) == 0)
            {
                LuaAPI.PushLightUserData(L, type);
                return 1;
            }
            return MetaMethods.GetType(L);
        }));

        var fields = new List<LuaField>();
        foreach (var f in type.GetFields(Declared))
        {
            if (f.IsSpecialName || !Shown(f.Name)) continue;
            // Slot 1 holds the object and slot 2 the key, which is why the assigned value is read
            // from slot 3. Readonly and const fields get a null setter.
            fields.Add(new LuaField(f.Name, L => Push(L, f.GetValue(Self(L, f.IsStatic, name))),
                f.IsInitOnly || f.IsLiteral ? null : L => { Set(f, Self(L, f.IsStatic, name), Arg(L, 3, f.FieldType)); return 0; }));
        }
        foreach (var p in type.GetProperties(Declared))
        {
            // Indexers need arguments that a plain field access cannot carry.
            if (p.GetIndexParameters().Length > 0 || !Shown(p.Name)) continue;
            // Without an argument these return public accessors only, so a property with a private
            // setter is read-only to scripts.
            var get = p.GetGetMethod();
            var set = p.GetSetMethod();
            if (get == null && set == null) continue;
            // Reading goes straight to Invoke, while writing goes through Call and is therefore
            // reported to HostCalls.
            fields.Add(new LuaField(p.Name,
                get == null ? null : L => Push(L, Invoke(get, Self(L, get.IsStatic, name), Array.Empty<object?>())),
                set == null ? null : L => { Call(set, Self(L, set.IsStatic, name), new[] { Arg(L, 3, p.PropertyType) }); return 0; }));
        }
        WrapToLua.WrapHostObject(L, type, methods.ToArray(), fields.ToArray());
        return type;
    }

    /// <summary>
    /// Special names cover property accessors, event accessors and operators. Generic definitions
    /// cannot be invoked without type arguments. The test for object matters only when object
    /// itself is registered, as Declared already leaves inherited methods out.
    /// </summary>
    private static bool Usable(MethodInfo m)
        => !m.IsSpecialName && !m.IsGenericMethodDefinition && m.GetParameters().All(UsableParameter)
           && m.DeclaringType != typeof(object) && !m.ReturnType.IsByRef && !m.ReturnType.IsPointer;

    /// <summary>
    /// By-ref covers ref, out and in; a single such parameter drops the whole overload or
    /// constructor.
    /// </summary>
    private static bool UsableParameter(ParameterInfo p) => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer;

    private static object? Self(IntPtr L, bool isStatic, string name)
    {
        if (isStatic) return null;
        object self = LuaIndexChk.ChkUserDataSelf(L, 1, name);
        // a destroyed engine object counts as absent
        if (self is Kiln.Object o && !o) LuaAPI.L_ArgError(L, 1, name + " expected, got nil");
        return self;
    }

    /// <summary>
    /// The order counts: the special cases must come before the general check at the end. Field and
    /// property setters arrive here without Fits having looked at the value.
    /// </summary>
    private static object? Arg(IntPtr L, int index, Type t)
    {
        if (t == typeof(LuaFunction)) return LuaIndexTo.ToLuaFunction(L, index);
        // Delegate and MulticastDelegate themselves have no signature to bind a Lua function to,
        // so they fall through to the general check.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate)) return LuaDelegates.From(L, index, t);
        if (t == typeof(LuaTable)) return LuaIndexTo.ToLuaTable(L, index);
        if (t == typeof(string)) return LuaIndexTo.ToLuaString(L, index) is { } s && !LuaAPI.IsNil(L, index) ? s : null;
        if (t == typeof(float)) return (float)LuaAPI.ToNumber(L, index);
        if (t == typeof(double)) return LuaAPI.ToNumber(L, index);
        if (t == typeof(object)) return LuaIndexTo.ToAnyObject(L, index);
        return LuaIndexChk.ChkAnyObject(L, index, t);
    }

    /// <summary>
    /// Returns 1 as the result count, also for null, so a caller can return it directly.
    /// </summary>
    private static int Push(IntPtr L, object? value)
    {
        LuaUtil.PushAnyObject(L, value);
        return 1;
    }

    private static object? Invoke(MethodBase m, object? self, object?[] args)
    {
        try
        {
            // A constructor needs its own Invoke overload to create an object; the two-argument
            // form would run it on an existing one.
            return m is ConstructorInfo c ? c.Invoke(args) : m.Invoke(self, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Rethrows what the member itself threw, with its stack trace kept, instead of
            // reflection's wrapper.
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            // Not reached, but the compiler needs an exit here.
            throw;
        }
    }

    // What a script does to a host object: told, then done.
    private static object? Call(MethodInfo m, object? self, object?[] args)
    {
        HostCalls.Tell(m, self, args);
        return Invoke(m, self, args);
    }

    /// <summary>
    /// The field counterpart of Call: HostCalls hears of the write before it happens, even if
    /// SetValue then throws.
    /// </summary>
    private static void Set(FieldInfo f, object? self, object? value)
    {
        HostCalls.Tell(f, self, new[] { value });
        f.SetValue(self, value);
    }

    private static bool Fits(IntPtr L, ParameterInfo[] ps, int first, int given)
    {
        // For (int a, int b = 5), required is 1 and the length 2, so one or two arguments pass
        // while none or three fail.
        int required = ps.Count(p => !p.HasDefaultValue);
        if (given < required || given > ps.Length) return false;
        for (int i = 0; i < given; i++)
        {
            Type t = ps[i].ParameterType;
            // nil suits any reference type; for a value type, nullable ones included, CheckType
            // decides.
            if (LuaAPI.IsNil(L, first + i) && !t.IsValueType) continue;
            if (!LuaUtil.CheckType(L, t, first + i)) return false;
        }
        return true;
    }

    /// <summary>
    /// Relies on Fits having passed: every parameter beyond the given count then has a default.
    /// With one argument for (int a, int b = 5), args[1] becomes 5.
    /// </summary>
    private static object?[] Args(IntPtr L, ParameterInfo[] ps, int first, int given)
    {
        var args = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++)
            args[i] = i < given ? Arg(L, first + i, ps[i].ParameterType) : ps[i].DefaultValue;
        return args;
    }

    private static LuaHostFunction Overloads(string member, string className, MethodInfo[] overloads) => L =>
    {
        int top = LuaAPI.GetTop(L);
        foreach (var m in overloads)
        {
            // An instance method has self in slot 1, so its arguments start at 2: with top 3 it
            // was given 2 arguments, a static one 3.
            int first = m.IsStatic ? 1 : 2;
            var ps = m.GetParameters();
            if (!m.IsStatic && top < 1) continue;
            // The first overload that fits wins; there is no ranking by closeness.
            if (!Fits(L, ps, first, top - first + 1)) continue;
            object? self = Self(L, m.IsStatic, className);
            object? result = Call(m, self, Args(L, ps, first, top - first + 1));
            if (m.ReturnType == typeof(void)) return 0;
            return Push(L, result);
        }
        return LuaAPI.L_Error(L, "invalid arguments to method: " + member);
    };

    private static int Construct(IntPtr L, string shortName, ConstructorInfo[] ctors)
    {
        int top = LuaAPI.GetTop(L);
        foreach (var c in ctors)
        {
            var ps = c.GetParameters();
            // Constructors take no self, so counting starts at slot 1. They go through Invoke, not
            // Call, and are not reported to HostCalls.
            if (!Fits(L, ps, 1, top)) continue;
            return Push(L, Invoke(c, null, Args(L, ps, 1, top)));
        }
        return LuaAPI.L_Error(L, "invalid arguments to method: " + shortName + ".New");
    }
}

/// <summary>The engine and client classes that scripts see, bound from their public members.</summary>
internal static class EngineWraps
{
    /// <summary>
    /// Every method here passes no filter, so all usable public members are bound. The class name
    /// used in self checks comes from the type through WrapToLua.ClassName, not from the attribute
    /// text.
    /// </summary>
    [LuaBinding("Kiln.Object")] private static Type Object(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.Object));
    [LuaBinding("Kiln.Component")] private static Type Component(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.Component));
    [LuaBinding("Kiln.Behaviour")] private static Type Behaviour(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.Behaviour));
    [LuaBinding("Kiln.ScriptBehaviour")] private static Type ScriptBehaviour(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.ScriptBehaviour));
    [LuaBinding("Kiln.SceneObject")] private static Type SceneObject(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.SceneObject));
    [LuaBinding("Kiln.Transform")] private static Type Transform(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.Transform));
    [LuaBinding("Kiln.RectTransform")] private static Type RectTransform(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.RectTransform));
    [LuaBinding("Kiln.Application")] private static Type Application(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.Application));
    [LuaBinding("Kiln.Time")] private static Type Time(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.Time));
    [LuaBinding("Kiln.Screen")] private static Type Screen(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.Screen));
    [LuaBinding("Kiln.PlayerPrefs")] private static Type PlayerPrefs(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.PlayerPrefs));
    [LuaBinding("Kiln.SystemInfo")] private static Type SystemInfo(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.SystemInfo));
    [LuaBinding("Kiln.WaitForSeconds")] private static Type WaitForSeconds(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.WaitForSeconds));
    [LuaBinding("Kiln.Camera")] private static Type Camera(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.Camera));
    [LuaBinding("Kiln.Collider")] private static Type Collider(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.Collider));
    [LuaBinding("Kiln.Light")] private static Type Light(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.Light));
    [LuaBinding("Kiln.Material")] private static Type Material(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.Material));
    [LuaBinding("Kiln.Renderer")] private static Type Renderer(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.Renderer));
    [LuaBinding("Kiln.RenderSettings")] private static Type RenderSettings(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.RenderSettings));
    [LuaBinding("Kiln.Shader")] private static Type Shader(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.Shader));
    [LuaBinding("Kiln.Texture")] private static Type Texture(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.Texture));
    [LuaBinding("Kiln.NavMeshAgent")] private static Type NavMeshAgent(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.NavMeshAgent));
    [LuaBinding("Kiln.UrlFetch")] private static Type UrlFetch(IntPtr L) => ReflectWrap.Register(L, typeof(Kiln.UrlFetch));
    [LuaBinding("CMD5")] private static Type CMD5(IntPtr L) => ReflectWrap.Register(L, typeof(global::CMD5));
    [LuaBinding("GTime")] private static Type GTime(IntPtr L) => ReflectWrap.Register(L, typeof(global::GTime));
    [LuaBinding("Host.DateTime")] private static Type DateTime(IntPtr L) => ReflectWrap.Register(L, typeof(System.DateTime));
}
