namespace Battle;

public static partial class BattleData
{
    /// <summary>
    /// The effect factory. The effect kinds are not built yet, so every effect record is
    /// reported with the factory's error line and gives no effect.
    /// </summary>
    public static Effect? FromJson(DS_SubSk? sub, JsonVariant? record)
    {
        LogHook.E("配置解析错误: \n{0}\n{1}", "the effect kinds are not built yet", JsonVariant.ToJson(record));
        return null;
    }
}
