/*
 * Checks how nine host modules are registered in a Lua state: which functions each holds, and what
 * opening a library again does. Functions walks the module tables under package.loaded through the
 * stack API and returns what it finds, so that one test can compare two states. The other test
 * opens two libraries a second time on the inherited state and looks at the stack and at a table a
 * script has changed.
 */
using Client.Tests.Lua;
using Selenic;

namespace Client.Tests.Lualibs;

[Collection("Lua")]
public sealed class LibraryRegistrationTests : LuaTest
{
    private static readonly string[] s_Modules =
    {
        "libengine", "libasset", "libwidget", "libsystem", "libnetwork", "libtool", "libfileio", "libmoba", "libanalytis",
    };

    /// <summary>Every registered function of the nine modules, by "module.name".</summary>
    private static Dictionary<string, LuaHostFunction> Functions(IntPtr L)
    {
        var found = new Dictionary<string, LuaHostFunction>();
        int top = LuaAPI.GetTop(L);
        foreach (string module in s_Modules)
        {
            LuaUtil.GetGlobal(L, "package", "loaded", module);
            Assert.True(LuaAPI.IsTable(L, -1), module + " is not registered");
            LuaAPI.PushNil(L);
            while (LuaAPI.Next(L, -2))
            {
                found[module + "." + LuaAPI.ToString(L, -2)] = LuaHost.Find(L, -1) ?? throw new InvalidOperationException(module + " holds a value that is not a host function");
                // Takes off the value only: Next needs the key left on top to find the following
                // pair.
                LuaAPI.Pop(L, 1);
            }
            LuaAPI.SetTop(L, top);
        }
        return found;
    }

    [Fact]
    public void A_second_state_gets_the_same_function_objects_under_the_same_names()
    {
        var first = Functions(L);
        Assert.Contains("libengine.LookAt", first.Keys);
        Assert.Contains("libnetwork.SetParam", first.Keys);
        var second = Functions(new LuaEnv().L);
        Assert.Equal(first.Keys.OrderBy(k => k), second.Keys.OrderBy(k => k));
        // Compares references, so equal wrappers made separately for each state would fail.
        Assert.All(first, kv => Assert.Same(kv.Value, second[kv.Key]));
    }

    [Fact]
    public void Opening_again_keeps_the_module_table_and_the_stack()
    {
        Run("KEEP = require 'libengine' KEEP.extra = 1");
        LuaAPI.PushString(L, "below");
        int top = LuaAPI.GetTop(L);
        LibEngine.OpenLib(L);
        LibNetwork.OpenLib(L);
        Assert.Equal(top, LuaAPI.GetTop(L));
        Assert.Equal("below", LuaAPI.ToString(L, -1));
        LuaAPI.SetTop(L, top - 1);
        // The added field shows the table was kept, not rebuilt.
        Assert.Equal(true, Eval("require('libengine') == KEEP and KEEP.extra == 1 and type(KEEP.LogI) == 'function'"));
    }
}
