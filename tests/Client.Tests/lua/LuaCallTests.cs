/*
 * Covers calls in both directions between host and Lua: protected calls, chunk loading, function
 * and table references, and errors raised on either side. The recurring pattern is to note GetTop,
 * do the work, and check that the height is back or has grown by exactly the results asked for.
 * Reference tests also count registry entries through the REGISTRY global that LuaTest sets.
 * Errors seen by host code are exceptions, while those raised under a script are read as text
 * through ErrorOf.
 */
using System.Text;
using Selenic;

namespace Client.Tests.Lua;

[Collection("Lua")]
public class LuaCallTests : LuaTest
{
    /// <summary>
    /// The chunk is run once and returns the inner function, which is left uncalled on top.
    /// Wrapping the body this way lets it read its call arguments through '...'.
    /// </summary>
    private void PushChunkFunction(string body)
    {
        Assert.Equal(1, LuaUtil.DoBuffer(L, Encoding.UTF8.GetBytes("return function(...) " + body + " end"), "f"));
    }

    [Theory]
    [InlineData("return 1, 2, 3", 0, new string[0])]
    [InlineData("return", 2, new[] { "nil", "nil" })]
    [InlineData("return 'a', 'b', 'c'", 1, new[] { "a" })]
    [InlineData("return ...", 1, new[] { "x" })]
    public void PCall_leaves_exactly_the_asked_results_in_place_of_the_function(string body, int nResult, string[] expected)
    {
        LuaAPI.PushString(L, "below");
        int before = LuaAPI.GetTop(L);
        PushChunkFunction(body);
        // The string is the call's argument, as the 'return ...' case shows by giving back x.
        // Missing results are padded with nil and surplus ones dropped: three returned with one
        // asked leaves only 'a'. Results start at before + 1, where the function stood.
        LuaUtil.PCall(L, nResult, "x");
        Assert.Equal(before + nResult, LuaAPI.GetTop(L));
        for (int i = 0; i < nResult; i++)
            Assert.Equal(expected[i], LuaAPI.IsNil(L, before + 1 + i) ? "nil" : LuaAPI.ToString(L, before + 1 + i));
        Assert.Equal("below", LuaAPI.ToString(L, before));
    }

    [Fact]
    public void Runtime_error_in_CallFunc_gives_message_and_traceback_with_stack_restored()
    {
        Run("t = { f = function() local x = nil; return x.y end, n = 5 }");
        LuaAPI.GetGlobal(L, "t");
        var t = LuaIndexTo.ToLuaTable(L, -1)!;
        // The wrapper holds its own registry reference, so the table stays reachable after its
        // stack slot is popped.
        LuaAPI.Pop(L, 1);
        int top = LuaAPI.GetTop(L);

        var e = Assert.Throws<LuaScriptException>(() => t.CallFunc("f", 1, 1, 2));
        Assert.Contains("attempt to index local 'x' (a nil value)", e.Message);
        Assert.Contains("stack traceback:", e.Message);
        Assert.Equal(top, LuaAPI.GetTop(L));

        // A field that is not a function and a field that is missing are both skipped without an
        // exception. No result slots are left either, although the first call asks for one, so
        // callers cannot count on a value being there.
        t.CallFunc("n", 1);
        t.CallFunc("missing", 0);
        Assert.Equal(top, LuaAPI.GetTop(L));
    }

    [Fact]
    public void DoBuffer_returns_its_results_and_a_compile_error_leaves_the_stack()
    {
        int top = LuaAPI.GetTop(L);
        Assert.Equal(2, LuaUtil.DoBuffer(L, "return 1, 'two'"u8.ToArray(), "two"));
        Assert.Equal("two", LuaAPI.ToString(L, -1));
        LuaAPI.SetTop(L, top);

        var e = Assert.Throws<LuaScriptException>(() => LuaUtil.DoBuffer(L, "return +"u8.ToArray(), "bad"));
        Assert.Contains("unexpected symbol", e.Message);
        Assert.Equal(top, LuaAPI.GetTop(L));
        // The text is just the type name and the message, with no managed stack trace appended.
        Assert.Equal("Selenic.LuaScriptException: " + e.Message, e.ToString());
    }

    [Fact]
    public void Invoke_and_InvokeR_keep_the_stack()
    {
        PushChunkFunction("local a, b = ...; return a, b");
        var f = LuaIndexTo.ToLuaFunction(L, -1)!;
        LuaAPI.Pop(L, 1);
        int top = LuaAPI.GetTop(L);
        Assert.Equal(2f, LuaUtil.InvokeR(f, 1, 2));
        Assert.Equal(top, LuaAPI.GetTop(L));
        // Invoke returns the number of results and leaves them on the stack for the caller to
        // remove, whereas InvokeR above hands back a value and restores the height itself.
        Assert.Equal(2, LuaUtil.Invoke(f, "a", "b"));
        Assert.Equal("b", LuaAPI.ToString(L, -1));
        LuaAPI.SetTop(L, top);

        // The manual form has a fixed order: BeginPCall marks the position, the arguments are
        // pushed, PCall gets that position and the argument count, and the results must be read
        // before EndPCall, which drops everything above the mark.
        int pos = f.BeginPCall();
        LuaAPI.PushNumber(L, 7);
        LuaAPI.PushNumber(L, 8);
        Assert.True(f.PCall(pos, 2));
        Assert.Equal(8, LuaAPI.ToNumber(L, -1));
        f.EndPCall(pos);
        Assert.Equal(top, LuaAPI.GetTop(L));
    }

    [Fact]
    public void A_function_made_from_a_host_function_is_callable_from_lua()
    {
        var f = new LuaFunction(L => { LuaAPI.PushNumber(L, LuaAPI.ToNumber(L, 1) * 2); return 1; }, env.ls);
        Assert.Equal(1, LuaUtil.Invoke(f, 21));
        Assert.Equal(42, LuaAPI.ToNumber(L, -1));
        LuaAPI.Pop(L, 1);
        // Pushing the wrapper puts the callable function itself on the stack, so a script can call
        // it like its own: twice(4) gives 8.
        LuaUtil.PushAnyObject(L, f);
        LuaAPI.SetGlobal(L, "twice");
        Assert.Equal(8f, Eval("twice(4)"));
    }

    [Fact]
    public void References_release_once_and_compare_by_value()
    {
        Run("shared = {}");
        LuaAPI.GetGlobal(L, "shared");
        var a = LuaIndexTo.ToLuaTable(L, -1)!;
        var b = LuaIndexTo.ToLuaTable(L, -1)!;
        LuaAPI.Pop(L, 1);
        // Both wrappers refer to one table but hold separate registry slots. Equality therefore
        // looks at the table, not at the slot number, and each wrapper must be released on its
        // own.
        Assert.NotEqual(a.Reference, b.Reference);
        Assert.Equal(a, b);

        int r = a.Reference;
        a.Dispose();
        a.Dispose();
        // the slot is free again: the next reference reuses it, and b's is untouched
        LuaAPI.NewTable(L);
        Assert.Equal(r, LuaAPI.L_Ref(L, LuaAPI.LUA_REGISTRYINDEX));
        LuaAPI.NewTable(L);
        // This catches a double release: had the second Dispose freed the slot again, the
        // registry's free list would point back to r and hand it out twice.
        Assert.NotEqual(r, LuaAPI.L_Ref(L, LuaAPI.LUA_REGISTRYINDEX));
        Assert.Equal("table", b.ToString());
    }

    [Fact]
    public void Dropped_references_are_released_on_the_main_thread()
    {
        int before = RegistryCount();
        MakeGarbageRefs(50);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Finalizers run on another thread, and a Lua state must not be touched from there. They
        // only queue the release; ReleaseDropped then frees the slots on the thread that calls it.
        Assert.Equal(50, env.ls.PendingReleases);
        env.ReleaseDropped();
        Assert.Equal(0, env.ls.PendingReleases);
        Assert.Equal(before, RegistryCount());
    }

    /// <summary>
    /// Kept as a separate call that is not inlined, so no local or register of the test's own frame
    /// keeps a wrapper alive when the collector runs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void MakeGarbageRefs(int n)
    {
        for (int i = 0; i < n; i++)
        {
            LuaAPI.NewTable(L);
            LuaIndexTo.ToLuaTable(L, -1);
            LuaAPI.Pop(L, 1);
        }
    }

    /// <summary>
    /// Freed reference slots are not removed but hold a number linking to the next free one.
    /// Skipping number values leaves those out, so the count returns to its start after a release.
    /// </summary>
    private int RegistryCount()
        => Convert.ToInt32(Eval("(function() local n = 0 for _, v in pairs(REGISTRY) do if type(v) ~= 'number' then n = n + 1 end end return n end)()"));

    [Fact]
    public void Protected_table_operations_raise_into_the_script_not_through_the_host()
    {
        Run("bad = setmetatable({}, { __index = function(t, k) error('no ' .. k) end })");
        SetGlobalFunction("peek", L =>
        {
            // The __index error starts inside this host call and has to travel through the host
            // frame to the script's pcall, where it arrives as an ordinary error.
            LuaAPI.GetField(L, 1, "key");
            return 1;
        });
        Assert.Contains("no key", ErrorOf("peek(bad)"));

        LuaAPI.GetGlobal(L, "bad");
        int top = LuaAPI.GetTop(L);
        // With no script above it, the same failure reaches host code as a LuaRaise, and the stack
        // is back at its earlier height.
        var e = Assert.Throws<LuaRaise>(() => LuaAPI.GetField(L, -1, "k"));
        Assert.Contains("no k", e.Message);
        Assert.Equal(top, LuaAPI.GetTop(L));
        LuaAPI.Pop(L, 1);
    }

    [Fact]
    public void Argument_errors_keep_lua_wording()
    {
        SetGlobalFunction("needstr", L => { LuaIndexChk.ChkString(L, 1); return 0; });
        SetGlobalFunction("argerr", L => LuaAPI.L_ArgError(L, 2, "odd"));
        SetGlobalFunction("fail", L => LuaAPI.L_Error(L, "plain {0} text"));
        Run("obj = { m = needstr }");
        Assert.EndsWith("bad argument #1 to 'needstr' (string expected, got table)", ErrorOf("needstr({})"));
        Assert.EndsWith("bad argument #2 to 'argerr' (odd)", ErrorOf("argerr(1, 2)"));
        // With the colon call, argument 1 is the object itself, so the message speaks of a bad
        // self instead of argument #1.
        Assert.EndsWith("calling 'm' on bad self (string expected, got table)", ErrorOf("obj:m()"));
        // The text is passed on as it is, so {0} survives unformatted. The prefix is the chunk
        // name given by Run plus the line.
        Assert.Equal("[string \"test\"]:1: plain {0} text", ErrorOf("fail()"));
        Assert.EndsWith("bad argument #1 to 'setudatametatable' (userdata expected, got LUA_TNUMBER)", ErrorOf("setudatametatable(1, {})"));
    }

    [Fact]
    public void Unguarded_host_exception_becomes_a_lua_error_and_guarded_one_is_logged()
    {
        // Unguarded, the exception's message becomes the Lua error with no position prefix.
        // Guarded, the script sees no error and gets zero results, while message and stack trace
        // go to the log as one entry.
        SetGlobalFunction("boom", L => throw new InvalidOperationException("kaput"));
        SetGlobalFunction("gboom", L => throw new InvalidOperationException("guarded kaput"), guarded: true);
        Assert.Equal("kaput", ErrorOf("boom()"));
        Assert.Equal(0f, Eval("select('#', gboom())"));
        var lines = Lines(Kiln.LogType.Error);
        Assert.Single(lines);
        Assert.StartsWith("guarded kaput\n", lines[0]);
        Assert.Contains("LuaCallTests", lines[0]);
    }

    /// <summary>
    /// Errors must unwind through managed frames, not jump over them. Each of the 100000 rounds
    /// raises twice, once as a Lua type error and once as a host exception, so 200000 finally
    /// blocks have to run. Unchanged stack and registry counts show that nothing piles up, and the
    /// last evaluation that the state still works.
    /// </summary>
    [Fact]
    public void Canary_hundred_thousand_raising_host_calls_leave_no_trace()
    {
        int finallies = 0;
        SetGlobalFunction("argfail", L =>
        {
            try { return LuaAPI.TypeError(L, 1, "number"); }
            finally { finallies++; }
        });
        SetGlobalFunction("throwing", L =>
        {
            try { throw new InvalidOperationException("managed"); }
            finally { finallies++; }
        });
        Run("x = 0");
        int top = LuaAPI.GetTop(L);
        int registry = RegistryCount();

        var r = Run(@"
local fails = 0
for i = 1, 100000 do
    if not pcall(argfail, {}) then fails = fails + 1 end
    if not pcall(throwing) then fails = fails + 1 end
end
return fails");
        Assert.Equal(200000f, r[0]);
        Assert.Equal(200000, finallies);
        Assert.Equal(top, LuaAPI.GetTop(L));
        Assert.Equal(registry, RegistryCount());
        Assert.Equal(4f, Eval("2 + 2"));
    }
}
