using Battle;
using Selenic;

public static partial class LibMOBA
{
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
}
