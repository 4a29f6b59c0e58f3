/*
 * Decides which fields of a type are saved, and copies whole object trees by those fields.
 * Cloner.Clone works in two passes: CloneShell builds the objects, transforms and empty components
 * and records each source with its copy in a map, then CopyFields fills the components through
 * that map. References inside the tree so land on the copies, while references to objects outside
 * it stay as they are. Parent, scene, placement and activity are settled next, all with
 * Lifecycle.s_BuildDepth raised, and AwakeTree runs only when that count is back at zero.
 */
using System.Collections;
using System.Reflection;

namespace Kiln;

/// <summary>
/// The fields saved with a component (and with nested serialisable values): public instance fields and
/// non-public ones marked [SerializeField], not [NonSerialized], not readonly, of a type that can be saved.
/// </summary>
internal static class SerializedFields
{
    /// <summary>
    /// Locked on itself for every access. Of hands out the cached arrays uncopied, so callers must
    /// only read them.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> s_Cache = new();

    /// <summary>
    /// Ends the walk up the base types in Of, so fields declared on these types are not listed;
    /// CopyFields therefore carries m_Enabled over by hand.
    /// </summary>
    internal static bool IsEngineBase(Type t)
        => t == typeof(object) || t == typeof(Object) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(ScriptBehaviour) || t == typeof(ValueType);

    public static FieldInfo[] Of(Type type)
    {
        lock (s_Cache)
        {
            if (s_Cache.TryGetValue(type, out var cached)) return cached;
        }
        // Collected from the most derived type up, then reversed so that base fields come first:
        // for C : B : ScriptBehaviour the list is [C, B] and the result holds B's fields before
        // C's.
        var chain = new List<Type>();
        for (Type? t = type; t is not null && !IsEngineBase(t); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            // DeclaredOnly at each level is what finds private fields of base types, which
            // GetFields on the derived type leaves out, and it keeps inherited public fields from
            // being listed twice.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeField), false)) continue;
                if (!IsSerializableType(f.FieldType)) continue;
                fields.Add(f);
            }
        }
        var arr = fields.ToArray();
        // The lock is not held during reflection, so two threads may build the same list at once;
        // the contents are equal and the last one stored stays.
        lock (s_Cache) s_Cache[type] = arr;
        return arr;
    }

    public static bool IsSerializableType(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        // Engine objects count as savable because they are held by reference; CloneValue maps or
        // keeps them and does not look inside.
        if (typeof(Object).IsAssignableFrom(t)) return true;
        // One dimension only: int[] passes, int[,] and int[][] do not.
        if (t.IsArray) return t.GetArrayRank() == 1 && IsSerializableElement(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsSerializableElement(t.GetGenericArguments()[0]);
        if (t.IsValueType && t.Assembly == typeof(Object).Assembly) return true;
        // Dictionaries carry the attribute too, hence the explicit exclusion; an abstract type
        // could not be instantiated.
        if (t.IsDefined(typeof(SerializableAttribute), false) && !t.IsAbstract && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IDictionary).IsAssignableFrom(t)) return true;
        return false;
    }

    /// <summary>
    /// Refuses a list or array directly inside another, such as List&lt;int[]&gt;. A serialisable
    /// class that has its own list passes, because only its attribute is checked here.
    /// </summary>
    private static bool IsSerializableElement(Type t)
        => !t.IsArray && !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) && IsSerializableType(t);
}

/// <summary>Deep copies of object trees, for instantiation.</summary>
internal static class Cloner
{
    /// <summary>
    /// Nesting levels CloneValue follows. A component's field is level 0, and a compound value met
    /// at level 10 becomes null, which ends cycles between plain objects.
    /// </summary>
    private const int MaxDepth = 10;

    /// <summary>
    /// Given a component, copies its whole scene object and returns the matching component of the
    /// copy. Anything that is neither a scene object nor a component goes to CloneAsset, and the
    /// parent, scene and placement arguments play no part.
    /// </summary>
    internal static Object Clone(Object original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation, SceneData? scene)
    {
        SceneObject? root = original switch
        {
            SceneObject go => go,
            Component c => c.m_SceneObject,
            _ => null,
        };
        if (root is null) return original.CloneAsset();

        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        // A copy goes to its parent's scene, or to the one given (the active one).
        if (parent is not null) scene = parent.m_SceneObject.m_Scene;
        SceneObject copy;
        // Holds back awakening while the copy is half built; the finally block restores the count
        // even when a constructor throws. A Clone called while the count is already raised leaves
        // its copy unawakened here.
        Lifecycle.s_BuildDepth++;
        try
        {
            copy = CloneShell(root, map);
            foreach (var kv in map)
            {
                if (kv.Key is Component from && kv.Value is Component to && from is not Transform) CopyFields(from, to, map);
            }
            copy.name = root.name + "(Clone)";
            if (parent is not null)
            {
                copy.m_Transform.SetParent(parent, worldPositionStays);
            }
            else
            {
                // CloneShell gave the copy the child's local values, which without a parent would
                // be read as world values. A child at local (1,0,0) under an unrotated, unscaled
                // parent at (5,0,0) must stand at (6,0,0), not (1,0,0). Scale keeps its local
                // value.
                if (root.m_Transform.m_Parent is not null)
                {
                    // A copy of a child stands where the child stands.
                    copy.m_Transform.position = root.m_Transform.position;
                    copy.m_Transform.rotation = root.m_Transform.rotation;
                }
                if (scene is not null)
                {
                    Lifecycle.MoveToScene(copy, scene);
                    scene.roots.Add(copy);
                }
            }
            // World values, set after parenting because the setters convert them through the
            // parent; they override whatever placement was worked out above.
            if (position.HasValue) copy.m_Transform.position = position.Value;
            if (rotation.HasValue) copy.m_Transform.rotation = rotation.Value;
            // CloneShell set each object's activity before linking it to its parent, so the flags
            // are set again now that the tree is joined.
            RecomputeActive(copy);
        }
        finally
        {
            Lifecycle.s_BuildDepth--;
        }
        if (Lifecycle.s_BuildDepth == 0) Lifecycle.AwakeTree(copy);
        return original is Component oc ? map[oc] : copy;
    }

    /// <summary>Objects, transforms and empty components of the tree; fields come after, when every object exists.</summary>
    private static SceneObject CloneShell(SceneObject src, Dictionary<Object, Object> map)
    {
        var dst = new SceneObject(src.name, null, src.m_Transform is RectTransform);
        map[src] = dst;
        map[src.m_Transform] = dst.m_Transform;
        dst.layer = src.layer;
        dst.tag = src.tag;
        dst.SetActiveSilently(src.activeSelf);
        var st = src.m_Transform;
        dst.m_Transform.SetLocalsRaw(st.localPosition, st.localRotation, st.localScale);
        if (st is RectTransform sr && dst.m_Transform is RectTransform dr)
        {
            // Copied by hand because Clone leaves transforms out of the CopyFields pass.
            dr.anchorMin = sr.anchorMin; dr.anchorMax = sr.anchorMax; dr.pivot = sr.pivot; dr.sizeDelta = sr.sizeDelta;
        }
        var cs = src.m_Components;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            // The new scene object already has its transform. A destroyed component gets no map
            // entry, so a reference to it keeps pointing at the source.
            if (c is Transform || c.m_Destroyed) continue;
            var n = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            dst.AttachComponent(n);
            map[c] = n;
        }
        var children = st.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].m_Destroyed) continue;
            var child = CloneShell(children[i].m_SceneObject, map);
            // Linked directly rather than through SetParent: the local values are already right,
            // and no refresh or parent notification should run on a half-built tree.
            child.m_Transform.m_Parent = dst.m_Transform;
            child.m_Transform.Moved();
            dst.m_Transform.m_Children.Add(child.m_Transform);
        }
        return dst;
    }

    /// <summary>
    /// The fields are looked up on the type of from, so to must be of that type or derive from it.
    /// </summary>
    internal static void CopyFields(Component from, Component to, Dictionary<Object, Object> map)
    {
        if (from is Behaviour fb && to is Behaviour tb) tb.m_Enabled = fb.m_Enabled;
        foreach (var f in SerializedFields.Of(from.GetType()))
        {
            f.SetValue(to, CloneValue(f.GetValue(from), map, 0));
        }
    }

    /// <summary>
    /// Only engine objects are looked up in the map. Two fields that share one plain object or list
    /// therefore end up with a separate copy each.
    /// </summary>
    private static object? CloneValue(object? v, Dictionary<Object, Object> map, int depth)
    {
        switch (v)
        {
            case null:
                return null;
            case Object o:
                return map.TryGetValue(o, out var mapped) ? mapped : o;
            case string:
                return v;
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || t == typeof(decimal)) return v;
        if (depth >= MaxDepth) return null;
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CloneValue(arr.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (v is IList list && t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(t, list.Count)!;
            for (int i = 0; i < list.Count; i++) copy.Add(CloneValue(list[i], map, depth + 1));
            return copy;
        }
        if (t.IsValueType && t.Assembly == typeof(Object).Assembly) return v;
        var fields = SerializedFields.Of(t);
        // A struct arrives here boxed by reflection, so the box is already a private copy and can
        // be written in place; its unsaved fields keep their values.
        object result = t.IsValueType ? v : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t);
        if (!t.IsValueType)
        {
            // Running a parameterless constructor, whatever its visibility, gives the unsaved
            // fields of a class their initial values. Without one the object starts zeroed.
            var ctor = t.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
            if (ctor is not null) result = ctor.Invoke(null);
        }
        foreach (var f in fields) f.SetValue(result, CloneValue(f.GetValue(v), map, depth + 1));
        return result;
    }

    /// <summary>
    /// Works from the parent down, so each object is set after the one above it.
    /// </summary>
    internal static void RecomputeActive(SceneObject go)
    {
        go.SetActiveSilently(go.activeSelf);
        var children = go.m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++) RecomputeActive(children[i].m_SceneObject);
    }
}
