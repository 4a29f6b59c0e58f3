namespace Kiln;

/// <summary>A failed call into the Java side: no such class, method or field, bad arguments, or the method threw.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// A handle to an object of the Java side. Handles are counted until released, as the phone's local
/// references are, so callers dispose every handle they open.
/// </summary>
public class JavaObject : IDisposable
{
    internal JavaObject(string className, object? value)
    {
        this.className = className;
        this.value = value;
        JavaSide.s_Open++;
    }

    /// <summary>The Java class of the object.</summary>
    public string className { get; }

    /// <summary>What stands for the object on this side (for the desktop's stand-in methods).</summary>
    public object? value { get; }

    public bool released { get; private set; }

    public void Dispose()
    {
        if (released) return;
        released = true;
        JavaSide.s_Open--;
    }

    public override string ToString() => className;
}

/// <summary>A handle to a Java class: its static fields and methods.</summary>
public sealed class JavaClass : JavaObject
{
    public JavaClass(string className) : base(Check(className), null) { }

    private static string Check(string className)
        => string.IsNullOrEmpty(className) ? throw new JavaException("no Java class name given") : className;

    /// <summary>A static field; an object field comes as a new handle the caller releases.</summary>
    public T GetStatic<T>(string field)
    {
        if (released) throw new JavaException("Java class " + className + " is released");
        return JavaSide.Convert<T>(JavaSide.GetStatic(className, field), className, field);
    }

    public void CallStatic(string method, params object?[] args)
    {
        if (released) throw new JavaException("Java class " + className + " is released");
        JavaSide.CallStatic(className, method, args);
    }

    public T CallStatic<T>(string method, params object?[] args)
    {
        if (released) throw new JavaException("Java class " + className + " is released");
        return JavaSide.Convert<T>(JavaSide.CallStatic(className, method, args), className, method);
    }
}

/// <summary>
/// The phone's Java side as the engine reaches it: static methods by class and name. On the desktop there is
/// no Java: the program registers a stand-in for each (class, method) it answers; calling any other pair fails
/// the way a missing Java method does. The player class holds the current activity, the first argument of
/// the client's calls.
/// </summary>
public static class JavaSide
{
    /// <summary>The engine's Java player class; its static field <see cref="CurrentActivity"/> is the running activity.</summary>
    public const string PlayerClass = "com.kiln.player.KilnPlayer";

    public const string CurrentActivity = "currentActivity";

    /// <summary>The class of the activity object.</summary>
    public const string ActivityClass = "com.kiln.player.KilnActivity";

    /// <summary>A stand-in for a static Java method: the arguments as given (handles included), the result or null.</summary>
    public delegate object? StaticMethod(object?[] args);

    private static readonly Dictionary<(string cls, string method), StaticMethod> s_Methods = new();
    private static readonly object s_Activity = new();
    internal static int s_Open;

    /// <summary>Handles opened and not yet released.</summary>
    public static int openHandles => s_Open;

    /// <summary>Answers calls of <paramref name="method"/> on <paramref name="className"/>, replacing an earlier stand-in.</summary>
    public static void Register(string className, string method, StaticMethod handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        s_Methods[(className, method)] = handler;
    }

    public static bool Unregister(string className, string method) => s_Methods.Remove((className, method));

    public static bool IsRegistered(string className, string method) => s_Methods.ContainsKey((className, method));

    /// <summary>Forgets every stand-in.</summary>
    public static void Clear() => s_Methods.Clear();

    internal static object? GetStatic(string className, string field)
    {
        if (className == PlayerClass && field == CurrentActivity) return new JavaObject(ActivityClass, s_Activity);
        throw new JavaException("no static field " + field + " in Java class " + className);
    }

    internal static object? CallStatic(string className, string method, object?[]? args)
    {
        if (!s_Methods.TryGetValue((className, method), out var handler))
            throw new JavaException("no static method " + method + " in Java class " + className);
        try
        {
            return handler(args ?? Array.Empty<object?>());
        }
        catch (JavaException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new JavaException(className + "." + method + " failed: " + e.Message, e);
        }
    }

    internal static T Convert<T>(object? result, string className, string member)
    {
        if (result is T t) return t;
        if (result == null) return default!;
        try
        {
            return (T)System.Convert.ChangeType(result, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new JavaException(className + "." + member + " returned " + result.GetType().Name + ", not " + typeof(T).Name, e);
        }
    }
}
