using System.Collections;
using Kiln;

/// <summary>The recycled instances of one template, queued oldest first under the pool's own object.</summary>
public class ObjectPool : SceneBehavior
{
    /// <summary>The template this pool instantiates; set once by the manager.</summary>
    public SceneObject? Template;

    public readonly Queue<SceneObject> pool = new();

    public int Count => pool.Count;

    /// <summary>
    /// The oldest queued instance, placed, activated and told "Start" again; or a new copy of the template
    /// when the queue is empty or its head was destroyed meanwhile.
    /// </summary>
    public SceneObject Instanciate(Vector3 position, Quaternion rotation, Transform? parent, int siblingIndex)
    {
        SceneObject? go = pool.Count > 0 ? pool.Dequeue() : null;
        if (go != null)
        {
            initObjectTransform(go!, parent, position, rotation, siblingIndex);
            go!.SetActive(true);
            go.SendMessage("Start", SendMessageOptions.DontRequireReceiver);
            return go;
        }
        go = Instantiate(Template!);
        initObjectTransform(go, parent, position, rotation, siblingIndex);
        return go;
    }

    /// <summary>Deactivates obj first (so its disable handlers run outside the pool), then moves and queues it.</summary>
    public void Recycle(SceneObject obj)
    {
        obj.SetActive(false);
        obj.transform.SetParent(cachedTransform, false);
        if (!Constains(obj)) pool.Enqueue(obj);
    }

    public bool Constains(SceneObject? obj)
    {
        foreach (var q in pool)
        {
            if (ReferenceEquals(q, obj)) return true;
        }
        return false;
    }

    public static void initObjectTransform(SceneObject obj, Transform? parent, Vector3 position, Quaternion rotation, int siblingIndex)
    {
        var t = obj.transform;
        t.SetParent(parent, false);
        t.localRotation = rotation;
        if (t is RectTransform rt) rt.anchoredPosition3D = position;
        else t.localPosition = position;
        if (siblingIndex != -1 && parent != null)
            t.SetSiblingIndex(siblingIndex >= 0 ? siblingIndex : siblingIndex + parent!.childCount);
    }

    /// <summary>Activates obj, waits a frame and tells it "Start", unless it is gone or queued here.</summary>
    public IEnumerator Restart(SceneObject? obj)
    {
        if (obj == null || Constains(obj)) yield break;
        obj!.SetActive(true);
        yield return null;
        obj.SendMessage("Start", SendMessageOptions.DontRequireReceiver);
    }
}
