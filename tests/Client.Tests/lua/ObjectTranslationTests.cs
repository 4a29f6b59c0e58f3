/*
 * Tests how host objects and values appear in Lua and come back. The small classes at the top form
 * a chain, Puppy to Dog to Animal, with hand-written bindings for Animal and Puppy only, so
 * lookups on a Dog must climb to its base. Tests publish objects as globals and inspect them from
 * script. The environment keeps an id map in both directions, which the identity and collection
 * tests read directly. Other tests cover guarded and unguarded failures, the Lua form chosen per
 * type, and overload checks.
 */
using System.Text;
using Kiln;
using Selenic;

namespace Client.Tests.Lua;

/// <summary>
/// Speak is virtual so that the one binding written for Animal still runs the override of the
/// actual object.
/// </summary>
public class Animal
{
    public string Name = "rex";
    public virtual string Speak() => "...";
    public override string ToString() => "animal " + Name;
}

/// <summary>
/// Has no binding here on purpose: its members have to be found in Animal's.
/// </summary>
public class Dog : Animal
{
    public override string Speak() => "woof";
}

public class Puppy : Dog
{
}

/// <summary>A derived class whose binding turns the base's method "Speak" into a read-only property.</summary>
public static class PuppyWrap
{
    /// <summary>
    /// The string is the class's full name, the same form that scripts pass to import.
    /// </summary>
    [LuaBinding("Client.Tests.Lua.Puppy")]
    public static Type Register(IntPtr L)
    {
        // The method list is empty and the setter null: Name and Fail must come from the base
        // chain, and Speak can be read but not assigned.
        WrapToLua.WrapHostObject(L, typeof(Puppy), Array.Empty<LuaMethod>(), new[]
        {
            new LuaField("Speak", L => { LuaAPI.PushString(L, "yip"); return 1; }, null),
        });
        return typeof(Puppy);
    }
}

/// <summary>
/// ToString throws so that a failure can be provoked inside a metamethod, not in a bound member.
/// </summary>
public class Grumpy
{
    public override string ToString() => throw new InvalidOperationException("no text today");
}

/// <summary>
/// The nested type checks naming: Lua knows it as Outer.Inner, with a dot where .NET reflection
/// writes a plus sign.
/// </summary>
public class Outer
{
    public class Inner { }
}

public static class AnimalWrap
{
    [LuaBinding("Client.Tests.Lua.Animal")]
    public static Type Register(IntPtr L)
    {
        // Accessors follow the metamethod layout: slot 1 is the object, and a setter finds the new
        // value in slot 3, after the key. The returned number is how many results were pushed, so
        // getters give 1 and setters 0. For new, slot 1 is already the first constructor argument.
        // Shy, Noisy and Sick fail in three ways: argument error, Lua error and host exception.
        WrapToLua.WrapHostObject(L, typeof(Animal),
            new[]
            {
                new LuaMethod("Speak", L => { LuaAPI.PushString(L, ((Animal)LuaAPI.ToUserData(L, 1)!).Speak()); return 1; }),
                new LuaMethod("new", L => { LuaAPI.PushLightUserData(L, new Animal { Name = LuaAPI.ToString(L, 1) ?? "anon" }); return 1; }),
                new LuaMethod("Fail", L => throw new InvalidOperationException("animal failure")),
            },
            new[]
            {
                new LuaField("Name",
                    L => { LuaAPI.PushString(L, ((Animal)LuaAPI.ToUserData(L, 1)!).Name); return 1; },
                    L => { ((Animal)LuaAPI.ToUserData(L, 1)!).Name = LuaAPI.ToString(L, 3)!; return 0; }),
                new LuaField("Kind", L => { LuaAPI.PushString(L, "animal"); return 1; }, null),
                new LuaField("Shy", L => LuaAPI.TypeError(L, 1, "friend"), null),
                new LuaField("Noisy", L => LuaAPI.L_Error(L, "too loud"), null),
                new LuaField("Sick", L => throw new InvalidOperationException("animal sick"), null),
            });
        return typeof(Animal);
    }
}

[Collection("Lua")]
public class ObjectTranslationTests : LuaTest
{
    /// <summary>
    /// Translates the object and moves it from the stack into a global, which leaves the height
    /// unchanged and keeps the Lua value reachable until the global is cleared.
    /// </summary>
    private void SetGlobalObject(string name, object? o)
    {
        LuaUtil.PushAnyObject(L, o);
        LuaAPI.SetGlobal(L, name);
    }

    [Fact]
    public void Same_reference_object_is_the_same_userdata_and_values_are_not()
    {
        var a = new Animal();
        SetGlobalObject("a1", a);
        SetGlobalObject("a2", a);
        Assert.True(Eval("rawequal(a1, a2)") is true);
        Assert.Equal(1f, Eval("(function() local t = {} t[a1] = 1 t[a2] = (t[a2] or 0) + 0 return t[a1] end)()"));

        int before = env.U.nextId;
        SetGlobalObject("r1", new Kiln.Ray(Vector3.zero, Vector3.up));
        SetGlobalObject("r2", new Kiln.Ray(Vector3.zero, Vector3.up));
        // Ray is a value type, so there is no shared reference to recognise: each push takes a new
        // id, two in all, even though the rays are equal.
        Assert.Equal(before + 2, env.U.nextId);
        Assert.True(Eval("rawequal(r1, r2)") is false);
    }

    [Fact]
    public void A_collected_userdata_frees_its_id_and_the_next_push_gets_a_new_one()
    {
        var a = new Animal();
        SetGlobalObject("a", a);
        int first = env.U.objectsBackMap[a];
        // The first collection finalizes the userdata and the second frees it. The local variable
        // still holds the object, so the entries vanish because Lua let go, not because the object
        // died.
        Run("a = nil collectgarbage() collectgarbage()");
        Assert.False(env.U.objects.ContainsKey(first));
        Assert.False(env.U.objectsBackMap.ContainsKey(a));
        SetGlobalObject("a", a);
        // The new id is higher than the first, so an old id is not handed to the object again.
        Assert.True(env.U.objectsBackMap[a] > first);
        Assert.Same(a, LuaUtil.Get<Animal>(L, "a"));
    }

    [Fact]
    public void Import_binds_once_and_reads_loaded_modules()
    {
        Assert.True(Eval("import('Client.Tests.Lua.Animal') == import('Client.Tests.Lua.Animal')") is true);
        Assert.True(Eval("import('libengine') == require('libengine')") is true);
        Assert.Null(Eval("import('No.Such.Thing')"));
        Assert.Contains("W import failure: No.Such.Thing isn't wrapped", Lines(Kiln.LogType.Warning));
        // A failed import is marked too, so IsBinded tells that a name was tried, not that a
        // binding exists.
        Assert.True(LuaBinder.IsBinded("No.Such.Thing"));
        Assert.EndsWith("bad argument #1 to 'import' (string expected, got table)", ErrorOf("import({})"));
    }

    [Fact]
    public void Members_are_found_natively_along_the_base_chain()
    {
        SetGlobalObject("dog", new Dog());
        Assert.Equal("Client.Tests.Lua.Dog", WrapToLua.ClassName(typeof(Dog)));
        // The method is found in Animal's binding, but the virtual call lands in Dog, hence woof.
        Assert.Equal("woof", Eval("dog:Speak()"));
        Assert.Equal("rex", Eval("dog.Name"));
        Run("dog.Name = 'fido'");
        Assert.Equal("fido", Eval("dog.Name"));
        Assert.Equal("animal", Eval("dog.Kind"));
        Assert.Contains("field or property Kind is read-only", ErrorOf("dog.Kind = 'x'"));
        // a member found nowhere: the same error as the hand-written bindings' index, read or written
        Assert.Contains("field or property Nope does not exist, get LUA_TNIL", ErrorOf("dog.Nope = 1"));
        Assert.Contains("field or property Nope does not exist, get LUA_TNIL", ErrorOf("return dog.Nope"));
        Assert.Equal("animal fido", Eval("tostring(dog)"));
        // This is the chain the lookups climb: the metatable of Dog's metatable is Animal's, which
        // is stored in the registry under the class name.
        Assert.True(Eval("getmetatable(getmetatable(dog)) == REGISTRY['Client.Tests.Lua.Animal']") is true);
    }

    [Fact]
    public void A_property_read_gives_one_value_in_its_place_and_its_accessors_errors_come_through()
    {
        SetGlobalObject("dog", new Dog());
        // the accessor runs on the lookup's own frame: exactly its value, where the expression stands
        Assert.Equal("1 rex 3 3", Run("local a, b, c = 1, dog.Name, 3 return a .. ' ' .. b .. ' ' .. c .. ' ' .. select('#', 1, dog.Name, 3)")[0]);
        Assert.Equal("rex rex", Eval("(function(...) return table.concat({ ... }, ' ') end)(dog.Name, dog.Name)"));
        // The accessor was not called by name from the script, so Lua has none to report and
        // prints '?'.
        Assert.Contains("bad argument #1 to '?' (friend expected, got userdata)", ErrorOf("return dog.Shy"));
        Assert.EndsWith(":1: too loud", ErrorOf("return dog.Noisy"));
        // a host failure is logged and reads as nil
        Assert.True(Eval("dog.Sick == nil") is true);
        Assert.StartsWith("animal sick\n", Assert.Single(Lines(Kiln.LogType.Error)));
    }

    [Fact]
    public void A_derived_class_reaches_the_bases_methods_and_its_own_member_of_a_name_wins()
    {
        SetGlobalObject("pup", new Puppy());
        // Read without a call: Puppy's property hides the method of the same name further up, and
        // its getter's string is the result.
        Assert.Equal("yip", Eval("pup.Speak"));
        Assert.Equal("rex", Eval("pup.Name"));
        // Fail is reached on Animal through two levels. It is guarded, so its exception ends in
        // the log and the call gives zero results.
        Assert.Equal(0f, Eval("select('#', pup:Fail())"));
        // the base class keeps its method
        SetGlobalObject("dog", new Dog());
        Assert.Equal("woof", Eval("dog:Speak()"));
    }

    [Fact]
    public void Calling_a_class_table_constructs_and_a_class_without_new_refuses()
    {
        // Calling the class table runs its new entry with the call's arguments, so 'ann' becomes
        // the Name.
        Assert.Equal("ann", Eval("import('Client.Tests.Lua.Animal')('ann').Name"));
        SetGlobalObject("inner", new Outer.Inner());
        // Pushing an object of a class with no binding still registers a class table under its
        // dotted name.
        Assert.Equal("table", Eval("type(package.loaded['Client.Tests.Lua.Outer.Inner'])"));
        // The plain table borrows the call metamethod but has no new entry, so the call is refused
        // with an error.
        Assert.Contains("unknow function __call", ErrorOf("setmetatable({}, { __call = REGISTRY['Host_TableCall'] })()"));
    }

    [Fact]
    public void Host_failures_in_guarded_members_are_logged_once_and_the_script_goes_on()
    {
        SetGlobalObject("a", new Animal());
        Assert.Equal(0f, Eval("select('#', a:Fail())"));
        var errors = Lines(Kiln.LogType.Error);
        Assert.Single(errors);
        Assert.StartsWith("animal failure\n", errors[0]);
        Assert.Contains("AnimalWrap", errors[0]);
    }

    [Fact]
    public void Unguarded_metamethods_turn_host_failures_into_lua_errors()
    {
        SetGlobalObject("g", new Grumpy());
        Assert.Contains("no text today", ErrorOf("tostring(g)"));
        // The metamethod is borrowed for a plain table with no host object behind it, so it falls
        // back to a fixed text.
        Assert.Equal("host meta table", Eval("tostring(setmetatable({}, { __tostring = getmetatable(g).__tostring }))"));
    }

    [Fact]
    public void Index_of_hand_written_bindings_names_the_missing_key()
    {
        Run("probe = setmetatable({}, {})");
        LuaAPI.GetGlobal(L, "probe");
        LuaAPI.GetMetaTable(L, -1);
        // The metatable is on top, so index -1 is where __index is stored. It has to come from the
        // host side because the function is a host delegate.
        TableAPI.SetDict(L, "__index", MetaMethods.Index);
        LuaAPI.SetTop(L, 0);
        Assert.Contains("field or property Foo does not exist, get LUA_TNIL", ErrorOf("return probe.Foo"));
    }

    /// <summary>
    /// The form follows the type, not the size of the value: long and ulong become strings even for
    /// -5, since a Lua number is a double and cannot hold all 64-bit integers, while uint fits.
    /// Vector3, Vector2, Quaternion and Color become Lua tables with a class; Vector4 and Bounds
    /// stay userdata. Arrays and enumerators share one general metatable each.
    /// </summary>
    public static TheoryData<object?, string> PushCases => new()
    {
        { null, "nil" },
        { true, "boolean true" },
        { (byte)200, "number 200" },
        { (short)-3, "number -3" },
        { uint.MaxValue, "number 4294967295" },
        { -5L, "string -5" },
        { ulong.MaxValue, "string 18446744073709551615" },
        { 0.5f, "number 0.5" },
        { 'c', "string c" },
        { new Vector3(1, 2, 3), "table Kiln.Vector3" },
        { new Kiln.Vector2(1, 2), "table Kiln.Vector2" },
        { Quaternion.identity, "table Kiln.Quaternion" },
        { Color.red, "table Kiln.Color" },
        { new Vector4(1, 2, 3, 4), "userdata Kiln.Vector4" },
        { new Bounds(), "userdata Kiln.Bounds" },
        { new[] { 1, 2, 3 }, "userdata Host.List" },
        { new List<string>().GetEnumerator(), "userdata Host.Enumerator" },
    };

    [Theory]
    [MemberData(nameof(PushCases))]
    public void PushAnyObject_chooses_the_lua_form(object? value, string expected)
    {
        LuaUtil.PushAnyObject(L, value);
        LuaAPI.SetGlobal(L, "v");
        // Describes the value from inside Lua: a table by its metatable's class field, a userdata
        // by the registry key under which its metatable is stored, anything else by type and text.
        // A userdata whose metatable has no string key would show a question mark.
        string described = (string)Eval(@"(function()
            local t = type(v)
            if t == 'table' then return t .. ' ' .. tostring(rawget(getmetatable(v) or {}, 'class')) end
            if t == 'userdata' then
                for k, m in pairs(REGISTRY) do if rawequal(m, getmetatable(v)) and type(k) == 'string' then return t .. ' ' .. k end end
                return t .. ' ?'
            end
            return t .. (v == nil and '' or ' ' .. tostring(v))
        end)()")!;
        Assert.Equal(expected, described);
    }

    [Fact]
    public void PushVariant_keeps_doubles_and_drops_null_members()
    {
        var arr = JsonVariant.Parse("[1, \"a\", true, 9007199254740991, 0.1]");
        LuaUtil.PushVariant(L, arr);
        LuaAPI.SetGlobal(L, "arr");
        // 9007199254740991 is 2^53 - 1 and would be rounded if it passed through a float. At 17
        // digits 0.1 prints as 0.10000000000000001, which gsub shortens; its second result, the
        // count, is dropped because Eval keeps only the first.
        Assert.Equal("1 a true 9007199254740991 0.1", Eval("string.format('%d %s %s %.0f %.17g', arr[1], arr[2], tostring(arr[3]), arr[4], arr[5]):gsub('0.10000000000000001', '0.1')"));
        LuaUtil.PushVariant(L, JsonVariant.Parse("{\"a\": null, \"b\": {\"c\": 2}}"));
        LuaAPI.SetGlobal(L, "obj");
        Assert.Equal("nil 2", Eval("tostring(obj.a) .. ' ' .. obj.b.c"));
        int top = LuaAPI.GetTop(L);
        LuaAPI.NewTable(L);
        TableAPI.SetDict(L, "k", (JsonVariant?)null);
        // Setting a null variant must leave no stray value behind: only the new table is above the
        // old height.
        Assert.Equal(top + 1, LuaAPI.GetTop(L));
        LuaAPI.SetTop(L, top);
    }

    [Fact]
    public void Argument_checks_choose_overloads()
    {
        // Slots are now 1 nil, 2 string, 3 number, and the start index decides which of them the
        // type list is matched against.
        LuaAPI.PushNil(L);
        LuaAPI.PushString(L, "s");
        LuaAPI.PushNumber(L, 3);
        Assert.True(LuaUtil.CheckTypes(L, 2, typeof(string), typeof(int)));
        Assert.False(LuaUtil.CheckTypes(L, 1, typeof(string), typeof(int)));
        // The match is looser than the type names suggest: a number is accepted for bool but not
        // for string, and nil is accepted for object.
        Assert.True(LuaUtil.CheckType(L, typeof(bool), 3));
        Assert.False(LuaUtil.CheckType(L, typeof(string), 3));
        Assert.True(LuaUtil.CheckType(L, typeof(object), 1));
        LuaUtil.PushAnyObject(L, new Dog());
        // A derived object satisfies its base type, so overloads must be tested from the most
        // specific class to the least.
        Assert.True(LuaUtil.CheckType(L, typeof(Animal), 4));
        Assert.False(LuaUtil.CheckType(L, typeof(Outer), 4));
        LuaAPI.SetTop(L, 0);

        SetGlobalFunction("two", L => { LuaUtil.ChkArgsCount(L, 2, "Thing.Two"); return 0; });
        Assert.EndsWith("no overload for method 'Thing.Two' takes '3' arguments", ErrorOf("two(1, 2, 3)"));
        // Nil passes the check and comes back as null, which the binding has to handle; an object
        // of an unrelated class raises an error instead.
        SetGlobalFunction("animal", L => { LuaAPI.PushString(L, LuaUtil.ChkOtherObject<Animal>(L, 1, typeof(Animal))?.Name ?? "none"); return 1; });
        SetGlobalObject("dog", new Dog());
        SetGlobalObject("inner", new Outer.Inner());
        Assert.Equal("rex", Eval("animal(dog)"));
        Assert.Equal("none", Eval("animal(nil)"));
        Assert.EndsWith("(Animal expected, got nil)", ErrorOf("animal(inner)"));
    }
}
