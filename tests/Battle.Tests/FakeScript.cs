using System.Globalization;

namespace Battle.Tests;

/// <summary>The battle script table as delegates: records every call, answers from its functions (missing ones answer null).</summary>
public sealed class FakeScript : IBattleScript
{
    public readonly Dictionary<string, Func<object?[], object?>> functions = new(StringComparer.Ordinal);
    public readonly List<string> calls = new();
    public readonly List<string> events = new();
    public int releases;

    public FakeScript()
    {
        functions["broadcast"] = args =>
        {
            events.Add(string.Join(" ", args.Select(Text)));
            return null;
        };
    }

    public static string Text(object? o) => o switch
    {
        null => "nil",
        float f => f.ToString(CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        JsonVariant v => v.ToJson(),
        _ => o.ToString() ?? "",
    };

    public object? Call(string name, object?[] args)
    {
        calls.Add(name);
        return functions.TryGetValue(name, out var f) ? f(args) : null;
    }

    public void Release() => releases++;

    /// <summary>A host on this script, set up and started as the manager does, without views.</summary>
    public BattleHost Start(Action<BattleHost>? beforeBegin = null)
    {
        var host = new BattleHost { Script = this };
        host.Awake();
        host.hasView = false;
        beforeBegin?.Invoke(host);
        host.Begin();
        return host;
    }

    /// <summary>Runs loops of one rendered frame and one tick until BATTLE_OVER or the loop limit.</summary>
    public static int Run(BattleHost host, int loops)
    {
        var tick = (ManualTick)host.Tick;
        int n = 0;
        for (; n < loops; n++)
        {
            host.RenderedFrame(CVar.FRAME_TIME);
            tick.Step();
        }
        return n;
    }
}
