/*
 * Checks how values, collections, enums, delegates and engine or client classes cross between C#
 * and Lua. A test puts an object on the Lua stack or into a global, runs a chunk against it, and
 * compares the text or object that comes back. Show turns a chunk's results or its error into one
 * line of text, which lets the tables of cases state success and failure alike; RunCases does the
 * same for a whole fixture file. Code that handles the stack directly resets it with SetTop, since
 * later reads use positions relative to its top.
 */
using System.Text;
using Kiln;
using Selenic;

namespace Client.Tests.Lua.Bindings;

[Collection("Lua")]
public class BindingTests : LuaTest
{
    /// <summary>
    /// Takes a list of cases, each holding a name, a function and the expected text, or an err
    /// field with a piece of the expected error. It returns the number of cases and the failures
    /// joined by newlines, so one run reports them together. pack stores the result count in n
    /// because nil results would make # unreliable, and numbers are shown to six significant digits
    /// to hide float noise.
    /// </summary>
    private const string Runner = @"
local cases = ...
local failures = {}
local function pack(...) return { n = select('#', ...), ... } end
local function show(r, from)
    local parts = {}
    for i = from, r.n do
        local x = r[i]
        parts[#parts + 1] = type(x) == 'number' and string.format('%.6g', x) or tostring(x)
    end
    return table.concat(parts, ' ')
end
for _, c in ipairs(cases) do
    local r = pack(pcall(c[2]))
    if c.err then
        if r[1] then failures[#failures + 1] = c[1] .. ': no error, got ' .. show(r, 2)
        elseif not string.find(tostring(r[2]), c.err, 1, true) then failures[#failures + 1] = c[1] .. ': error ' .. tostring(r[2]) end
    elseif not r[1] then
        failures[#failures + 1] = c[1] .. ': error ' .. tostring(r[2])
    else
        local got = show(r, 2)
        if got ~= c[3] then failures[#failures + 1] = c[1] .. ': got ' .. got end
    end
end
return #cases, table.concat(failures, '\n')";

    /// <summary>
    /// Runs a fixture that returns a table of cases and hands this table to Runner as its one
    /// argument.
    /// </summary>
    private (int count, string failures) RunCases(string fixture)
    {
        byte[] cases = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "lua", "fixtures", fixture));
        Assert.Equal(1, LuaUtil.DoBuffer(L, cases, fixture));
        Assert.Equal(LuaThreadStatus.LUA_OK, LuaAPI.L_LoadBuffer(L, Encoding.UTF8.GetBytes(Runner), "runner"));
        // The fixture's table was pushed before the compiled runner, but PCall needs the function
        // below its arguments, so the runner is moved under the table.
        LuaAPI.Insert(L, -2);
        Assert.Equal(LuaThreadStatus.LUA_OK, LuaAPI.PCall(L, 1, 2, 0));
        // Both results are read while still on the stack: the count at -2 and the failures at -1.
        // SetTop then clears them.
        var r = (LuaAPI.ToInteger(L, -2), LuaAPI.ToString(L, -1)!);
        LuaAPI.SetTop(L, 0);
        return r;
    }

    [Fact]
    public void Value_type_cases_hold()
    {
        var (count, failures) = RunCases("values.lua");
        // An empty failure text would also come from a fixture with no cases, so the count is
        // checked as well.
        Assert.True(count > 70);
        Assert.Equal("", failures);
    }

    [Fact]
    public void Readers_warn_for_wrong_types_and_stay_silent_for_nil()
    {
        // Of the calls here, only the text 'x' and the number 5 give warnings; the nil argument
        // gives none.
        Run("local V3, Q, C = import('Kiln.Vector3'), import('Kiln.Quaternion'), import('Kiln.Color') " +
            "V3.Dot(V3(), 'x') V3.Dot(V3(), nil) Q.Dot(5, Q.identity)");
        // Nothing is at stack position 1, which is where the LUA_TNONE warning comes from; the
        // reader still returns its fallback.
        Assert.Equal(Quaternion.identity, QuaternionBinding.ToQuaternion(L, 1));
        Run("local V3, C = import('Kiln.Vector3'), import('Kiln.Color') C.Lerp(true, nil, 0) C.Lerp('#zz', nil, 0) local _ = V3(1, 2, 3) + 1");
        // The order is that of the calls above, so the direct read falls between the warnings of
        // the two chunks.
        Assert.Equal(new[]
        {
            "W Can't convert a LUA_TSTRING to a Kiln.Vector3. Fallback to Vector3.zero.",
            "W Can't convert a LUA_TNUMBER to a Kiln.Quaternion. Fallback to Quaternion.identity.",
            "W Can't convert a LUA_TNONE to a Kiln.Quaternion. Fallback to Quaternion.identity.",
            "W Can't convert a LUA_TBOOLEAN to a Kiln.Color. Fallback to Color.clear.",
            "W Can't parse \"#zz\" to a Kiln.Color. Fallback to Color.clear.",
            "W Can't convert a LUA_TNUMBER to a Kiln.Vector3. Fallback to Vector3.zero.",
        }, Lines(Kiln.LogType.Warning));
    }

    [Fact]
    public void Values_cross_as_fresh_tables_and_read_back()
    {
        LuaUtil.PushAnyObject(L, new Vector3(1, 2, 3));
        LuaUtil.PushAnyObject(L, new Vector3(1, 2, 3));
        // Equal vectors pushed twice are two separate tables, so a script changing one does not
        // change the other.
        Assert.False(LuaAPI.RawEqual(L, -1, -2));
        Assert.Equal(new Vector3(1, 2, 3), LuaIndexTo.ToAnyObject(L, -1));
        LuaAPI.SetTop(L, 0);

        Vector4Binding.PushUData(L, new Vector4(1, 2, 3, 4));
        LuaAPI.SetGlobal(L, "v4");
        Assert.Equal("1 2 3 4", Eval("v4.x .. ' ' .. v4.y .. ' ' .. v4.z .. ' ' .. v4.w"));

        // The constructor takes the full size, (2, 4, 6), while extents are half of it, (1, 2, 3).
        BoundsBinding.PushUData(L, new Bounds(new Vector3(1, 2, 3), new Vector3(2, 4, 6)));
        var b = BoundsBinding.ToBounds(L, -1);
        Assert.Equal(new Vector3(1, 2, 3), b.center);
        Assert.Equal(new Vector3(1, 2, 3), b.extents);
        LuaAPI.SetTop(L, 0);

        // Reading a battle vector rounds to three decimals: 1.2344 becomes 1.234, and -2.0006
        // becomes -2.001, which shows rounding to the nearest rather than cutting off.
        Run("bv = { x = 1.2344, y = -2.0006 }");
        LuaAPI.GetGlobal(L, "bv");
        var battle = Vector2Binding.ToBattleVector2(L, -1);
        Assert.Equal((1.234f, -2.001f), (battle.mX, battle.mY));
        LuaAPI.SetTop(L, 0);
    }

    [Fact]
    public void A_generically_pushed_vector4_userdata_takes_component_writes()
    {
        LuaUtil.PushAnyObject(L, new Vector4(1, 2, 3, 4));
        LuaAPI.SetGlobal(L, "u");
        Assert.Equal("userdata", Eval("type(u)"));
        Assert.Equal(3f, Eval("u.z"));
        // The write must land in the value the userdata holds and not in a copy; reading the
        // object back below gives (1, 2, 9, 4).
        Run("u.z = 9");
        LuaAPI.GetGlobal(L, "u");
        Assert.Equal(new Vector4(1, 2, 9, 4), LuaAPI.ToUserData(L, -1));
        LuaAPI.SetTop(L, 0);
        // x belongs to an instance, so asking the class table for it is an error.
        Assert.Contains("unknown member name x", ErrorOf("return import('Kiln.Vector4').x"));
    }

    [Fact]
    public void Twelve_bindings_register_in_order_and_leave_the_stack_empty()
    {
        // Checked before this test runs a chunk, so it sees the stack as the registration left it.
        Assert.Equal(0, LuaAPI.GetTop(L));
        // Each registered delegate is identified by the class declaring its method, so both the
        // set and the order of bindings are fixed here. A new binding has to be added to this list
        // and to the registry names below.
        Assert.Equal(new[]
        {
            "ObjectBinding", "TypeBinding", "ArrayBinding", "DelegateBinding", "ListBinding", "EnumeratorBinding",
            "Vector2Binding", "Vector3Binding", "Vector4Binding", "QuaternionBinding", "ColorBinding", "BoundsBinding",
        }, LuaEnv.s_bindings.Select(b => b.Method.DeclaringType!.Name));
        foreach (var name in new[] { "Host.Object", "Host.Type", "Host.Array", "Host.Delegate", "Host.List", "Host.Enumerator",
                     "Kiln.Vector2", "Kiln.Vector3", "Kiln.Vector4", "Kiln.Quaternion", "Kiln.Color", "Kiln.Bounds" })
            Assert.Equal("table", Eval("type(REGISTRY['" + name + "'])"));
        Assert.True(Eval("getmetatable(REGISTRY['Kiln.Vector3']) == REGISTRY['Host.Object']") is true);
    }

    private void SetGlobalObject(string name, object? o)
    {
        LuaUtil.PushAnyObject(L, o);
        LuaAPI.SetGlobal(L, name);
    }

    /// <summary>
    /// Errors show index and count, as in 3/3. Add returns the new element's index, 3, before Count
    /// is read as 4. Insert and RemoveAt go from a b c to z a b c and then to z a b. The argument
    /// count in the Add error is 1 because the colon call passes the list itself.
    /// </summary>
    public static TheoryData<string, string> ListCases => new()
    {
        { "return l[0], l[2]", "a c" },
        { "return l[3]", "error: index out of bounds: 3/3" },
        { "return l[-1]", "error: index out of bounds: -1/3" },
        { "return l.Count", "3" },
        { "return l:Add('d'), l.Count", "3 4" },
        { "return l:IndexOf('zz'), l:IndexOf('b'), l:Contains('c')", "-1 1 true" },
        { "l:Insert(0, 'z') l:RemoveAt(3) return l[0], l[2], l.Count", "z b 3" },
        { "l:Remove('a') l:Clear() return l.Count", "0" },
        { "l[1] = 'B' return l[1]", "B" },
        { "return l.GetType", "error: field or property GetType does not exist, get LUA_TNIL" },
        { "return nulls[0]", "error: index 0 is null" },
        { "return l[true]", "error: unknown key for IList, got LUA_TBOOLEAN" },
        { "return l:Add()", "error: no overload for method 'IList.Add' takes '1' arguments" },
        { "return import('Host.Object').Equals(l, l), import('Host.Object').ReferenceEquals(l, l)", "true true" },
    };

    [Theory]
    [MemberData(nameof(ListCases))]
    public void Lists_are_indexed_from_zero(string chunk, string expected)
    {
        // Each row gets new lists, so the rows that add, remove or clear do not affect one
        // another.
        SetGlobalObject("l", new List<string> { "a", "b", "c" });
        SetGlobalObject("nulls", new List<string?> { null });
        Assert.Equal(expected, Show(chunk));
    }

    /// <summary>
    /// A number from a script arrives as System.Single, hence the type named when 3 is stored among
    /// strings. An element that is null is an error when read, not a nil.
    /// </summary>
    public static TheoryData<string, string> ArrayCases => new()
    {
        { "return a[0], a.Length", "x 2" },
        { "return a[2]", "error: array index out of bounds: 2/2" },
        { "return a[1]", "error: array index 1 is null" },
        { "return a[true]", "error: unknown key for Array, got LUA_TBOOLEAN" },
        { "return a.Count", "error: field or property Count does not exist, get LUA_TNIL" },
        { "a[1] = 'y' return a[1]", "y" },
        { "a[1] = 3", "error: trying to set object type is not correct: System.String expected, got System.Single" },
        { "a[-1] = 'y'", "error: array index out of bounds: -1/2" },
    };

    [Theory]
    [MemberData(nameof(ArrayCases))]
    public void Arrays_pushed_as_arrays_check_what_they_store(string chunk, string expected)
    {
        // Pushed through ArrayBinding on purpose: the general push treats an array as a list,
        // which answers Count instead of Length.
        ArrayBinding.PushUData(L, new string?[] { "x", null });
        LuaAPI.SetGlobal(L, "a");
        Assert.Equal(expected, Show(chunk));
    }

    /// <summary>
    /// Runs the chunk under pcall and returns its results as texts joined by spaces, or "error: "
    /// and the message. The pattern strips the chunk name and line number that Lua puts in front,
    /// so expected texts do not depend on where the code stands. gsub also returns a match count,
    /// which the concatenation drops.
    /// </summary>
    private string Show(string chunk)
    {
        var r = Run(@"local function pack(...) return { n = select('#', ...), ... } end
local r = pack(pcall(function() " + chunk + @" end))
if not r[1] then return 'error: ' .. tostring(r[2]):gsub('^%[string ""test""%]:%d+: ', '') end
local parts = {}
for i = 2, r.n do parts[#parts + 1] = tostring(r[i]) end
return table.concat(parts, ' ')");
        return (string)r[0]!;
    }

    [Fact]
    public void Arrays_of_values_take_matching_elements_only()
    {
        var ints = new int[] { 1, 2 };
        var objs = new object?[] { 1, null };
        SetGlobalObject("ints", ints);
        SetGlobalObject("objs", objs);
        Assert.Equal("2", Show("return ints.Count"));
        // host arrays are lists: writes go through the list binding, without element conversion
        Assert.StartsWith("error", Show("ints[0] = 5"));
        // An object array accepts the boxed float as it is, which is why the check below compares
        // with 2.5f and not with a double.
        Run("objs[1] = 2.5");
        Assert.Equal(2.5f, objs[1]);
    }

    [Fact]
    public void Enumerators_walk_and_refuse_construction()
    {
        // The list's enumerator is a struct and is boxed when passed as an object; each MoveNext
        // has to advance that same box for the walk to go on.
        SetGlobalObject("e", new List<int> { 4, 5 }.GetEnumerator());
        // Lua evaluates the returned list from left to right, so Current is read as 5 before the
        // last MoveNext returns false.
        Assert.Equal("true 4 true 5 false", Show("local a = e:MoveNext() local b = e.Current local c = e:MoveNext() return a, b, c, e.Current, e:MoveNext()"));
        Assert.Equal("error: IEnumerator class does not have a constructor function", Show("return import('Host.Enumerator').new()"));
        Assert.Equal("error: unknown member name Current", Show("return import('Host.Enumerator').Current"));
    }

    [Fact]
    public void Enumeration_values_are_unique_tables()
    {
        SetGlobalObject("a", Pet.Cat);
        SetGlobalObject("b", Pet.Cat);
        // Two pushes of the same enum value give the same table, so scripts can compare enum
        // values with ==.
        Assert.Equal("true Cat 2 Cat", Show("return rawequal(a, b), tostring(a), a.id, a.name"));
        Assert.Equal("error: trying to index an enum value", Show("return a.other"));
        Assert.Equal("error: trying to newindex an enum value", Show("a.other = 3"));
        Assert.Equal("true", Show("return import('Client.Tests.Lua.Pet').Dog == import('Client.Tests.Lua.Pet').Dog"));
        LuaAPI.GetGlobal(L, "a");
        // Read without a type, the table yields its number, 2. To get a Pet back, the caller must
        // name the enum type, as the next line does.
        Assert.Equal(2, LuaIndexTo.ToAnyObject(L, -1));
        Assert.Equal(Pet.Cat, EnumBinding.ToEnumValue(L, -1, typeof(Pet)));
        LuaAPI.SetTop(L, 0);
    }

    [Fact]
    public void Delegates_call_their_lua_function_and_release_it_when_collected()
    {
        Assert.Equal("1", Show("count = 0 local d = import('Host.Delegate').Create('Host.Action', function() count = count + 1 end) d() return count"));
        // An unknown delegate type yields no value at all, not a nil: select counts 0.
        Assert.Equal("0", Show("return select('#', import('Host.Delegate').Create('Nope', print))"));
        Run("got = nil act = import('Host.Delegate').Create('Host.Action<Object>', function(o) got = o end)");
        LuaAPI.GetGlobal(L, "act");
        var act = (Action<object?>)LuaAPI.ToUserData(L, -1)!;
        LuaAPI.SetTop(L, 0);
        var animal = new Animal();
        act(animal);
        SetGlobalObject("same", animal);
        // The object handed to the delegate and the one pushed later are the same userdata, so
        // identity survives the crossing in both directions.
        Assert.Equal("true", Show("return rawequal(got, same)"));

        // The script's references have to go first; while Lua still holds the delegate, clearing
        // the C# variable would not make it collectable.
        Run("act = nil got = nil collectgarbage() collectgarbage()");
        int pendingBefore = env.ls.PendingReleases;
        act = null!;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Collecting the delegate only queues the release of its Lua function, as finalizers run
        // on a thread of their own. ReleaseDropped then carries out the queued releases.
        Assert.True(env.ls.PendingReleases > pendingBefore);
        env.ReleaseDropped();
        Assert.Equal(0, env.ls.PendingReleases);

        Run("bad = import('Host.Delegate').Create('Host.Action', function() error('inside') end)");
        LuaAPI.GetGlobal(L, "bad");
        var bad = (Action)LuaAPI.ToUserData(L, -1)!;
        LuaAPI.SetTop(L, 0);
        // An error inside the Lua function reaches the C# caller as an exception, and the stack
        // must be empty again afterwards.
        var ex = Assert.Throws<LuaScriptException>(() => bad());
        Assert.Contains("inside", ex.Message);
        Assert.Equal(0, LuaAPI.GetTop(L));
    }

    [Fact]
    public void Root_object_members()
    {
        Assert.Equal("userdata", Show("return type(import('Host.Object').new())"));
        Assert.Equal("error: invalid arguments to method: object.New", Show("return import('Host.Object').new(1)"));
        Assert.Equal("Object", Show("return import('Host.Object').GetType().Name"));
        SetGlobalObject("dog", new Dog());
        Assert.Equal("Dog animal rex", Show("return dog:GetType().Name, dog:ToString()"));
        Assert.Equal("true false", Show("return dog:GetType():IsSubclassOf(import('Client.Tests.Lua.Animal').GetType()), dog:GetType():IsAssignableFrom(import('Host.Object').GetType())"));
        // After Destroy the member can still be looked up on the userdata, but the object passed
        // to it reads as nil.
        Assert.Equal("error: bad argument #1 to 'ToString' (object expected, got nil)", Show("dog:Destroy() return dog.ToString(dog)"));
    }
}

[Collection("Lua")]
public class EngineClassTests : LuaTest
{
    /// <summary>
    /// The engine's state is static and so shared between tests; it is reset here because a test
    /// below finds its object by name.
    /// </summary>
    public EngineClassTests() => Kiln.Engine.Reset();

    [Fact]
    public void Engine_classes_bind_from_their_members()
    {
        Assert.True(Eval("import('Kiln.Transform') == import('Kiln.Transform')") is true);
        // Covers both ways to construct, calling the class and calling new. The child count is
        // expected as 1f because Lua numbers arrive as floats, and rawequal shows that the same
        // transform is pushed as the same userdata.
        var r = Run(@"
local SceneObject, V3 = import('Kiln.SceneObject'), import('Kiln.Vector3')
local go = SceneObject('probe')
go.transform.position = V3(1, 2, 3)
local child = SceneObject.new('child')
child.transform:SetParent(go.transform)
return go.name, tostring(go.transform.position), go.transform.childCount, child.transform.parent == go.transform, rawequal(go.transform, go.transform)");
        Assert.Equal(new object?[] { "probe", "(1.0, 2.0, 3.0)", 1f, true, true }, r);
        Assert.Equal("userdata", Eval("type(import('Kiln.SceneObject').Find('probe'))"));
        // The colon supplies the transform itself, and no SetParent overload fits the three
        // numbers that follow.
        Assert.Contains("invalid arguments to method: Transform.SetParent", ErrorOf("import('Kiln.SceneObject').Find('probe').transform:SetParent(1, 2, 3)"));
    }

    [Fact]
    public void Client_classes_bind_too()
    {
        // This is the well-known MD5 digest of the single letter a, in lower-case hexadecimal.
        Assert.Equal("0cc175b9c0f1b6a831c399e269772661", Eval("import('CMD5').MD5String('a')"));
        Assert.Contains("invalid arguments to method: CMD5.New", ErrorOf("import('CMD5').new(1)"));
        Assert.Equal("table", Eval("type(import('GTime'))"));
    }

    [Fact]
    public void A_destroyed_object_counts_as_absent()
    {
        Run("go = import('Kiln.SceneObject')('gone')");
        LuaAPI.GetGlobal(L, "go");
        var go = (Kiln.SceneObject)LuaAPI.ToUserData(L, -1)!;
        LuaAPI.SetTop(L, 0);
        // Destroyed at once, so no frame has to pass. The Lua global still holds its userdata, but
        // the binding must treat the object as nil.
        Kiln.Object.DestroyImmediate(go);
        Assert.EndsWith("(Kiln.Object expected, got nil)", ErrorOf("return go.name"));
    }
}
