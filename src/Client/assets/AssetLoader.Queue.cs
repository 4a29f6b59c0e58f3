using System.Collections;
using Kiln;

namespace Tovrik.Asset;

/// <summary>The queue: tasks not served at once wait first in, first out; one routine opens their bundles one at a time.</summary>
public abstract partial class AssetLoader
{
    /// <summary>Serves a task at once when its bundle is open; otherwise queues it behind the others.</summary>
    public void ScheduleTask(AsyncLoadingTask task)
    {
        if (TryGetAssetBundle(task.bundleName, out var ab))
        {
            task.bundle = ab;
            OnBundleLoaded(task);
            if (string.IsNullOrEmpty(task.assetName))
            {
                OnAssetLoaded(task);
                m_TaskPool.Release(task);
                return;
            }
            var hit = ab!.LoadFromCache(task.assetName, task.assetType);
            if (IsLive(hit))
            {
                task.asset = hit;
                OnAssetLoaded(task);
                m_TaskPool.Release(task);
                return;
            }
            StartCoroutine(ServeFromEntry(task, ab));
            return;
        }
        m_OBOTasks.Add(task);
        if (m_Tasking is null) StartCoroutine(LoadAssetBundleOnebyone());
    }

    private IEnumerator ServeFromEntry(AsyncLoadingTask task, AbstractAssetBundleRef ab)
    {
        yield return Guarded(() => ab.LoadAsync(task), task);
        OnAssetLoaded(task);
        m_TaskPool.Release(task);
    }

    // ----- the queue -----

    private IEnumerator LoadAssetBundleOnebyone()
    {
        try
        {
            while (m_OBOTasks.Count > 0)
            {
                var task = m_OBOTasks[0];
                m_OBOTasks.RemoveAt(0);
                m_Tasking = task;
                float start = Time.realtimeSinceStartup;
                // A bundle opened for an earlier task while this one waited serves it as it is.
                bool open = TryGetAssetBundle(task.bundleName, out var found);
                if (found is not null) task.bundle = found;
                if (!string.IsNullOrEmpty(task.bundleName) && !open)
                {
                    yield return OpenFor(task);
                    FinishLoadindBundle(task);
                    float took = Time.realtimeSinceStartup - start;
                    if (took > 1f) LogMgr.W("{0}加载完成，耗时：{1}秒", task, took);
                }
                var wait = OnBundleLoaded(task);
                if (wait is not null) yield return wait;
                yield return LoadAssetFromBundle(task);
                OnAssetLoaded(task);
                m_TaskPool.Release(task);
                m_Tasking = null;
            }
        }
        finally
        {
            // Also when the routine is abandoned: the queue must not stay busy.
            m_Tasking = null;
        }
    }

    private IEnumerator OpenFor(AsyncLoadingTask task)
        => Guarded(() => task.bundleType == BundleType.FileAsset ? PerformFileTask(task) : PerformTask(task), task);

    protected void FinishLoadindBundle(AsyncLoadingTask task)
    {
        var ab = task.bundle;
        if (ab is null || string.IsNullOrEmpty(task.bundleName)) return;
        ab.lastLoaded = Time.realtimeSinceStartup;
        GetLoadedAssets(task.bundleName).TryAdd(task.bundleName, ab);
    }

    private IEnumerator LoadAssetFromBundle(AsyncLoadingTask task)
    {
        if (string.IsNullOrEmpty(task.assetName) || task.assetType is null) yield break;
        var ab = task.bundle;
        if (ab is null)
        {
            LogMgr.W("[{0}]未加载。<{1}>", task.bundleName, task.assetPath);
            yield break;
        }
        var hit = ab.LoadFromCache(task.assetName, task.assetType);
        if (IsLive(hit))
        {
            task.asset = hit;
            yield break;
        }
        yield return Guarded(() => ab.LoadAsync(task), task);
    }

    // ----- callbacks -----

    protected Coroutine? OnBundleLoaded(AsyncLoadingTask task)
    {
        var cb = task.bundleLoaded;
        if (cb is null) return null;
        try
        {
            return cb(task.bundleName!, task.bundle);
        }
        catch (Exception e)
        {
            LogMgr.Exception(e);
            return null;
        }
    }

    protected void OnAssetLoaded(AsyncLoadingTask task)
    {
        var cb = task.assetLoaded;
        if (cb is null) return;
        try
        {
            cb(task.assetPath!, task.asset, task.param);
        }
        catch (Exception e)
        {
            LogMgr.Exception(e);
        }
    }

    /// <summary>Sends progress to a receiver, unless it is a component that has been destroyed.</summary>
    protected static void Report(IAssetProgress? prog, float progress)
    {
        if (!GoTools.Exists(prog)) return;
        prog.SetProgress(progress);
    }

    public void OnLoading(string bundleName, float progress) => Loading?.Invoke(bundleName, progress);

    /// <summary>Makes and runs a routine under <see cref="Guard"/>; one that fails to be made is logged and skipped.</summary>
    protected static IEnumerator Guarded(Func<IEnumerator> make, AsyncLoadingTask? task)
    {
        IEnumerator work;
        try
        {
            work = make();
        }
        catch (Exception e)
        {
            LogMgr.Exception(e, task?.ToString() ?? "loading");
            return Enumerable.Empty<object>().GetEnumerator();
        }
        return Guard(work, task);
    }

    /// <summary>Runs a routine so that a failure inside it (or inside a routine it yields) ends it with a logged error.</summary>
    protected static IEnumerator Guard(IEnumerator work, AsyncLoadingTask? task)
    {
        try
        {
            while (true)
            {
                object? current;
                try
                {
                    if (!work.MoveNext()) yield break;
                    current = work.Current;
                }
                catch (Exception e)
                {
                    LogMgr.Exception(e, task?.ToString() ?? "loading");
                    yield break;
                }
                if (current is IEnumerator nested && current is not CustomYieldInstruction) yield return Guard(nested, task);
                else yield return current;
            }
        }
        finally
        {
            (work as IDisposable)?.Dispose();
        }
    }

    // ----- exclusive and multi-bundle loads -----

    /// <summary>Loads one path once the queue is idle; the result is left in <see cref="loadedObj"/> and <see cref="loadedBundle"/>.</summary>
    public IEnumerator LoadingAsset(Type? type, string path, LoadMethod method = LoadMethod.Default)
    {
        var task = m_TaskPool.Get();
        task.SetPath(path).SetBundle(method, null);
        if (type is not null) task.SetAsset(type, null, null);
        while (m_Tasking is not null) yield return null;
        m_Tasking = task;
        try
        {
            bool open = TryGetAssetBundle(task.bundleName, out var found);
            if (found is not null) task.bundle = found;
            if (!string.IsNullOrEmpty(task.bundleName) && !open)
            {
                yield return OpenFor(task);
                FinishLoadindBundle(task);
            }
            loadedBundle = task.bundle;
            yield return LoadAssetFromBundle(task);
            loadedObj = task.asset;
            m_TaskPool.Release(task);
        }
        finally
        {
            if (ReferenceEquals(m_Tasking, task)) m_Tasking = null;
        }
        if (m_OBOTasks.Count > 0 && m_Tasking is null) StartCoroutine(LoadAssetBundleOnebyone());
    }

    /// <summary>Opens the tasks' bundles with several in flight and runs their bundle callbacks; empties the list.</summary>
    public IEnumerator LoadMultiBundles(List<AsyncLoadingTask> tasks, IAssetProgress? prog)
    {
        if (tasks.Count == 0)
        {
            Report(prog, 1f);
            yield break;
        }
        while (m_Tasking is not null) yield return null;
        m_Tasking = tasks[0];
        try
        {
            yield return Guarded(() => PerformMultiTasks(tasks, prog), null);
            // Whatever a failure left behind still gets its callback.
            for (int i = tasks.Count - 1; i >= 0; i--)
            {
                var wait = OnBundleLoaded(tasks[i]);
                if (wait is not null) yield return wait;
                m_TaskPool.Release(tasks[i]);
                tasks.RemoveAt(i);
            }
        }
        finally
        {
            m_Tasking = null;
        }
        if (m_OBOTasks.Count > 0) StartCoroutine(LoadAssetBundleOnebyone());
    }

    // ----- stopping -----

    /// <summary>Drops waiting tasks without their callbacks: all (null), one bundle ("dir/"), or the bundles directly in a directory.</summary>
    public void StopLoading(string? path = null)
    {
        string? bundle = null, dir = null;
        if (path is not null)
        {
            if (path.EndsWith('/')) bundle = GetAssetpath(path).bundleName;
            else dir = path.ToLowerInvariant();
        }
        for (int i = m_OBOTasks.Count - 1; i >= 0; i--)
        {
            var t = m_OBOTasks[i];
            bool drop = path is null
                || (bundle is not null && t.bundleName == bundle)
                || (dir is not null && t.bundleName is not null && DirOf(t.bundleName) == dir);
            if (!drop) continue;
            m_OBOTasks.RemoveAt(i);
            m_TaskPool.Release(t);
        }
    }

    private static string DirOf(string name)
    {
        int slash = name.LastIndexOf('/');
        return slash < 0 ? "" : name.Substring(0, slash);
    }
}
