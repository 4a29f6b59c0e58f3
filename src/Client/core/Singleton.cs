/// <summary>A plain object made on first use; <see cref="Release"/> drops the hold so the next use makes a new one.</summary>
public class Singleton<T> where T : class, new()
{
    private static T? s_Inst;

    /// <summary>Main thread only: there is no lock around the first construction.</summary>
    public static T Instance => s_Inst ??= new T();

    public static void Release() => s_Inst = null;
}
