using System.Globalization;
using Battle;
using Selenic;

public static partial class LibMOBA
{
    /// <summary>The calls a lock-step order or a recorded order may make.</summary>
    public static string[] OrderCalls { get; } = { "CastSkill", "ExecEffect" };

    /// <summary>
    /// GetOrderNm() → the order message of this tick (every call in one tick gets the same one), or nil
    /// without a lock-step client; the scripts append their orders with the message's writers.
    /// </summary>
    static int GetOrderNm(System.IntPtr L)
    {
        var client = BattleClient.Instance;
        if (client == null) LuaAPI.PushNil(L);
        else LuaUtil.PushAnyObject(L, client.frameNm);
        return 1;
    }

    /// <summary>
    /// Applies one order to the current battle as the scripts do when a frame is granted: the call of this
    /// library with its arguments (objects by their index, camp casters by camp × 1000). False when the
    /// call did nothing; a call that is not an order raises a format error.
    /// </summary>
    public static bool ApplyOrder(string call, JsonVariant? args)
    {
        JsonVariant? Arg(int i) => args != null && args.IsArray && i < args.Count ? args[i] : null;
        switch (call)
        {
            case "CastSkill":
                return CastSkill(ObjectOf(Arg(0)) as Caster, Arg(1) is { IsNumber: true } n ? n.GetInt32() : -1,
                    ObjectOf(Arg(2)), Arg(3) is { IsBoolean: true } b && b.GetBoolean());
            case "ExecEffect":
                var host = BattleHost.I;
                if (host == null || Arg(0) is not { IsNumber: true } effId || ObjectOf(Arg(1)) is not Unit caster) return false;
                var list = TargetAlg.GetPool();
                if (Arg(2) is { IsArray: true } targets)
                    foreach (var t in targets)
                        if (ObjectOf(t) is IUnitTarget target) list.Add(target);
                ExecEffect(host, effId.GetInt32(), caster, list);
                return true;
            default:
                throw new FormatException(string.Format(CultureInfo.InvariantCulture, "\"{0}\" is not an order (orders: {1})", call, string.Join(", ", OrderCalls)));
        }
    }

    static IUnitTarget? ObjectOf(JsonVariant? v) => v != null && v.IsNumber ? ObjectOf(v.GetInt32()) : null;

    /// <summary>The running battle's object of that index: a camp caster by camp × 1000, else a logic object; null when there is none.</summary>
    public static IUnitTarget? ObjectOf(int index)
    {
        var host = BattleHost.I;
        if (host == null) return null;
        int camp = index / BattleHost.HIDDEN_INDEX;
        if (index % BattleHost.HIDDEN_INDEX == 0 && camp >= 1 && camp <= host.HiddenCasters.Length) return host.HiddenCasters[camp - 1];
        return host.Logic.FindObj(index) as IUnitTarget;
    }
}
