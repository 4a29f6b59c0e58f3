using System.Collections;
using System.Runtime.CompilerServices;
using Kiln;

/// <summary>
/// Pools of scene objects, one <see cref="ObjectPool"/> per template. Two managers exist side by side,
/// both kept across scene loads: the global one (delays on the real clock) and the scene pool (delays on
/// the game clock, released as a whole on request).
/// </summary>
public class ObjectPoolManager : ScriptBehaviour
{
    public const string GlobalName = "ObjectPoolManager";
    public const string SceneName = "SceneObjectPoolMgr";

    private static ObjectPoolManager? s_Instance;
    private static ObjectPoolManager? s_ScenePool;

    /// <summary>One pool per template ever used with this manager.</summary>
    public readonly Dictionary<SceneObject, ObjectPool> template2pool = new();

    /// <summary>
    /// Every instance this manager handed out, with its pool. Weakly keyed: an instance stays known while
    /// anyone still holds it, destroyed or not, but the map never keeps one alive.
    /// </summary>
    public readonly ConditionalWeakTable<SceneObject, ObjectPool> instance2pool = new();

    public static ObjectPoolManager Instance
    {
        get
        {
            if (s_Instance == null) s_Instance = Make(GlobalName);
            return s_Instance!;
        }
    }

    public static ObjectPoolManager ScenePool
    {
        get
        {
            if (s_ScenePool == null) s_ScenePool = Make(SceneName);
            return s_ScenePool!;
        }
    }

    private static ObjectPoolManager Make(string name)
    {
        var go = new SceneObject(name);
        DontDestroyOnLoad(go);
        return go.AddComponent<ObjectPoolManager>();
    }

    /// <summary>Destroys the scene pool manager with every pool and recycled instance under it.</summary>
    public static void ReleaseScenePool()
    {
        if (s_ScenePool != null) Destroy(s_ScenePool.sceneObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
        if (ReferenceEquals(s_ScenePool, this)) s_ScenePool = null;
    }

    // ----- creating -----

    public static SceneObject? CreatePooled(SceneObject? template, Vector3 position, Quaternion rotation)
        => CreateSceneObject(Instance, template, position, rotation);

    public static SceneObject? CreatePooledScenely(SceneObject? template, Vector3 position, Quaternion rotation)
        => CreateSceneObject(ScenePool, template, position, rotation);

    public static SceneObject? CreateSceneObject(ObjectPoolManager mgr, SceneObject? template, Vector3 position, Quaternion rotation)
        => mgr.InternalCreate(template, position, rotation, null, -1);

    public static SceneObject? AddChild(SceneObject? parent, SceneObject? template, int siblingIndex = -1)
        => AddChild(Instance, parent, template, siblingIndex);

    public static SceneObject? AddChildScenely(SceneObject? parent, SceneObject? template, int siblingIndex = -1)
        => AddChild(ScenePool, parent, template, siblingIndex);

    /// <summary>A pooled instance as a child of parent: at zero, unturned, unit scale, in parent's layer, named as the template.</summary>
    public static SceneObject? AddChild(ObjectPoolManager mgr, SceneObject? parent, SceneObject? template, int siblingIndex)
    {
        if (template == null) return null;
        var go = mgr.InternalCreate(template, Vector3.zero, Quaternion.identity, parent != null ? parent!.transform : null, siblingIndex);
        if (go != null)
        {
            if (parent != null) go!.layer = parent!.layer;
            go!.transform.localScale = Vector3.one;
            go.name = template!.name;
        }
        return go;
    }

    public SceneObject? InternalCreate(SceneObject? template, Vector3 position, Quaternion rotation, Transform? parent, int siblingIndex)
    {
        if (template == null) return null;
        if (!template2pool.TryGetValue(template!, out var pool) || pool == null) pool = CreatePool(template!);
        var go = pool.Instanciate(position, rotation, parent, siblingIndex);
        instance2pool.AddOrUpdate(go, pool);
        return go;
    }

    public ObjectPool CreatePool(SceneObject template)
    {
        var go = new SceneObject(template.name + " Pool");
        var pool = go.AddComponent<ObjectPool>();
        pool.Template = template;
        go.transform.SetParent(transform, false);
        template2pool[template] = pool;
        return pool;
    }

    // ----- giving back -----

    public static void DestroyPooled(SceneObject? obj, float delay = 0f)
    {
        if (s_Instance == null) DestroyAfter(obj, delay);
        else if (delay <= 0f) DestroySceneObject(s_Instance, obj);
        else DestroySceneObject(s_Instance, obj, delay, true);
    }

    public static void DestroyPooledScenely(SceneObject? obj, float delay = 0f)
    {
        if (s_ScenePool == null) DestroyAfter(obj, delay);
        else if (delay <= 0f) DestroySceneObject(s_ScenePool, obj);
        else DestroySceneObject(s_ScenePool, obj, delay, false);
    }

    private static void DestroyAfter(SceneObject? obj, float delay)
    {
        if (delay > 0f) Destroy(obj, delay);
        else Destroy(obj);
    }

    public static void DestroySceneObject(ObjectPoolManager? mgr, SceneObject? obj)
    {
        if (mgr != null) mgr!.InternalDestroy(obj);
        else Destroy(obj);
    }

    public static void DestroySceneObject(ObjectPoolManager? mgr, SceneObject? obj, float delay, bool ignoreTimescale)
    {
        if (mgr == null)
        {
            Destroy(obj, delay);
            return;
        }
        mgr!.StartCoroutine(ignoreTimescale ? mgr.InternalDestroyIgnoreTimescale(obj, delay) : mgr.InternalDestroy(obj, delay));
    }

    public static bool IsObjectPooled(ObjectPoolManager? mgr, SceneObject? obj)
        => mgr != null && obj is not null && mgr!.instance2pool.TryGetValue(obj, out _);

    public static bool IsPooled(SceneObject? obj) => s_Instance != null && IsObjectPooled(s_Instance, obj);

    public static bool IsPooledScenely(SceneObject? obj) => s_ScenePool != null && IsObjectPooled(s_ScenePool, obj);

    /// <summary>Recycles now.</summary>
    public void InternalDestroy(SceneObject? obj)
    {
        if (obj == null) return;
        if (!instance2pool.TryGetValue(obj!, out var pool) || pool == null)
        {
            LogMgr.W("{0}#Destroying non-pooled object \"{1}\"", name, obj!.name);
            Destroy(obj);
            return;
        }
        if (!obj!.transform.IsChildOf(pool.transform))
        {
            if (obj.activeInHierarchy) obj.SendMessage("OnRecycle", SendMessageOptions.DontRequireReceiver);
            else LogMgr.W("被回收对象\"{0}\"不是Active状态，无法接收到Onecycle消息", obj);
            pool.Recycle(obj);
            return;
        }
        if (pool.Constains(obj)) return;
        LogMgr.W("一个被回收的对象不被管理: \"{0}\"", obj.name);
        Destroy(obj);
    }

    /// <summary>Recycles after delay seconds of game time, unless obj reaches one of this manager's pools or goes first.</summary>
    public IEnumerator InternalDestroy(SceneObject? obj, float delay) => DelayedRecycle(obj, delay, false);

    /// <summary>The same on the real clock.</summary>
    public IEnumerator InternalDestroyIgnoreTimescale(SceneObject? obj, float delay) => DelayedRecycle(obj, delay, true);

    private IEnumerator DelayedRecycle(SceneObject? obj, float delay, bool real)
    {
        if (obj == null) yield break;
        float deadline = (real ? Time.unscaledTime : Time.time) + delay;
        var t = obj!.transform;
        while (t != null && !InOwnPool(t))
        {
            yield return null;
            if ((real ? Time.unscaledTime : Time.time) >= deadline) InternalDestroy(obj);
        }
    }

    private bool InOwnPool(Transform t)
    {
        var p = t.parent;
        return p != null && p!.parent == transform;
    }
}
