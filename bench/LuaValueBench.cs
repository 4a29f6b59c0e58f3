using System.Text;
using BenchmarkDotNet.Attributes;
using Kiln;
using Selenic;

namespace Bench;

/// <summary>A Vector3 crossing to Lua and back, beside building the same table with its metatable in Lua.</summary>
[MemoryDiagnoser]
public class LuaValueBench
{
    private const int N = 1000;
    private IntPtr L;
    private int m_Build;
    private Vector3 m_Value = new(1, 2, 3);

    [GlobalSetup]
    public void Setup()
    {
        Kiln.Debug.echoToConsole = false;
        var env = new LuaEnv();
        L = env.L;
        LuaUtil.DoBuffer(L, Encoding.UTF8.GetBytes(
            "local mt, setmetatable = debug.getregistry()['Kiln.Vector3'], setmetatable " +
            "return function(n) local t for i = 1, n do t = setmetatable({ x = 1, y = 2, z = 3 }, mt) end return t end"), "bench");
        m_Build = LuaAPI.L_Ref(L, LuaAPI.LUA_REGISTRYINDEX);
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true)]
    public void LuaTableWithMetatable()
    {
        LuaAPI.GetRef(L, m_Build);
        LuaAPI.PushNumber(L, N);
        LuaAPI.PCall(L, 1, 0, 0);
    }

    [Benchmark(OperationsPerInvoke = N)]
    public float PushAndReadVector3()
    {
        float sum = 0;
        for (int i = 0; i < N; i++)
        {
            Vector3Binding.PushUData(L, m_Value);
            sum += Vector3Binding.ToVector3(L, -1).z;
            LuaAPI.SetTop(L, 0);
        }
        return sum;
    }
}
