/// <summary>A plain object made on first use; <see cref="Release"/> drops the hold so the next use makes a new one.</summary>
public class Singleton<T> where T : class, new()
{
#pragma warning disable IDE1006 // documented names, kept as they are
    private static T? m_Inst;
#pragma warning restore IDE1006

    /// <summary>Main thread only: there is no lock around the first construction.</summary>
    public static T Instance => m_Inst ??= new T();

    public static void Release() => m_Inst = null;
}
