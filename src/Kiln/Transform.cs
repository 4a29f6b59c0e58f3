/*
 * Keeps the placement tree of scene objects. A transform stores its parent, its ordered children
 * and its local values; world position, rotation, scale and matrices are computed up the parent
 * chain at each read, and world setters convert into the parent's space before storing. SetParent
 * is the main path for moving in the tree: it checks, detaches, links, restores the placement,
 * then refreshes activity and notifies components. Changes of place take a stamp from one static
 * counter, so results cached from a chain can be checked without recomputing them. RectTransform
 * adds anchors, pivot and size.
 */
using System.Collections;

namespace Kiln;

public enum Space
{
    World = 0,
    Self = 1,
}

/// <summary>Placement of a scene object: parent, ordered children, and local position, rotation and scale.</summary>
public class Transform : Component, IEnumerable
{
    /// <summary>
    /// Null for a root, which is then listed in its scene's roots if it has a scene. This link and
    /// the parent's m_Children must be changed together.
    /// </summary>
    internal Transform? m_Parent;
    internal readonly List<Transform> m_Children = new();
    private Vector3 m_LocalPosition;
    /// <summary>
    /// The struct defaults would be all zeros, which is neither a rotation nor a usable scale.
    /// </summary>
    private Quaternion m_LocalRotation = Quaternion.identity;
    private Vector3 m_LocalScale = Vector3.one;

    internal Transform() { }

    /// <summary>
    /// Set by Moved; nothing in this class clears it, so whoever watches it has to.
    /// </summary>
    public bool hasChanged { get; set; }

    // Every change of a transform's place (its local values or its parent) takes the next number of one counter,
    // so whatever was computed from a chain of transforms is still right while no stamp on the chain is newer.
    private static long s_Changes;
    /// <summary>
    /// Covers this transform's own place only. Children are not stamped when a parent moves, which
    /// is why LatestChangeUpTo has to walk the chain.
    /// </summary>
    internal long m_Stamp;

    /// <summary>The number the latest change of any transform's place took (it only grows).</summary>
    public static long changeCount => s_Changes;

    /// <summary>
    /// The newest change stamp on the chain from this transform up to <paramref name="ancestor"/> (not included; the
    /// root when null); <see cref="long.MaxValue"/> when <paramref name="ancestor"/> is not above this one.
    /// </summary>
    public long LatestChangeUpTo(Transform? ancestor)
    {
        // With stamps 4 here, 9 on the parent and 7 on the root, a null ancestor gives 9 and the
        // parent as ancestor gives 4. Passing this transform itself gives 0.
        long latest = 0;
        for (var t = this; t is not null; t = t.m_Parent)
        {
            if (ReferenceEquals(t, ancestor)) return latest;
            if (t.m_Stamp > latest) latest = t.m_Stamp;
        }
        // Past the root without meeting the ancestor: the largest value makes any stored stamp
        // look outdated.
        return ancestor is null ? latest : long.MaxValue;
    }

    internal void Moved()
    {
        hasChanged = true;
        m_Stamp = ++s_Changes;
    }

    // ----- hierarchy -----

    public Transform? parent
    {
        get => m_Parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t.m_Parent is not null) t = t.m_Parent;
            return t;
        }
    }

    public int childCount => m_Children.Count;

    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a huge one, so a single comparison covers both
        // ends.
        if ((uint)index >= (uint)m_Children.Count) throw new ArgumentOutOfRangeException(nameof(index), "Transform child out of bounds");
        return m_Children[index];
    }

    public void SetParent(Transform? p) => SetParent(p, true);

    /// <summary>Moves this object under <paramref name="p"/> (null: to the scene root), keeping its world placement or its local values.</summary>
    public void SetParent(Transform? p, bool worldPositionStays)
    {
        if (m_Destroyed) return;
        // A destroyed parent counts as none. This comes before the next test, so an object already
        // at the root is then left alone.
        if (p is not null && p.m_Destroyed) p = null;
        if (ReferenceEquals(p, m_Parent)) return;
        // A cycle would make every walk up the parents endless.
        if (p is not null && (ReferenceEquals(p, this) || p.IsChildOf(this)))
        {
            Debug.LogError("Cannot make '" + name + "' a child of '" + p.name + "': it would be its own ancestor.");
            return;
        }
        // Only this direction is refused; an object that is not live may go under a live one.
        if (p is not null && m_SceneObject.isLive && !p.m_SceneObject.isLive)
        {
            Debug.LogError("Cannot make '" + name + "' a child of '" + p.name + "': a template cannot hold objects of a scene.");
            return;
        }
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays)
        {
            // Must be read before Detach, since these values are computed through the old parent.
            wp = position; wr = rotation; ws = lossyScale;
        }
        Detach();
        m_Parent = p;
        if (p is not null)
        {
            p.m_Children.Add(this);
            // Only when the scenes differ; the object follows its new parent's scene.
            if (!ReferenceEquals(p.m_SceneObject.m_Scene, m_SceneObject.m_Scene)) Lifecycle.MoveToScene(m_SceneObject, p.m_SceneObject.m_Scene);
        }
        else
        {
            m_SceneObject.m_Scene?.roots.Add(this.m_SceneObject);
        }
        if (worldPositionStays)
        {
            // The setters now convert through the new parent: world (6,0,0) under an unrotated,
            // unscaled parent at (5,0,0) is stored as (1,0,0).
            position = wp;
            rotation = wr;
            Vector3 ps = p is null ? Vector3.one : p.lossyScale;
            // Divided axis by axis: world scale 6 under a parent scale of 2 becomes 3.
            m_LocalScale = new Vector3(Div(ws.x, ps.x), Div(ws.y, ps.y), Div(ws.z, ps.z));
        }
        // Needed when local values are kept, because then no setter has run to mark the change.
        Moved();
        // Activity is refreshed before the components are told, so their callbacks see the
        // finished tree.
        Lifecycle.RefreshActive(m_SceneObject);
        NotifyParentChanged(this);
    }

    /// <summary>Tells the components of the moved object and of everything below it that a parent above them changed.</summary>
    private static void NotifyParentChanged(Transform t)
    {
        // Goes by index and reads Count each turn, so a callback that changes a list does not
        // break an enumerator. Components not yet awakened are not told.
        var comps = t.m_SceneObject.m_Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.m_Destroyed && c.m_Awakened) c.EngineParentChanged();
        }
        for (int i = 0; i < t.m_Children.Count; i++) NotifyParentChanged(t.m_Children[i]);
    }

    /// <summary>
    /// A parent scale of zero cannot be undone, so the world value is kept as the local one.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Removes this object from its parent's children or its scene's roots.</summary>
    internal void Detach()
    {
        // Afterwards the object is in neither list while its m_Scene is unchanged; the caller must
        // link it again, as SetParent does.
        if (m_Parent is not null) m_Parent.m_Children.Remove(this);
        else m_SceneObject.m_Scene?.roots.Remove(m_SceneObject);
        m_Parent = null;
        m_Stamp = ++s_Changes;
    }

    /// <summary>
    /// Starts at this transform, so it is true for the transform itself.
    /// </summary>
    public bool IsChildOf(Transform parent)
    {
        for (Transform? t = this; t is not null; t = t.m_Parent)
        {
            if (ReferenceEquals(t, parent)) return true;
        }
        return false;
    }

    /// <summary>
    /// Takes the last child first, so the children join the roots in reverse order, each keeping
    /// its world placement.
    /// </summary>
    public void DetachChildren()
    {
        while (m_Children.Count > 0) m_Children[m_Children.Count - 1].SetParent(null, true);
    }

    public int GetSiblingIndex()
    {
        // Roots are counted in their scene's list; a root without a scene reports 0.
        if (m_Parent is not null) return m_Parent.m_Children.IndexOf(this);
        var scene = m_SceneObject.m_Scene;
        return scene is null ? 0 : scene.roots.IndexOf(m_SceneObject);
    }

    /// <summary>Moves this object within its siblings; out-of-range indices clamp to the ends.</summary>
    public void SetSiblingIndex(int index)
    {
        if (m_Parent is not null)
        {
            MoveIn(m_Parent.m_Children, this, index);
        }
        else if (m_SceneObject.m_Scene is { } scene)
        {
            MoveIn(scene.roots, m_SceneObject, index);
        }
    }

    /// <summary>
    /// The index counts after the item is taken out: moving A to 1 in [A, B, C] leaves [B, C] and
    /// gives [B, A, C]. int.MaxValue clamps to the end. Order is no part of an object's place, so
    /// no stamp is taken.
    /// </summary>
    private static void MoveIn<T>(List<T> list, T item, int index) where T : class
    {
        int cur = list.IndexOf(item);
        if (cur < 0) return;
        list.RemoveAt(cur);
        if (index < 0) index = 0;
        if (index > list.Count) index = list.Count;
        list.Insert(index, item);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by relative path of names ("a/b/c"); null when there is none.</summary>
    public Transform? Find(string n)
    {
        if (n is null) return null;
        Transform? cur = this;
        int start = 0;
        // The bound includes n.Length so that a path ending in a slash gets one more turn, which
        // finds an empty part and stops.
        while (cur is not null && start <= n.Length)
        {
            int slash = n.IndexOf('/', start);
            int end = slash < 0 ? n.Length : slash;
            int len = end - start;
            // Empty parts are skipped, so "/a", "a/" and "a//b" behave like "a", "a" and "a/b".
            if (len == 0)
            {
                if (slash < 0) break;
                start = end + 1;
                continue;
            }
            Transform? next = null;
            var ch = cur.m_Children;
            for (int i = 0; i < ch.Count; i++)
            {
                string cn = ch[i].m_SceneObject.name;
                // Compares inside the path without cutting out a substring. The first child of
                // that name is taken and not reconsidered, even if a later one of the same name
                // holds the rest of the path.
                if (cn.Length == len && string.CompareOrdinal(cn, 0, n, start, len) == 0) { next = ch[i]; break; }
            }
            cur = next;
            if (slash < 0) break;
            start = end + 1;
        }
        // An empty path gives this transform; a path of slashes alone never left it and gives
        // null.
        return ReferenceEquals(cur, this) && n.Length > 0 ? null : cur;
    }

    public Transform? FindChild(string n) => Find(n);

    public Enumerator GetEnumerator() => new(this);

    IEnumerator IEnumerable.GetEnumerator() => new Enumerator(this);

    /// <summary>Walks the children in order.</summary>
    public struct Enumerator : IEnumerator
    {
        private readonly Transform m_Outer;
        /// <summary>
        /// Starts before the first child, so MoveNext must run before Current is read.
        /// </summary>
        private int m_Index;

        internal Enumerator(Transform outer) { m_Outer = outer; m_Index = -1; }

        public readonly Transform Current => m_Outer.m_Children[m_Index];
        readonly object IEnumerator.Current => Current;
        /// <summary>
        /// Count is read live: changing the children during a walk does not throw, but shifts which
        /// child comes next.
        /// </summary>
        public bool MoveNext() => ++m_Index < m_Outer.m_Children.Count;
        public void Reset() => m_Index = -1;
    }

    // ----- placement -----

    public Vector3 localPosition
    {
        get => m_LocalPosition;
        set { m_LocalPosition = value; Moved(); }
    }

    public Quaternion localRotation
    {
        get => m_LocalRotation;
        // Normalised so that repeated products, as in Rotate, do not drift away from unit length.
        set { m_LocalRotation = Quaternion.Normalize(value); Moved(); }
    }

    public Vector3 localScale
    {
        get => m_LocalScale;
        set { m_LocalScale = value; Moved(); }
    }

    public Vector3 localEulerAngles
    {
        get => m_LocalRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        // Uses the parent's matrix, so this transform's own rotation and scale do not affect its
        // position.
        get => m_Parent is null ? m_LocalPosition : m_Parent.localToWorldMatrix.MultiplyPoint3x4(m_LocalPosition);
        set => localPosition = m_Parent is null ? value : m_Parent.worldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion rotation
    {
        get => m_Parent is null ? m_LocalRotation : m_Parent.rotation * m_LocalRotation;
        // World rotation is parent * local, so the local part is the parent's inverse * world.
        set => localRotation = m_Parent is null ? value : Quaternion.Inverse(m_Parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, exact while no parent is both rotated and non-uniformly scaled.</summary>
    public Vector3 lossyScale => m_Parent is null ? m_LocalScale : Vector3.Scale(m_Parent.lossyScale, m_LocalScale);

    public Vector3 right
    {
        get => rotation * Vector3.right;
        // Built from the fixed axis alone, so any roll about it in the old rotation is not carried
        // over; up and forward work the same way.
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    /// <summary>
    /// Local values apply first and the parent's matrix after them, hence its place on the left.
    /// Nothing is cached: each read walks to the root.
    /// </summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.TRS(m_LocalPosition, m_LocalRotation, m_LocalScale);
            return m_Parent is null ? local : m_Parent.localToWorldMatrix * local;
        }
    }

    /// <summary>
    /// Inverts the whole chain at every read; keep the result when converting many points.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Inverse(localToWorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        this.position = position;
        this.rotation = rotation;
    }

    public void GetPositionAndRotation(out Vector3 position, out Quaternion rotation)
    {
        position = this.position;
        rotation = this.rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        this.localPosition = localPosition;
        this.localRotation = localRotation;
    }

    /// <summary>
    /// Points take position, rotation and scale, vectors leave out position, and directions take
    /// rotation only. For an unrotated root at (5,0,0) with scale 2, (1,0,0) becomes (7,0,0) as a
    /// point, (2,0,0) as a vector and (1,0,0) as a direction.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));
    /// <summary>Rotation only: scale does not apply to directions.</summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 TransformDirection(float x, float y, float z) => TransformDirection(new Vector3(x, y, z));
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 TransformVector(Vector3 v) => localToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => worldToLocalMatrix.MultiplyVector(v);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // In Self space the offset is turned but not scaled, so its length is in world units.
        if (relativeTo == Space.World) position += translation;
        else position += TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Translate(Vector3 translation, Transform? relativeTo)
    {
        if (relativeTo is not null) position += relativeTo.TransformDirection(translation);
        else position += translation;
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.Euler(eulers);
        // Multiplying on the right turns about the object's own axes, on the left about the
        // world's.
        if (relativeTo == Space.Self) localRotation = m_LocalRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) => Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = m_LocalRotation * Quaternion.AngleAxis(angle, axis);
        else rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        Quaternion q = Quaternion.AngleAxis(angle, axis);
        // Turns the offset from the point, then adds the point back: from (2,0,0) around (1,0,0),
        // half a turn about Y ends at (0,0,0).
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    /// <summary>Turns the forward axis to the point; nothing happens when the point is here.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 dir = worldPosition - position;
        // Squared length, so this means closer than 1E-6; so short an offset gives no usable
        // direction.
        if (dir.sqrMagnitude < 1E-12f) return;
        rotation = Quaternion.LookRotation(dir, worldUp);
    }

    /// <summary>
    /// Puts this transform in the place of other: same local values, same slot among the siblings,
    /// same children. A root needs no list change, because scene roots hold scene objects rather
    /// than transforms.
    /// </summary>
    internal void CopyPlacementFrom(Transform other)
    {
        m_LocalPosition = other.m_LocalPosition;
        m_LocalRotation = other.m_LocalRotation;
        m_LocalScale = other.m_LocalScale;
        m_Parent = other.m_Parent;
        if (m_Parent is not null)
        {
            int i = m_Parent.m_Children.IndexOf(other);
            if (i >= 0) m_Parent.m_Children[i] = this;
        }
        m_Children.AddRange(other.m_Children);
        for (int i = 0; i < m_Children.Count; i++)
        {
            m_Children[i].m_Parent = this;
            // The children's parent link has changed, so results cached from their chains must not
            // pass as current.
            m_Children[i].m_Stamp = ++s_Changes;
        }
        // Each child must be listed under one parent only.
        other.m_Children.Clear();
        m_Stamp = ++s_Changes;
    }

    /// <summary>
    /// Stores the values as given: the rotation is not normalised and hasChanged is not set, but
    /// the stamp is still taken.
    /// </summary>
    internal void SetLocalsRaw(Vector3 p, Quaternion r, Vector3 s)
    {
        m_LocalPosition = p;
        m_LocalRotation = r;
        m_LocalScale = s;
        m_Stamp = ++s_Changes;
    }
}

/// <summary>A transform for widget layout.</summary>
public sealed class RectTransform : Transform
{
    internal RectTransform() { }

    /// <summary>
    /// Setting anchors, pivot or size takes no stamp, so changeCount does not show it; setting the
    /// anchored position does, through localPosition.
    /// </summary>
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 sizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The position relative to the anchors; with the anchors together at the parent's pivot it is the local position.</summary>
    public Vector3 anchoredPosition3D
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Vector2 anchoredPosition
    {
        get => localPosition;
        // Keeps the depth, which a two-part value cannot carry.
        set => localPosition = new Vector3(value.x, value.y, localPosition.z);
    }

    /// <summary>
    /// In local space with the pivot at the origin: pivot (0.5, 0.5) and size (100, 100) give a
    /// corner at (-50, -50).
    /// </summary>
    public Rect rect => new(-pivot.x * sizeDelta.x, -pivot.y * sizeDelta.y, sizeDelta.x, sizeDelta.y);
}
