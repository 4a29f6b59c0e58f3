using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Kiln;

/// <summary>Creation, activation and destruction of scene objects and components.</summary>
internal static class Lifecycle
{
    /// <summary>While above zero, new components wait to be created (a tree is being built or cloned).</summary>
    internal static int s_BuildDepth;

    internal static void AwakeIfReady(Component c)
    {
        var go = c.m_SceneObject;
        if (s_BuildDepth > 0 || !go.isLive || !go.m_ActiveInHierarchy || c.m_Awakened) return;
        Awake(c);
    }

    private static void Awake(Component c)
    {
        c.m_Awakened = true;
        c.EngineAwake();
        if (!c.m_Destroyed && c.isEnabledFlag && c.m_SceneObject.m_ActiveInHierarchy) c.EngineOnEnable();
    }

    /// <summary>Creates every component of the tree that waits for it, on active objects, parents first.</summary>
    internal static void AwakeTree(SceneObject go)
    {
        if (go.m_Destroyed || !go.isLive || !go.m_ActiveInHierarchy) return;
        var cs = go.m_Components;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (!c.m_Awakened && !c.m_Destroyed) Awake(c);
            if (go.m_Destroyed || !go.m_ActiveInHierarchy) return;
        }
        var children = go.m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++) AwakeTree(children[i].m_SceneObject);
    }

    /// <summary>Brings the hierarchy-active flag of the subtree up to date and sends enable and disable.</summary>
    internal static void RefreshActive(SceneObject go)
    {
        var parent = go.m_Transform.m_Parent;
        bool now = go.activeSelf && (parent is null || parent.m_SceneObject.m_ActiveInHierarchy);
        if (now == go.m_ActiveInHierarchy) return;
        go.m_ActiveInHierarchy = now;
        if (go.isLive && s_BuildDepth == 0)
        {
            var cs = go.m_Components;
            for (int i = 0; i < cs.Count; i++)
            {
                var c = cs[i];
                if (c.m_Destroyed) continue;
                if (now)
                {
                    if (!c.m_Awakened) Awake(c);
                    else if (c.isEnabledFlag) c.EngineOnEnable();
                }
                else
                {
                    if (c.m_Awakened && c.isEnabledFlag) c.EngineOnDisable();
                    if (c is ScriptBehaviour sb) Scheduler.StopAll(sb);
                }
                if (go.m_Destroyed || go.m_ActiveInHierarchy != now) return;
            }
        }
        var children = go.m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++) RefreshActive(children[i].m_SceneObject);
    }

    /// <summary>Moves a subtree into another scene (or out of every scene); objects becoming live join the frame loop.</summary>
    internal static void MoveToScene(SceneObject go, SceneData? scene)
    {
        bool becameLive = !go.isLive && scene is not null;
        SetScene(go, scene);
        if (becameLive && s_BuildDepth == 0)
        {
            // Flags first, from the new parent, so nothing is created only to be disabled at once.
            Cloner.RecomputeActive(go);
            AwakeTree(go);
        }
    }

    private static void SetScene(SceneObject go, SceneData? scene)
    {
        bool wasLive = go.isLive;
        go.m_Scene = scene;
        if (!wasLive && scene is not null)
        {
            Engine.RegisterObject(go);
            var cs = go.m_Components;
            for (int i = 0; i < cs.Count; i++) Engine.RegisterComponent(cs[i]);
        }
        var children = go.m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++) SetScene(children[i].m_SceneObject, scene);
    }

    // ----- destruction -----

    internal static void Destroy(Object obj)
    {
        if (obj.m_Destroyed) return;
        switch (obj)
        {
            case SceneObject go:
                DestroyTree(go, true);
                break;
            case Transform t:
                DestroyTree(t.m_SceneObject, true);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.m_Destroyed = true;
                try { obj.OnObjectDestroyed(); } catch (Exception e) { Debug.LogException(e); }
                break;
        }
    }

    private static void DestroyComponent(Component c)
    {
        if (c.m_Dying || c.m_SceneObject.m_Dying) return;
        c.m_Dying = true;
        var go = c.m_SceneObject;
        if (c.m_Awakened && go.isLive)
        {
            if (c.isEnabledFlag && go.m_ActiveInHierarchy) c.EngineOnDisable();
            c.EngineOnDestroy();
        }
        else if (c is ScriptBehaviour sb)
        {
            Scheduler.StopAll(sb);
            Invoker.Cancel(sb, null);
        }
        c.m_Destroyed = true;
        go.m_Components.Remove(c);
        Engine.UnregisterComponent(c);
        try { c.OnObjectDestroyed(); } catch (Exception e) { Debug.LogException(e); }
    }

    private static void DestroyTree(SceneObject go, bool detach)
    {
        if (go.m_Destroyed || go.m_Dying) return;
        // Handlers run while the objects still count as alive; then the whole tree is gone at once.
        SendDestroyCallbacks(go);
        if (go.m_Destroyed) return;
        if (detach) go.m_Transform.Detach();
        MarkDestroyed(go);
    }

    private static void SendDestroyCallbacks(SceneObject go)
    {
        go.m_Dying = true;
        var cs = go.m_Components;
        bool live = go.isLive;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c.m_Destroyed) continue;
            if (live && c.m_Awakened)
            {
                if (c.isEnabledFlag && go.m_ActiveInHierarchy) c.EngineOnDisable();
                c.EngineOnDestroy();
            }
            else if (c is ScriptBehaviour sb)
            {
                Scheduler.StopAll(sb);
                Invoker.Cancel(sb, null);
            }
        }
        var children = go.m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].m_SceneObject;
            if (!child.m_Dying && !child.m_Destroyed) SendDestroyCallbacks(child);
        }
    }

    private static void MarkDestroyed(SceneObject go)
    {
        go.m_Destroyed = true;
        var cs = go.m_Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is ScriptBehaviour sb)
            {
                Scheduler.StopAll(sb);
                Invoker.Cancel(sb, null);
            }
            cs[i].m_Destroyed = true;
            Engine.UnregisterComponent(cs[i]);
            try { cs[i].OnObjectDestroyed(); } catch (Exception e) { Debug.LogException(e); }
        }
        var children = go.m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].m_SceneObject.m_Destroyed) MarkDestroyed(children[i].m_SceneObject);
        }
        Engine.UnregisterObject(go);
        try { go.OnObjectDestroyed(); } catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>Messages by method name.</summary>
internal static class Messages
{
    private static readonly Dictionary<(Type, string, int), MethodInfo?> s_Cache = new();

    private static bool IsEngineBase(Type? t)
        => t == typeof(object) || t == typeof(Object) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(ScriptBehaviour);

    /// <summary>An instance method of that name and parameter count declared by a script type (not the engine's bases).</summary>
    internal static MethodInfo? FindMethod(Type type, string name, int parameterCount, Type? returnType = null)
    {
        var key = (type, name, parameterCount);
        lock (s_Cache)
        {
            if (s_Cache.TryGetValue(key, out var cached)) return cached is not null && (returnType is null || returnType.IsAssignableFrom(cached.ReturnType)) ? cached : null;
        }
        MethodInfo? found = null;
        for (Type? t = type; t is not null && !IsEngineBase(t) && found is null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.GetParameters().Length != parameterCount) continue;
                var b = m.GetBaseDefinition();
                if (IsEngineBase(b.DeclaringType) && m.DeclaringType == b.DeclaringType) continue;
                found = m;
                break;
            }
        }
        lock (s_Cache) s_Cache[key] = found;
        return found is not null && (returnType is null || returnType.IsAssignableFrom(found.ReturnType)) ? found : null;
    }

    /// <summary>How one component type answers one method name: with no argument, with one (of its type), or not at all.</summary>
    private sealed class Receiver
    {
        public static Receiver None { get; } = new(null, null, null);

        public readonly Action<Component>? zero;
        public readonly Action<Component, object?>? one;
        public readonly Type? oneType;
        public readonly bool oneTakesNull;
        public readonly MethodInfo? oneMethod;
        // Action<Component, T> for the method's own parameter type T, made on the first typed message.
        public Delegate? typedOne;

        public Receiver(Action<Component>? zero, Action<Component, object?>? one, MethodInfo? oneMethod)
        {
            this.zero = zero;
            this.one = one;
            this.oneMethod = oneMethod;
            oneType = oneMethod?.GetParameters()[0].ParameterType;
            oneTakesNull = oneType is not null && !oneType.IsValueType;
        }
    }

    // Per method name, per component type: made once from the method, called as an open delegate after that.
    private static readonly ConcurrentDictionary<string, ConcurrentDictionary<Type, Receiver>> s_Receivers = new(StringComparer.Ordinal);

    private static Receiver Make(Type type, string name)
    {
        var m0 = FindMethod(type, name, 0);
        var m1 = FindMethod(type, name, 1);
        return m0 is null && m1 is null ? Receiver.None : new Receiver(m0 is null ? null : Zero(m0), m1 is null ? null : One(m1), m1);
    }

    private static Action<Component> Zero(MethodInfo m)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        return Expression.Lambda<Action<Component>>(Expression.Call(Expression.Convert(c, m.DeclaringType!), m), c).Compile();
    }

    private static Action<Component, object?> One(MethodInfo m)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        var v = Expression.Parameter(typeof(object), "v");
        var p = m.GetParameters()[0].ParameterType;
        return Expression.Lambda<Action<Component, object?>>(
            Expression.Call(Expression.Convert(c, m.DeclaringType!), m, Expression.Convert(v, p)), c, v).Compile();
    }

    private static Action<Component, T> Typed<T>(MethodInfo m)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        var v = Expression.Parameter(typeof(T), "v");
        return Expression.Lambda<Action<Component, T>>(Expression.Call(Expression.Convert(c, m.DeclaringType!), m, v), c, v).Compile();
    }

    /// <summary>How one message's value reaches a receiver: false when the component has no method that fits.</summary>
    private interface IDelivery
    {
        bool Deliver(Receiver r, Component c);
    }

    private readonly struct Boxed : IDelivery
    {
        private readonly object? m_Value;

        public Boxed(object? value) { m_Value = value; }

        public bool Deliver(Receiver r, Component c)
        {
            if (m_Value is not null && r.one is not null && r.oneType!.IsInstanceOfType(m_Value)) r.one(c, m_Value);
            else if (r.zero is not null) r.zero(c);
            else if (m_Value is null && r.oneTakesNull) r.one!(c, null);
            else return false;
            return true;
        }
    }

    /// <summary>A value message without a box: the method taking exactly T gets it through a typed delegate.</summary>
    private readonly struct Unboxed<T> : IDelivery where T : struct
    {
        private readonly T m_Value;

        public Unboxed(T value) { m_Value = value; }

        public bool Deliver(Receiver r, Component c)
        {
            if (r.one is not null && r.oneType == typeof(T))
            {
                var typed = (Action<Component, T>)(r.typedOne ??= Typed<T>(r.oneMethod!));
                typed(c, m_Value);
            }
            // A parameter of a wider type (object, an interface) takes the value boxed, as the boxed form would.
            else if (r.one is not null && r.oneType!.IsAssignableFrom(typeof(T))) r.one(c, m_Value);
            else if (r.zero is not null) r.zero(c);
            else return false;
            return true;
        }
    }

    /// <summary>
    /// Calls the method on every component the object has when the message starts; true when any had it.
    /// Components a receiver adds wait for the next message; ones it destroys are skipped. Allocates nothing
    /// once each component type has answered the name once.
    /// </summary>
    internal static bool Send(SceneObject go, string methodName, object? value) => Dispatch(go, methodName, new Boxed(value));

    /// <summary>The same with a value that is never boxed on the way to a method taking exactly its type.</summary>
    internal static bool Send<T>(SceneObject go, string methodName, T value) where T : struct => Dispatch(go, methodName, new Unboxed<T>(value));

    private static bool Dispatch<TDelivery>(SceneObject go, string methodName, TDelivery delivery) where TDelivery : struct, IDelivery
    {
        if (go.m_Destroyed) return false;
        var list = go.m_Components;
        int n = list.Count;
        if (n == 0) return false;
        // the same name again (a literal is one string) skips hashing it
        var byType = ReferenceEquals(methodName, s_LastName) ? s_LastByType! : ByName(methodName);
        // a snapshot, so receivers may add or remove components meanwhile; one buffer per nesting depth
        var stack = s_Snapshots ??= new List<Component[]>();
        int depth = s_Depth++;
        if (depth == stack.Count) stack.Add(new Component[Math.Max(8, n)]);
        var cs = stack[depth];
        if (cs.Length < n) stack[depth] = cs = new Component[Math.Max(n, cs.Length * 2)];
        list.CopyTo(0, cs, 0, n);
        bool any = false;
        Type? lastType = null;
        Receiver r = Receiver.None;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = cs[i];
                if (c.m_Destroyed) continue;
                var t = c.GetType();
                if (t != lastType)
                {
                    if (!byType.TryGetValue(t, out r!)) r = byType.GetOrAdd(t, Make(t, methodName));
                    lastType = t;
                }
                try
                {
                    if (!delivery.Deliver(r, c)) continue;
                    any = true;
                }
                catch (Exception e)
                {
                    any = true;
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            Array.Clear(cs, 0, n);
            s_Depth--;
        }
        return any;
    }

    private static ConcurrentDictionary<Type, Receiver> ByName(string methodName)
    {
        var byType = s_Receivers.GetOrAdd(methodName, static _ => new ConcurrentDictionary<Type, Receiver>());
        s_LastByType = byType;
        s_LastName = methodName;
        return byType;
    }

    [ThreadStatic] private static string? s_LastName;
    [ThreadStatic] private static ConcurrentDictionary<Type, Receiver>? s_LastByType;
    [ThreadStatic] private static List<Component[]>? s_Snapshots;
    [ThreadStatic] private static int s_Depth;
}
