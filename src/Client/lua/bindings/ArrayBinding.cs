using Selenic;
using static ValueWrap;

/// <summary>Host arrays that are not lists (every host array is a list, so this serves few).</summary>
public static class ArrayBinding
{
    public const string CLASS = "Host.Array";

    // A store must fit the element type: numbers reach only arrays whose elements take a float.
    private static readonly IndexedBinding<Array> s_Indexed = new(CLASS, "Array", "array ", (a, v) =>
    {
        Type element = a.GetType().GetElementType()!;
        return (v == null ? element.IsValueType : !element.IsAssignableFrom(v.GetType()))
            ? Invariant("trying to set object type is not correct: {0} expected, got {1}", element, v?.GetType().ToString() ?? "nil")
            : null;
    });

    public static void PushUData(IntPtr L, Array array) => ObjectTranslator.FromState(L).pushObject(L, array, CLASS);

    public static void Wrap(IntPtr L) => s_Indexed.Wrap(L, null, new[]
    {
        Getter("Length", L => Num(L, ((Array)LuaIndexChk.ChkUserDataSelf(L, 1, CLASS)).Length)),
    });
}
