namespace Battle;

/// <summary>
/// The state that the battle's classes present as statics, held per battle so
/// that battles on separate threads never see each other's values. Code reaches
/// the context of the battle it runs for through <see cref="Current"/>; a battle
/// enters its own context around its work with <see cref="Enter"/>.
/// </summary>
public sealed partial class BattleContext
{
    [ThreadStatic] static BattleContext? s_Current;

    /// <summary>The tunable rates of the battle formulas (<see cref="CVar"/>).</summary>
    public CVarRates Rates { get; } = new();

    /// <summary>
    /// Where the battle's log lines go (level, format, arguments); by default through
    /// <see cref="LogHook"/>, which the client points at its logger. Null drops them.
    /// </summary>
    public Action<LogHook.Level, string, object?[]>? LogSink { get; set; } = static (level, format, args) => LogHook.levelled?.Invoke(level, format, args);

    /// <summary>
    /// The battle host this context belongs to (its type lies above the context); null for a
    /// context without one (record tests).
    /// </summary>
    public object? Owner { get; internal set; }

    /// <summary>
    /// When set, a failure that the battle would log and step over (a script call, a timer
    /// handler) is thrown instead, so tests stop at the first one.
    /// </summary>
    public bool FailFast { get; set; }

    /// <summary>
    /// The context entered on this thread. A thread that entered none has no battle: the call that
    /// needed one fails, named, rather than run on defaults of its own.
    /// </summary>
    public static BattleContext Current => s_Current ?? throw NoBattle();

    /// <summary>Whether this thread has entered a battle's context.</summary>
    public static bool Entered => s_Current != null;

    static InvalidOperationException NoBattle()
    {
        string call = "a battle call";
        foreach (var frame in new System.Diagnostics.StackTrace(1).GetFrames())
        {
            var method = frame.GetMethod();
            if (method is { IsPublic: true, DeclaringType: { } type } && type != typeof(BattleContext))
            {
                string name = method.IsSpecialName && method.Name.Length > 4 && method.Name[3] == '_' ? method.Name[4..] : method.Name;
                call = type.Name + "." + name;
                break;
            }
        }
        return new InvalidOperationException(call + " needs a battle, but this thread has entered none (BattleContext.Enter)");
    }

    /// <summary>Makes this the current context of this thread until the scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = s_Current;
        s_Current = this;
        return new Scope(previous, this);
    }

    public readonly struct Scope : IDisposable
    {
        readonly BattleContext? m_Previous;
        readonly BattleContext? m_Entered;

        internal Scope(BattleContext? previous, BattleContext entered)
        {
            m_Previous = previous;
            m_Entered = entered;
        }

        public void Dispose()
        {
            // A default scope entered nothing; restore only what this scope replaced.
            if (m_Entered != null && ReferenceEquals(s_Current, m_Entered))
                s_Current = m_Previous;
        }
    }
}
