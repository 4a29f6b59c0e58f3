/// <summary>
/// Base of manager components of which one instance lives at a time. The first component of T to be
/// created registers itself and runs <see cref="Awaking"/>; a later one logs an error and is removed.
/// Subclasses do their creation work in <see cref="Awaking"/>: the registration runs in Awake, which is
/// sealed so it cannot be skipped.
/// </summary>
public class SceneSingleton<T> : SceneBehavior where T : SceneSingleton<T>
{
    private const string Duplicate = "出现重复的单例脚本<{0}>，我帮你删掉了！";

    private static T? s_Inst;

    /// <summary>The registered instance, or null (also once its object is destroyed); never creates one.</summary>
    public static T? Instance => s_Inst != null ? s_Inst : null;

    /// <summary>Called once on the instance that has just registered.</summary>
    protected virtual void Awaking() { }

    protected sealed override void Awake() => RegisterOnCreate();

    protected override void OnDestroy() => UnregisterOnDestroy();

    protected void RegisterOnCreate()
    {
        if (s_Inst != null)
        {
            LogMgr.E(string.Format(System.Globalization.CultureInfo.InvariantCulture, Duplicate, typeof(T).FullName));
            // Removing the whole object would take a registered instance on the same object with it.
            if (s_Inst.sceneObject == sceneObject) Destroy(this);
            else Destroy(sceneObject);
            return;
        }
        s_Inst = (T)this;
        Awaking();
    }

    protected void UnregisterOnDestroy()
    {
        if (ReferenceEquals(s_Inst, this)) s_Inst = null;
    }
}
