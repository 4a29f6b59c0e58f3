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

    /// <summary>Calls the method on every component of the object; true when any had it.</summary>
    internal static bool Send(SceneObject go, string methodName, object? value)
    {
        if (go.m_Destroyed) return false;
        bool any = false;
        var cs = go.m_Components.ToArray();
        for (int i = 0; i < cs.Length; i++)
        {
            var c = cs[i];
            if (c.m_Destroyed) continue;
            var t = c.GetType();
            MethodInfo? m = null;
            object?[]? args = null;
            if (value is not null)
            {
                m = FindMethod(t, methodName, 1);
                if (m is not null && m.GetParameters()[0].ParameterType.IsInstanceOfType(value)) args = new[] { value };
                else m = null;
            }
            if (m is null)
            {
                m = FindMethod(t, methodName, 0);
                if (m is null && value is null)
                {
                    m = FindMethod(t, methodName, 1);
                    if (m is not null && m.GetParameters()[0].ParameterType.IsValueType) m = null;
                    else if (m is not null) args = new object?[] { null };
                }
            }
            if (m is null) continue;
            any = true;
            try { m.Invoke(c, args); }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return any;
    }
}
