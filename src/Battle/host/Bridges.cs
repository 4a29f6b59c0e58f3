namespace Battle;

/// <summary>
/// The battle's only way into the battle script table: calls one function with up to five
/// arguments and gives its one result as the battle reads it: a table as a
/// <see cref="JsonVariant"/>, otherwise a bool, a single-precision float, a string or null
/// (also when the function is missing). A script failure comes back as an exception.
/// </summary>
public interface IBattleScript
{
    object? Call(string name, object?[] args);

    /// <summary>Forgets the script table, so the next call looks it up again.</summary>
    void Release();
}

/// <summary>The repeating 30 Hz invocation that ticks a battle: started, cancelled (also from inside a tick) and queried.</summary>
public interface ITickSource
{
    /// <summary>Starts calling <paramref name="tick"/> after <paramref name="first"/> seconds, then every <paramref name="period"/> seconds.</summary>
    void Start(Action tick, float first, float period);

    void Cancel();

    bool IsActive { get; }
}

/// <summary>A tick source that runs only when its owner says so (the headless runner, tests, benchmarks).</summary>
public sealed class ManualTick : ITickSource
{
    Action? m_Tick;

    public bool IsActive { get; private set; }

    public void Start(Action tick, float first, float period)
    {
        m_Tick = tick;
        IsActive = true;
    }

    public void Cancel() => IsActive = false;

    /// <summary>Runs one tick when the source is active; true when it ran.</summary>
    public bool Step()
    {
        if (!IsActive || m_Tick == null) return false;
        m_Tick();
        return true;
    }
}

/// <summary>What the battle asks of its presentation; headless battles use <see cref="NoPresentation"/>.</summary>
public interface IBattlePresentation
{
    /// <summary>Clears the global effect pause.</summary>
    void InitFx();

    /// <summary>Empties the registry of live effects.</summary>
    void ReleaseFx();

    void PauseAll();

    void ResumeAll();

    /// <summary>The effect quality level.</summary>
    int fxLevel { get; set; }

    /// <summary>Hooks the shared view handlers to a caster's cast events.</summary>
    void SubscribeCast(IUnitTarget caster);
}

public sealed class NoPresentation : IBattlePresentation
{
    public void InitFx() { }
    public void ReleaseFx() { }
    public void PauseAll() { }
    public void ResumeAll() { }
    public int fxLevel { get; set; }
    public void SubscribeCast(IUnitTarget caster) { }
}
