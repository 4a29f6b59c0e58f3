/*
 * Gives each part of a scene object its link back to that object, and the hooks by which the
 * engine tells it about changes. Component keeps almost no state of its own: name, tag, lookups
 * and messages go straight to m_SceneObject. Behaviour adds an on/off flag whose setter calls the
 * enable and disable hooks itself, provided the component is awake and its object is live and
 * active.
 */
namespace Kiln;

/// <summary>A part of a scene object. Made only through <see cref="SceneObject.AddComponent(Type)"/>.</summary>
public class Component : Object
{
    /// <summary>
    /// Null until the component is attached. The name property and the enabled setter allow for
    /// that; tag, transform and the forwarding methods need it set.
    /// </summary>
    internal SceneObject m_SceneObject = null!;
    internal bool m_Awakened;
    internal int m_RegistryIndex = -1;

    public SceneObject sceneObject => m_SceneObject;

    public Transform transform => m_SceneObject.m_Transform;

    public override string name
    {
        // An attached component has no name of its own: renaming it renames the object, and so
        // changes what the object's other components report.
        get => m_SceneObject is null ? base.name : m_SceneObject.name;
        set { if (m_SceneObject is null) base.name = value; else m_SceneObject.name = value; }
    }

    public string tag
    {
        get => m_SceneObject.tag;
        set => m_SceneObject.tag = value;
    }

    public bool CompareTag(string tag) => m_SceneObject.CompareTag(tag);

    /// <summary>
    /// This and the lookups below add no filtering or caching, so asking a component gives the same
    /// answer as asking its object.
    /// </summary>
    public T? GetComponent<T>() where T : class => m_SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => m_SceneObject.GetComponent(type);
    public Component? GetComponent(string type) => m_SceneObject.GetComponent(type);
    public bool TryGetComponent<T>(out T? component) where T : class => m_SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => m_SceneObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => m_SceneObject.GetComponents(results);
    public Component[] GetComponents(Type type) => m_SceneObject.GetComponents(type);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => m_SceneObject.GetComponentInChildren<T>(includeInactive);
    public Component? GetComponentInChildren(Type type, bool includeInactive = false) => m_SceneObject.GetComponentInChildren(type, includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => m_SceneObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => m_SceneObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => m_SceneObject.GetComponentInParent<T>(includeInactive);
    public Component? GetComponentInParent(Type type, bool includeInactive = false) => m_SceneObject.GetComponentInParent(type, includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => m_SceneObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => m_SceneObject.SendMessage(methodName, value, options);
    /// <summary>
    /// Takes options without a value. Without this overload, an options argument in second place
    /// would bind to the object parameter and be sent as the message's value.
    /// </summary>
    public void SendMessage(string methodName, SendMessageOptions options) => m_SceneObject.SendMessage(methodName, null, options);
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => m_SceneObject.BroadcastMessage(methodName, value, options);
    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => m_SceneObject.SendMessageUpwards(methodName, value, options);

    // Engine-side life hooks. Script components route them to their virtual callbacks; engine
    // components (cameras, renderers, audio) use them to join and leave their registries.
    internal virtual void EngineAwake() { }
    /// <summary>
    /// Behaviour.enabled calls this or EngineOnDisable inside its setter, so an exception thrown
    /// here reaches the code that assigned the flag.
    /// </summary>
    internal virtual void EngineOnEnable() { }
    internal virtual void EngineOnDisable() { }
    internal virtual void EngineOnDestroy() { }
    /// <summary>A parent of this component's object (or of an object above it) changed.</summary>
    internal virtual void EngineParentChanged() { }
    /// <summary>Whether enable and disable apply (behaviours: their enabled flag).</summary>
    internal virtual bool isEnabledFlag => true;
}

/// <summary>A component that can be switched on and off.</summary>
public class Behaviour : Component
{
    /// <summary>
    /// Records what was asked for, not whether the behaviour is running; isActiveAndEnabled
    /// combines it with the state of the object.
    /// </summary>
    internal bool m_Enabled = true;

    public bool enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            // The flag changes before the hook runs, so a hook that reads enabled sees the new
            // value.
            m_Enabled = value;
            // In these states the flag alone is stored. Switching off a behaviour on an inactive
            // object, for example, sets m_Enabled to false and calls no hook.
            if (m_Destroyed || !m_Awakened || m_SceneObject is null || !m_SceneObject.isLive || !m_SceneObject.m_ActiveInHierarchy) return;
            if (value) EngineOnEnable(); else EngineOnDisable();
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and alive.</summary>
    public bool isActiveAndEnabled => m_Enabled && !m_Destroyed && m_Awakened && m_SceneObject.m_ActiveInHierarchy;

    /// <summary>
    /// Lets code that holds a plain Component ask about the flag without a cast; the base class
    /// answers true.
    /// </summary>
    internal override bool isEnabledFlag => m_Enabled;
}
