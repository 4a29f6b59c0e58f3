using BenchmarkDotNet.Attributes;
using Kiln;
using Selenic;

namespace Bench;

/// <summary>
/// A Vector3 crossing to Lua and back through the binding, beside the same work through the plain API: a
/// fresh table of three fields with the class metatable, then the three fields read back.
/// </summary>
[MemoryDiagnoser]
public class LuaValueBench
{
    private const int N = 1000;
    private IntPtr m_L;
    private int m_Meta;
    private Vector3 m_Value = new(1, 2, 3);

    [GlobalSetup]
    public void Setup()
    {
        Kiln.Debug.echoToConsole = false;
        var env = new LuaEnv();
        m_L = env.L;
        LuaAPI.L_GetMetaTable(m_L, Vector3Binding.CLASS);
        m_Meta = LuaAPI.L_Ref(m_L, LuaAPI.LUA_REGISTRYINDEX);
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true)]
    public float PlainApiTableAndReadBack()
    {
        float sum = 0;
        for (int i = 0; i < N; i++)
        {
            LuaAPI.CreateTable(m_L, 0, 3);
            TableAPI.SetDict(m_L, "x", m_Value.x);
            TableAPI.SetDict(m_L, "y", m_Value.y);
            TableAPI.SetDict(m_L, "z", m_Value.z);
            LuaAPI.GetRef(m_L, m_Meta);
            LuaAPI.SetMetaTable(m_L, -2);
            sum += TableAPI.GetFloatValue(m_L, -1, "x") + TableAPI.GetFloatValue(m_L, -1, "y") + TableAPI.GetFloatValue(m_L, -1, "z");
            LuaAPI.SetTop(m_L, 0);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public float PushAndReadVector3()
    {
        float sum = 0;
        for (int i = 0; i < N; i++)
        {
            Vector3Binding.PushUData(m_L, m_Value);
            var v = Vector3Binding.ToVector3(m_L, -1);
            sum += v.x + v.y + v.z;
            LuaAPI.SetTop(m_L, 0);
        }
        return sum;
    }
}
