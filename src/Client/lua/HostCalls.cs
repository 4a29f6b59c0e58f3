using System.Reflection;

/// <summary>
/// Told of every host method a script calls and every property or field it sets through the class
/// bindings, and of the library functions that tell of themselves, with the arguments as the host got
/// them, before the call runs. A battle's record keeps those that change the battle; null tells nobody.
/// </summary>
public static class HostCalls
{
    public static Action<MemberInfo, object?, object?[]>? observer;

    public static void Tell(MemberInfo member, object? self, object?[] args) => observer?.Invoke(member, self, args);
}
