/*
 * Models the objects a scene is made of and lets code build, search and message them. The internal
 * constructor sets up the transform and, given a scene, adds the object to that scene's roots and
 * registers it with Engine; without a scene it stays a template. The hierarchy lives in the
 * transforms, so searches through children and parents walk m_Children and m_Parent and step back
 * to the scene object at each node. Activation and awakening are handed to Lifecycle, message
 * delivery to Messages. The static lookups scan Engine.s_SceneObjects and skip destroyed or
 * inactive objects.
 */
namespace Kiln;

/// <summary>
/// Decides only whether a message that nobody took logs an error; delivery is the same either way.
/// </summary>
public enum SendMessageOptions
{
    RequireReceiver = 0,
    DontRequireReceiver = 1,
}

/// <summary>An object of the scene: a name, a layer, a tag, an active flag, a transform and components.</summary>
public sealed class SceneObject : Object
{
    public const string DefaultName = "SceneObject";

    /// <summary>
    /// Also held in m_Components, so ReplaceTransform has to change both together.
    /// </summary>
    internal Transform m_Transform;
    internal readonly List<Component> m_Components = new(4);
    /// <summary>
    /// Null marks a template; isLive, and with it component registration, depends on this field.
    /// </summary>
    internal SceneData? m_Scene;
    private bool m_ActiveSelf = true;
    /// <summary>
    /// True only when this object and its ancestors are active. It starts true because a new object
    /// has no parent; after that it must follow m_ActiveSelf and the parent's value.
    /// </summary>
    internal bool m_ActiveInHierarchy = true;
    private int m_Layer;
    /// <summary>
    /// Never null or empty, since the setter turns both into "Untagged"; a lookup with an empty tag
    /// therefore matches nothing.
    /// </summary>
    private string m_Tag = "Untagged";

    public SceneObject() : this(DefaultName) { }

    /// <summary>
    /// Places the object in whichever scene is active at the time of the call, so code run while a
    /// scene is being built depends on SceneManager having switched the active scene first.
    /// </summary>
    public SceneObject(string name) : this(name, SceneManager.ActiveSceneData, false) { }

    public SceneObject(string name, params Type[] components) : this(name)
    {
        // Types are added in the order given. One that AddComponent refuses is logged and skipped,
        // and the rest are still added.
        for (int i = 0; i < components.Length; i++) AddComponent(components[i]);
    }

    /// <summary>Makes an object in the given scene, or outside any scene (a template) when null.</summary>
    internal SceneObject(string name, SceneData? scene, bool rectTransform)
    {
        base.name = string.IsNullOrEmpty(name) ? DefaultName : name;
        m_Transform = rectTransform ? new RectTransform() : new Transform();
        // The transform is wired by hand instead of through AttachComponent, so its owner and its
        // awakened mark must be set here, before anything can reach the object through the scene.
        m_Transform.m_SceneObject = this;
        m_Transform.m_Awakened = true;
        m_Components.Add(m_Transform);
        if (scene is not null)
        {
            m_Scene = scene;
            // A new object has no parent yet, so it starts as a root of its scene.
            scene.roots.Add(this);
            Engine.RegisterObject(this);
        }
    }

    /// <summary>True when the object lives in a loaded scene (templates do not).</summary>
    internal bool isLive => m_Scene is not null;

    public SceneObject sceneObject => this;

    public Transform transform => m_Transform;

    public Scene scene => new(m_Scene);

    public int layer
    {
        get => m_Layer;
        set
        {
            // A value outside the range is logged and the old layer stays; 0 and 31 are both
            // accepted.
            if (value < 0 || value > 31)
            {
                Debug.LogError("A scene object can only be in one layer. The layer needs to be in the range [0...31]");
                return;
            }
            // Setting the same layer again must not raise the counter, or results cached against
            // layerChangeCount would be thrown away for nothing.
            if (m_Layer == value) return;
            m_Layer = value;
            s_LayerChanges++;
        }
    }

    private static long s_LayerChanges;

    /// <summary>Counts changes of any object's layer (it only grows): what was worked out from layers holds while it stands.</summary>
    public static long layerChangeCount => s_LayerChanges;

    public string tag
    {
        get => m_Tag;
        set => m_Tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string tag) => m_Tag == tag;

    public bool activeSelf => m_ActiveSelf;

    public bool activeInHierarchy => m_ActiveInHierarchy;

    public void SetActive(bool value)
    {
        // The early return keeps Lifecycle from running when nothing changes. Only the object's
        // own flag is written here; m_ActiveInHierarchy is left to RefreshActive.
        if (m_Destroyed || m_ActiveSelf == value) return;
        m_ActiveSelf = value;
        Lifecycle.RefreshActive(this);
    }

    /// <summary>
    /// Sets both flags without calling Lifecycle. Only this object is updated, not its descendants,
    /// and the parent's m_ActiveInHierarchy must already be right: with value true under an
    /// inactive parent, activeSelf is true and activeInHierarchy false.
    /// </summary>
    internal void SetActiveSilently(bool value)
    {
        m_ActiveSelf = value;
        var parent = m_Transform.m_Parent;
        m_ActiveInHierarchy = value && (parent is null || parent.m_SceneObject.m_ActiveInHierarchy);
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T))!;

    /// <summary>
    /// Returns null, after logging, for a type that is abstract or no component, for a transform
    /// that cannot be added, and when the constructor throws. Only a destroyed object makes it
    /// throw.
    /// </summary>
    public Component? AddComponent(Type componentType)
    {
        if (m_Destroyed) throw new InvalidOperationException("Cannot add a component to a destroyed scene object.");
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
        {
            Debug.LogError("AddComponent asking for invalid type '" + componentType.FullName + "'");
            return null;
        }
        if (typeof(Transform).IsAssignableFrom(componentType))
        {
            // An object has exactly one transform, so asking for a RectTransform swaps the plain
            // one for it. Any other transform type, or a second RectTransform, is refused below.
            if (componentType == typeof(RectTransform) && m_Transform is not RectTransform)
            {
                ReplaceTransform(new RectTransform());
                return m_Transform;
            }
            Debug.LogError("Can't add component '" + componentType.Name + "' to " + name + " because such a component is already added.");
            return null;
        }
        Component c;
        try
        {
            // Non-public parameterless constructors are accepted too.
            c = (Component)Activator.CreateInstance(componentType, nonPublic: true)!;
        }
        catch (Exception e)
        {
            // Reflection wraps an exception from the constructor, so the inner one is logged when
            // there is one; a missing constructor has no inner exception and is logged itself.
            Debug.LogException(e.InnerException ?? e);
            return null;
        }
        // Attaching comes before awakening so that the component already knows its scene object
        // and can be found by GetComponent when its awake code runs.
        AttachComponent(c);
        Lifecycle.AwakeIfReady(c);
        return c;
    }

    /// <summary>
    /// Gives the component its owner and a place in the list without awakening it. Components of
    /// templates are not registered with Engine.
    /// </summary>
    internal void AttachComponent(Component c)
    {
        c.m_SceneObject = this;
        m_Components.Add(c);
        if (isLive) Engine.RegisterComponent(c);
    }

    private void ReplaceTransform(Transform t)
    {
        Transform old = m_Transform;
        t.m_SceneObject = this;
        t.m_Awakened = true;
        // Placement is copied while the old transform is still the current one and not yet marked
        // destroyed.
        t.CopyPlacementFrom(old);
        // The new transform takes the old one's slot, so component order, and with it the order of
        // GetComponents results, does not change.
        m_Components[m_Components.IndexOf(old)] = t;
        m_Transform = t;
        old.m_Destroyed = true;
    }

    /// <summary>
    /// T may be an interface or a base class. The first match in the order of adding wins, and
    /// components marked destroyed but still in the list are passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var cs = m_Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is T t && !cs[i].m_Destroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var cs = m_Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (!cs[i].m_Destroyed && type.IsInstanceOfType(cs[i])) return cs[i];
        }
        return null;
    }

    /// <summary>
    /// Matches the exact type's short or full name, case-sensitive. Unlike the typed overloads, the
    /// name of a base class or interface finds nothing.
    /// </summary>
    public Component? GetComponent(string type)
    {
        var cs = m_Components;
        for (int i = 0; i < cs.Count; i++)
        {
            var t = cs[i].GetType();
            if (!cs[i].m_Destroyed && (t.Name == type || t.FullName == type)) return cs[i];
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // The caller's list is emptied first, so it can be reused between calls but earlier
        // results are lost.
        results.Clear();
        var cs = m_Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is T t && !cs[i].m_Destroyed) results.Add(t);
        }
    }

    public Component[] GetComponents(Type type)
    {
        var list = new List<Component>();
        var cs = m_Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (!cs[i].m_Destroyed && type.IsInstanceOfType(cs[i])) list.Add(cs[i]);
        }
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>() where T : class => GetComponentInChildren<T>(false);

    /// <summary>This object first, then its descendants depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive) where T : class
    {
        // An inactive object ends the search of its whole branch, since nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !m_ActiveInHierarchy) return null;
        var c = GetComponent<T>();
        if (c is not null) return c;
        var children = m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i].m_SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !m_ActiveInHierarchy) return null;
        var c = GetComponent(type);
        if (c is not null) return c;
        var children = m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i].m_SceneObject.GetComponentInChildren(type, includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>() where T : class => GetComponentsInChildren<T>(false);

    public T[] GetComponentsInChildren<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        // Clearing happens here and not in CollectInChildren, which calls itself for each child
        // and would otherwise wipe what the levels above had found.
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !m_ActiveInHierarchy) return;
        var cs = m_Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is T t && !cs[i].m_Destroyed) results.Add(t);
        }
        var children = m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++) children[i].m_SceneObject.CollectInChildren(includeInactive, results);
    }

    public T? GetComponentInParent<T>() where T : class => GetComponentInParent<T>(false);

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive) where T : class
    {
        for (Transform? t = m_Transform; t is not null; t = t.m_Parent)
        {
            var go = t.m_SceneObject;
            // Skips the object but keeps climbing: an inactive child can still have active
            // ancestors, so this must not stop the walk as the search through children does.
            if (!includeInactive && !go.m_ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        for (Transform? t = m_Transform; t is not null; t = t.m_Parent)
        {
            var go = t.m_SceneObject;
            if (!includeInactive && !go.m_ActiveInHierarchy) continue;
            var c = go.GetComponent(type);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Results run from this object up to the root, and within one object in component order.
    /// </summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (Transform? t = m_Transform; t is not null; t = t.m_Parent)
        {
            var go = t.m_SceneObject;
            if (!includeInactive && !go.m_ActiveInHierarchy) continue;
            var cs = go.m_Components;
            for (int i = 0; i < cs.Count; i++)
            {
                if (cs[i] is T c && !cs[i].m_Destroyed) list.Add(c);
            }
        }
        return list.ToArray();
    }

    // ----- messages -----

    /// <summary>Calls the method of that name on every component of this object.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (!Messages.Send(this, methodName, value) && options == SendMessageOptions.RequireReceiver)
            Debug.LogError("SendMessage " + methodName + " has no receiver!");
    }

    /// <summary>
    /// Without this overload, an option passed as the second argument would be boxed and delivered
    /// as the message's value.
    /// </summary>
    public void SendMessage(string methodName, SendMessageOptions options) => SendMessage(methodName, null, options);

    /// <summary>The same with a value (a vector, a number, a flag) that is not boxed on its way, for messages sent every frame.</summary>
    public void SendMessage<T>(string methodName, T value, SendMessageOptions options) where T : struct
    {
        if (!Messages.Send(this, methodName, value) && options == SendMessageOptions.RequireReceiver)
            Debug.LogError("SendMessage " + methodName + " has no receiver!");
    }

    /// <summary>Calls the method on every component of this object and of its descendants.</summary>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (!Broadcast(this, methodName, value) && options == SendMessageOptions.RequireReceiver)
            Debug.LogError("BroadcastMessage " + methodName + " has no receiver!");
    }

    public void BroadcastMessage(string methodName, SendMessageOptions options) => BroadcastMessage(methodName, null, options);

    private static bool Broadcast(SceneObject go, string methodName, object? value)
    {
        bool any = Messages.Send(go, methodName, value);
        // Works on a copy because the called methods may add, remove or reparent children. A child
        // destroyed by an earlier handler is still in the copy, hence the check in the loop.
        var children = go.m_Transform.m_Children.ToArray();
        for (int i = 0; i < children.Length; i++)
        {
            if (!children[i].m_Destroyed) any |= Broadcast(children[i].m_SceneObject, methodName, value);
        }
        return any;
    }

    /// <summary>Calls the method on every component of this object and of its ancestors.</summary>
    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool any = false;
        // The parent is read after the handlers have run, so a handler that reparents the object
        // changes the path, and one that destroys the current transform does not stop the step to
        // its parent.
        for (Transform? t = m_Transform; t is not null && !t.m_Destroyed; t = t.m_Parent) any |= Messages.Send(t.m_SceneObject, methodName, value);
        if (!any && options == SendMessageOptions.RequireReceiver) Debug.LogError("SendMessageUpwards " + methodName + " has no receiver!");
    }

    // ----- lookup -----

    /// <summary>
    /// The first active object of that name; a name with '/' is a path ("a/b" finds b under any a,
    /// "/a/b" only under the root a).
    /// </summary>
    public static SceneObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.IndexOf('/') < 0)
        {
            var all = Engine.s_SceneObjects;
            for (int i = 0; i < all.Count; i++)
            {
                var go = all[i];
                // The first match in the order of Engine's list wins when several active objects
                // share the name.
                if (!go.m_Destroyed && go.m_ActiveInHierarchy && go.name == name) return go;
            }
            return null;
        }
        // Splits off the first step of the path: "/a/b/c" gives rooted, first "a" and rest "b/c",
        // while "/a" gives first "a" and an empty rest, which means the root itself.
        bool rooted = name[0] == '/';
        string path = rooted ? name.Substring(1) : name;
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path.Substring(0, slash);
        string rest = slash < 0 ? "" : path.Substring(slash + 1);
        var objs = Engine.s_SceneObjects;
        for (int i = 0; i < objs.Count; i++)
        {
            var go = objs[i];
            if (go.m_Destroyed || !go.m_ActiveInHierarchy || go.name != first) continue;
            if (rooted && go.m_Transform.m_Parent is not null) continue;
            // When this candidate has no such descendant the loop goes on, so with two objects
            // named "a", "a/b" is found under the second if only that one has b.
            var t = rest.Length == 0 ? go.m_Transform : go.m_Transform.Find(rest);
            // The candidate is known to be active, but the object at the end of the path may be
            // switched off and is checked separately.
            if (t is not null && t.m_SceneObject.m_ActiveInHierarchy) return t.m_SceneObject;
        }
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        var all = Engine.s_SceneObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (!go.m_Destroyed && go.m_ActiveInHierarchy && go.m_Tag == tag) return go;
        }
        return null;
    }

    /// <summary>
    /// Gives an empty array, not null, when nothing matches.
    /// </summary>
    public static SceneObject[] FindSceneObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        var all = Engine.s_SceneObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (!go.m_Destroyed && go.m_ActiveInHierarchy && go.m_Tag == tag) list.Add(go);
        }
        return list.ToArray();
    }
}
