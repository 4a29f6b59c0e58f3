using System.Collections;
using System.Reflection;

namespace Kiln;

/// <summary>
/// The base of script components. The engine calls the overridden callbacks: Awake when the component is
/// created (at once, inside AddComponent, when its object is active), OnEnable, Start before its first
/// Update, Update, LateUpdate, OnDisable, OnDestroy, and the application events. Every call is guarded:
/// an exception goes to the log and the frame goes on.
/// </summary>
public class ScriptBehaviour : Behaviour
{
    internal bool m_Started;
    internal int m_BehaviourIndex = -1;
    internal int m_RoutineCount;
    internal readonly CallbackMask m_Mask;

    public ScriptBehaviour()
    {
        m_Mask = CallbackMask.Of(GetType());
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    /// <summary>Runs in fixed steps of <see cref="Time.fixedDeltaTime"/> of game time, before Update (at most <see cref="Time.maximumFixedSteps"/> per frame).</summary>
    protected virtual void FixedUpdate() { }
    /// <summary>The object's parent, or an ancestor's, changed.</summary>
    protected virtual void OnTransformParentChanged() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool pauseStatus) { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>
    /// On a camera's object: called after the camera drew into <paramref name="source"/>; write the result to
    /// <paramref name="destination"/> (null: the screen), for instance with <see cref="Graphics.Blit(Texture, RenderTexture?, Material?, int)"/>.
    /// Effects run in component order, each reading what the one before wrote. Only in a window.
    /// </summary>
    protected virtual void OnRenderImage(RenderTexture source, RenderTexture? destination) { }

    /// <summary>Once a frame after every LateUpdate: the immediate-mode GUI's labels, buttons and text fields (<see cref="GUI"/>).</summary>
    protected virtual void OnGUI() { }

    internal void CallOnGUI()
    {
        try { OnGUI(); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Runs the image effect; exceptions reach the caller, which copies the source instead.</summary>
    internal void CallRenderImage(RenderTexture source, RenderTexture? destination) => OnRenderImage(source, destination);

    /// <summary>Makes Start run again before the next Update (pooled objects reuse their components).</summary>
    public void ResetStart()
    {
        m_Started = false;
        if (m_BehaviourIndex >= 0) Engine.RequestStart(this);
    }

    internal override void EngineAwake()
    {
        try { Awake(); } catch (Exception e) { Debug.LogException(e); }
    }

    internal override void EngineOnEnable()
    {
        try { OnEnable(); } catch (Exception e) { Debug.LogException(e); }
    }

    internal override void EngineOnDisable()
    {
        try { OnDisable(); } catch (Exception e) { Debug.LogException(e); }
    }

    internal override void EngineOnDestroy()
    {
        StopAllCoroutines();
        CancelInvoke();
        try { OnDestroy(); } catch (Exception e) { Debug.LogException(e); }
    }

    internal void CallStart()
    {
        m_Started = true;
        try { Start(); } catch (Exception e) { Debug.LogException(e); }
    }

    internal override void EngineParentChanged()
    {
        try { OnTransformParentChanged(); } catch (Exception e) { Debug.LogException(e); }
    }

    internal void CallFixedUpdate()
    {
        try { FixedUpdate(); } catch (Exception e) { Debug.LogException(e); }
    }

    internal void CallUpdate()
    {
        try { Update(); } catch (Exception e) { Debug.LogException(e); }
    }

    internal void CallLateUpdate()
    {
        try { LateUpdate(); } catch (Exception e) { Debug.LogException(e); }
    }

    internal void CallApplicationPause(bool paused)
    {
        try { OnApplicationPause(paused); } catch (Exception e) { Debug.LogException(e); }
    }

    internal void CallApplicationFocus(bool focus)
    {
        try { OnApplicationFocus(focus); } catch (Exception e) { Debug.LogException(e); }
    }

    internal void CallApplicationQuit()
    {
        try { OnApplicationQuit(); } catch (Exception e) { Debug.LogException(e); }
    }

    // ----- routines -----

    /// <summary>Starts a routine bound to this component; it runs to its first yield at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (routine is null) throw new ArgumentNullException(nameof(routine));
        if (m_Destroyed || m_SceneObject is null || !m_SceneObject.isLive || !m_SceneObject.m_ActiveInHierarchy)
        {
            Debug.LogError("Coroutine couldn't be started because the scene object '" + name + "' is inactive!");
            // A refused routine is discarded as a stopped one is: what it holds is let go now.
            if (routine is IDisposable d)
            {
                try { d.Dispose(); } catch (Exception e) { Debug.LogException(e); }
            }
            return Coroutine.Finished(this, routine);
        }
        return Scheduler.Start(this, routine);
    }

    /// <summary>Starts the routine method of that name (an IEnumerator method with no or one parameter).</summary>
    public Coroutine? StartCoroutine(string methodName, object? value = null)
    {
        var m = Messages.FindMethod(GetType(), methodName, value is null ? 0 : 1, typeof(IEnumerator));
        if (m is null)
        {
            Debug.LogError("Coroutine '" + methodName + "' couldn't be started!");
            return null;
        }
        IEnumerator? e;
        try { e = (IEnumerator?)m.Invoke(this, value is null ? null : new[] { value }); }
        catch (TargetInvocationException ex)
        {
            Debug.LogException(ex.InnerException ?? ex);
            return null;
        }
        if (e is null) return null;
        var r = StartCoroutine(e);
        r.m_MethodName = methodName;
        return r;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.m_Owner, this)) Scheduler.Stop(routine);
    }

    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null) Scheduler.Stop(this, routine);
    }

    public void StopCoroutine(string methodName) => Scheduler.StopByName(this, methodName);

    public void StopAllCoroutines() => Scheduler.StopAll(this);

    // ----- invocations -----

    /// <summary>Calls the method of that name after <paramref name="time"/> seconds of game time.</summary>
    public void Invoke(string methodName, float time) => Invoker.Schedule(this, methodName, time, 0f, false);

    /// <summary>Calls the method after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate) => Invoker.Schedule(this, methodName, time, repeatRate, true);

    public void CancelInvoke() => Invoker.Cancel(this, null);

    public void CancelInvoke(string methodName) => Invoker.Cancel(this, methodName);

    public bool IsInvoking() => Invoker.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => Invoker.IsInvoking(this, methodName);
}

/// <summary>Which callbacks a script type overrides, so the frame loop skips the rest.</summary>
internal readonly struct CallbackMask
{
    private static readonly Dictionary<Type, CallbackMask> s_Cache = new();
    public readonly bool update;
    public readonly bool lateUpdate;
    public readonly bool renderImage;
    public readonly bool fixedUpdate;
    public readonly bool onGUI;

    private CallbackMask(bool update, bool lateUpdate, bool renderImage, bool fixedUpdate, bool onGUI)
    {
        this.onGUI = onGUI;
        this.fixedUpdate = fixedUpdate;
        this.update = update;
        this.lateUpdate = lateUpdate;
        this.renderImage = renderImage;
    }

    public static CallbackMask Of(Type t)
    {
        lock (s_Cache)
        {
            if (s_Cache.TryGetValue(t, out var m)) return m;
            m = new CallbackMask(Overrides(t, "Update"), Overrides(t, "LateUpdate"),
                Overrides(t, "OnRenderImage", typeof(RenderTexture), typeof(RenderTexture)), Overrides(t, "FixedUpdate"), Overrides(t, "OnGUI"));
            s_Cache[t] = m;
            return m;
        }
    }

    private static bool Overrides(Type t, string name, params Type[] args)
    {
        var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, args, null);
        return mi is not null && mi.DeclaringType != typeof(ScriptBehaviour);
    }
}
