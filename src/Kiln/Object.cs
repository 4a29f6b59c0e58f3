namespace Kiln;

/// <summary>
/// The base of everything the engine owns. A destroyed object compares equal to null through every
/// reference that still points at it, and converts to false.
/// </summary>
public class Object
{
    private static int s_NextId;

    private int m_InstanceID;
    private string m_Name = "";
    internal bool m_Destroyed;
    internal bool m_DestroyQueued;
    /// <summary>Its destruction handlers are running.</summary>
    internal bool m_Dying;

    public Object()
    {
        m_InstanceID = Interlocked.Increment(ref s_NextId);
    }

    public virtual string name
    {
        get => m_Name;
        set => m_Name = value ?? "";
    }

    public int GetInstanceID() => m_InstanceID;

    /// <summary>"name (Namespace.Kind)".</summary>
    public override string ToString() => name + " (" + GetType().FullName + ")";

    /// <summary>
    /// Identity between objects (two destroyed ones stay two, so the hash below never has to change);
    /// null only for a destroyed object, as with <c>==</c>.
    /// </summary>
    public override bool Equals(object? other) => other is null ? m_Destroyed : ReferenceEquals(this, other);

    /// <summary>The instance id: fixed for the object's whole life, destruction included, so it stays findable in a set.</summary>
    public override int GetHashCode() => m_InstanceID;

    private static bool IsAbsent(Object? o) => o is null || o.m_Destroyed;

    public static bool operator ==(Object? x, Object? y)
    {
        bool xa = IsAbsent(x), ya = IsAbsent(y);
        if (xa || ya) return xa && ya;
        return ReferenceEquals(x, y);
    }

    public static bool operator !=(Object? x, Object? y) => !(x == y);

    public static implicit operator bool(Object? exists) => !IsAbsent(exists);

    /// <summary>Called once when the object is destroyed (assets release what they hold here).</summary>
    internal virtual void OnObjectDestroyed() { }

    // ----- destruction -----

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="t"/> seconds of game time.</summary>
    public static void Destroy(Object? obj, float t = 0f)
    {
        if (IsAbsent(obj)) return;
        if (obj is Transform)
        {
            Debug.LogError("Can't destroy Transform component of '" + obj!.name + "'. Destroy its scene object instead.");
            return;
        }
        Engine.QueueDestroy(obj!, t);
    }

    /// <summary>Destroys the object at once.</summary>
    public static void DestroyImmediate(Object? obj, bool allowDestroyingAssets = false)
    {
        if (IsAbsent(obj)) return;
        if (obj is Transform)
        {
            Debug.LogError("Can't destroy Transform component of '" + obj!.name + "'. Destroy its scene object instead.");
            return;
        }
        Engine.DestroyNow(obj!);
    }

    /// <summary>Keeps a root scene object (with its subtree) across scene loads.</summary>
    public static void DontDestroyOnLoad(Object? target)
    {
        if (IsAbsent(target)) return;
        SceneObject? go = target is Component c ? c.sceneObject : target as SceneObject;
        if (go == null) return;
        SceneManager.MoveToKeptScene(go.transform.root.sceneObject);
    }

    // ----- instantiation -----

    public static T Instantiate<T>(T original) where T : Object => (T)Instantiate((Object)original);

    public static T Instantiate<T>(T original, Transform? parent) where T : Object => (T)Instantiate(original, parent, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : Object
        => (T)Instantiate((Object)original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Object
        => (T)Instantiate((Object)original, position, rotation);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : Object
        => (T)Instantiate((Object)original, position, rotation, parent);

    public static Object Instantiate(Object original) => Instantiate(original, null, false);

    public static Object Instantiate(Object original, Transform? parent) => Instantiate(original, parent, false);

    public static Object Instantiate(Object original, Transform? parent, bool instantiateInWorldSpace)
    {
        if (IsAbsent(original)) throw new ArgumentException("The Object you want to instantiate is null.");
        return Cloner.Clone(original, parent, instantiateInWorldSpace, null, null, SceneManager.ActiveSceneData);
    }

    public static Object Instantiate(Object original, Vector3 position, Quaternion rotation)
        => Instantiate(original, position, rotation, null);

    public static Object Instantiate(Object original, Vector3 position, Quaternion rotation, Transform? parent)
    {
        if (IsAbsent(original)) throw new ArgumentException("The Object you want to instantiate is null.");
        return Cloner.Clone(original, parent, true, position, rotation, SceneManager.ActiveSceneData);
    }

    /// <summary>A copy of a non-scene object (an asset); scene objects and components go through the cloner.</summary>
    internal virtual Object CloneAsset()
    {
        var copy = (Object)MemberwiseClone();
        ResetIdentity(copy);
        return copy;
    }

    private static void ResetIdentity(Object copy)
    {
        copy.m_InstanceID = Interlocked.Increment(ref s_NextId);
        copy.m_Destroyed = false;
        copy.m_DestroyQueued = false;
        copy.m_Dying = false;
    }

    // ----- lookup -----

    public static T? FindObjectOfType<T>() where T : Object => (T?)FindObjectOfType(typeof(T), false);

    public static T? FindObjectOfType<T>(bool includeInactive) where T : Object => (T?)FindObjectOfType(typeof(T), includeInactive);

    public static Object? FindObjectOfType(Type type) => FindObjectOfType(type, false);

    public static Object? FindObjectOfType(Type type, bool includeInactive)
    {
        var all = Engine.s_SceneObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go.m_Destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            if (type.IsInstanceOfType(go)) return go;
            var cs = go.m_Components;
            for (int j = 0; j < cs.Count; j++)
            {
                if (!cs[j].m_Destroyed && type.IsInstanceOfType(cs[j])) return cs[j];
            }
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>() where T : Object => FindObjectsOfType<T>(false);

    public static T[] FindObjectsOfType<T>(bool includeInactive) where T : Object
    {
        var found = FindObjectsOfType(typeof(T), includeInactive);
        var r = new T[found.Length];
        for (int i = 0; i < r.Length; i++) r[i] = (T)found[i];
        return r;
    }

    public static Object[] FindObjectsOfType(Type type) => FindObjectsOfType(type, false);

    public static Object[] FindObjectsOfType(Type type, bool includeInactive)
    {
        var list = new List<Object>();
        var all = Engine.s_SceneObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go.m_Destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            if (type.IsInstanceOfType(go)) list.Add(go);
            var cs = go.m_Components;
            for (int j = 0; j < cs.Count; j++)
            {
                if (!cs[j].m_Destroyed && type.IsInstanceOfType(cs[j])) list.Add(cs[j]);
            }
        }
        return list.ToArray();
    }
}

/// <summary>Marks a non-public field as saved with its component (templates, scenes, clones).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeField : Attribute { }

/// <summary>
/// A handle to something the engine owns outside the object tree (an animation state, for example); like
/// engine objects it compares equal to null once the engine has released what it points at.
/// </summary>
public abstract class TrackedReference
{
    internal bool m_Released;

    /// <summary>The engine lets go of the handle's target.</summary>
    internal void Release() => m_Released = true;

    private static bool IsAbsent(TrackedReference? r) => r is null || r.m_Released;

    public static bool operator ==(TrackedReference? x, TrackedReference? y)
    {
        bool xa = IsAbsent(x), ya = IsAbsent(y);
        if (xa || ya) return xa && ya;
        return ReferenceEquals(x, y);
    }

    public static bool operator !=(TrackedReference? x, TrackedReference? y) => !(x == y);

    public static implicit operator bool(TrackedReference? exists) => !IsAbsent(exists);

    public override bool Equals(object? o) => o is null ? m_Released : ReferenceEquals(this, o);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
