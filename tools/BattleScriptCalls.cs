/*
 * Turns a script's calls into JSON and JSON back into calls, so that a recorded battle can be
 * replayed. `Encode` writes type, member, parameter types, object and arguments, and `Invoke`
 * looks the member up by reflection and makes the call again. `Value` and `Decode` are a pair:
 * simple values are stored bare, others as an object with one key such as `obj`, `vec` or `arg`,
 * and a new kind needs a branch in both. Battle objects are kept by index, so a replay must have
 * the same objects under the same indexes when a call is made.
 */
using System.Globalization;
using System.Reflection;
using Battle;

namespace Tools;

/// <summary>
/// The calls a script makes into a battle (host methods of battle objects through the bindings, and the
/// battle library's functions), as a record keeps them and a replay makes them again: the member, the
/// object it was called on and the arguments, battle objects by their index.
/// </summary>
public static class BattleScriptCalls
{
    /// <summary>Whether a call of the member can change a battle: a member of the battle's classes or of its script library.</summary>
    public static bool OfBattle(MemberInfo member) => member.DeclaringType is { } t && OfBattle(t);

    /// <summary>
    /// `Invoke` applies the same test to the type named in a record, so a record can't reach
    /// classes outside the battle and its script library.
    /// </summary>
    static bool OfBattle(Type t) => t.Assembly == typeof(BattleHost).Assembly || t == typeof(LibMOBA);

    /// <summary>
    /// The call as the record keeps it. An argument that is none of the battle's values but one of the
    /// arguments the script was called with (<paramref name="given"/>, such as the effect of "exec_effect")
    /// is kept as that argument's place.
    /// </summary>
    public static JsonVariant Encode(MemberInfo member, object? self, object?[] args, object?[]? given)
    {
        var o = JsonVariant.NewObject();
        o["type"] = member.DeclaringType!.FullName;
        o["member"] = member.Name;
        // Written for methods only. Without `params`, `Invoke` takes the member for a field and
        // the call for an assignment to it.
        if (member is MethodInfo m)
        {
            var ps = JsonVariant.NewArray();
            foreach (var p in m.GetParameters()) ps.Add(p.ParameterType.FullName);
            o["params"] = ps;
        }
        // Left out for a static member, which has no object.
        if (self != null) o["self"] = Value(self, given);
        var a = JsonVariant.NewArray();
        foreach (var x in args) a.Add(Value(x, given));
        o["args"] = a;
        return o;
    }

    /// <summary>
    /// Cases are tried in order. `PosTarget` stands above `IObject`, so a cell is kept by its
    /// coordinates and not by an index.
    /// </summary>
    static JsonVariant? Value(object? x, object?[]? given)
    {
        switch (x)
        {
            case null: return null;
            case bool b: return b;
            case int i: return i;
            case float f: return f;
            case double d: return d;
            case string s: return s;
            // Stored as a plain number; `Decode` turns it back with the parameter's enum type.
            case Enum e: return Convert.ToInt32(e, CultureInfo.InvariantCulture);
            case BattleHost: return Tagged("host", true);
            case LogicMgr: return Tagged("logic", true);
            case PosTarget p: return Tagged("cell", Pair(p.grid));
            case IObject obj: return Tagged("obj", obj.index);
            case Battle.Core.Vector2 v: return Tagged("vec", Pair(v));
            // Going through text makes a separate copy, so later changes to the argument don't
            // reach the record.
            case JsonVariant j: return Tagged("json", JsonVariant.Parse(j.ToJson()));
            case Array list:
                var a = JsonVariant.NewArray();
                foreach (var item in list) a.Add(Value(item, given));
                return Tagged("list", a);
        }
        // Compared by reference, so an equal but different object doesn't match. The place is
        // enough, because the replay hands `Invoke` its own `given` array.
        if (given != null)
            for (int k = 0; k < given.Length; k++)
                if (ReferenceEquals(given[k], x)) return Tagged("arg", k);
        // Recording goes on with the type's name in place of the value. The problem is reported at
        // replay, when `Decode` meets the tag.
        return Tagged("unknown", x.GetType().FullName);
    }

    static JsonVariant Pair(Battle.Core.Vector2 v)
    {
        var a = JsonVariant.NewArray();
        a.Add(v.x);
        a.Add(v.y);
        return a;
    }

    /// <summary>
    /// The key tells `Decode` how to read the value: the object with index 12 becomes `{"obj":
    /// 12}`.
    /// </summary>
    static JsonVariant Tagged(string tag, JsonVariant? value)
    {
        var o = JsonVariant.NewObject();
        o[tag] = value;
        return o;
    }

    /// <summary>
    /// Makes the recorded call again on <paramref name="host"/>'s battle; what keeps it from being made, or null.
    /// A call that fails inside the battle failed in the recorded run too and is passed over as it was there.
    /// </summary>
    public static string? Invoke(JsonVariant call, BattleHost host, object?[]? given)
    {
        string? typeName = call["type"] is { IsString: true } t ? t.GetString() : null;
        string? name = call["member"] is { IsString: true } n ? n.GetString() : null;
        var type = typeName == null ? null : FindType(typeName);
        if (type == null || name == null) return "the call names no class and member of the battle";
        if (!OfBattle(type)) return $"{typeName}.{name} is not a call into the battle";
        var args = call["args"] is { IsArray: true } a ? a : JsonVariant.NewArray();
        // Overloads share a name, so the full names of the parameter types have to match too, in
        // the same order.
        MemberInfo? member = call["params"] is { IsArray: true } ps
            ? type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
                .FirstOrDefault(m => m.Name == name && m.GetParameters().Select(p => p.ParameterType.FullName).SequenceEqual(ps.Select(p => p?.GetString())))
            : type.GetField(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
        if (member == null) return $"{typeName}.{name} is not there";
        // A field counts as taking one argument, the value to be set, so the count check below
        // works for both kinds of member.
        var types = member is MethodInfo mi ? mi.GetParameters().Select(p => p.ParameterType).ToArray() : new[] { ((FieldInfo)member).FieldType };
        if (types.Length != args.Count) return $"{typeName}.{name} takes {types.Length} arguments, the record has {args.Count}";
        bool isStatic = member is MethodInfo sm ? sm.IsStatic : ((FieldInfo)member).IsStatic;
        object? self = null;
        // `Decode` reports no error for an index that finds nothing, it just gives null; hence the
        // separate null test.
        if (!isStatic && (Decode(call["self"], type, host, given, out self) is string selfError || self == null))
            return $"{typeName}.{name}: its object {call["self"]?.ToJson() ?? "null"} is not in the battle";
        var values = new object?[types.Length];
        for (int i = 0; i < types.Length; i++)
            if (Decode(args[i], types[i], host, given, out values[i]) is string error)
                return $"{typeName}.{name}: argument {i + 1}: {error}";
        // Reflection wraps an exception thrown by the called method in
        // `TargetInvocationException`, and only that one is swallowed.
        try
        {
            if (member is MethodInfo method) method.Invoke(self, values);
            else ((FieldInfo)member).SetValue(self, values[0]);
        }
        catch (TargetInvocationException) { }
        return null;
    }

    static Type? FindType(string fullName)
    {
        foreach (var assembly in new[] { typeof(BattleHost).Assembly, typeof(LibMOBA).Assembly })
            if (assembly.GetType(fullName) is { } t) return t;
        return null;
    }

    /// <summary>
    /// Returns what is wrong, or null with the result in `value`. The declared type steers the
    /// reading: the number 3 becomes an int, a float or an enum member depending on the parameter.
    /// </summary>
    static string? Decode(JsonVariant? v, Type type, BattleHost host, object?[]? given, out object? value)
    {
        value = null;
        var t = Nullable.GetUnderlyingType(type) ?? type;
        // A missing value is refused for `int` but accepted for `int?` and for classes. `t` equals
        // `type` only when the type is not nullable.
        if (v == null) return t.IsValueType && t == type ? "a value is required" : null;
        if (v.IsNumber)
        {
            if (t == typeof(int)) value = v.GetInt32();
            else if (t == typeof(float)) value = v.GetSingle();
            else if (t == typeof(double)) value = v.GetDouble();
            else if (t.IsEnum) value = Enum.ToObject(t, v.GetInt32());
            else if (t == typeof(object)) value = v.GetSingle();
            else return "a number where " + t.Name + " is taken";
            return null;
        }
        if (v.IsBoolean) { value = v.GetBoolean(); return t == typeof(bool) || t == typeof(object) ? null : "a boolean where " + t.Name + " is taken"; }
        if (v.IsString) { value = v.GetString(); return t == typeof(string) || t == typeof(object) ? null : "a string where " + t.Name + " is taken"; }
        if (!v.IsObject) return "an unknown value";
        // A place outside `given`, or no `given` at all, yields null and not an error.
        if (v["arg"] is { IsNumber: true } k) value = given != null && k.GetInt32() >= 0 && k.GetInt32() < given.Length ? given[k.GetInt32()] : null;
        else if (v["host"] != null) value = host;
        else if (v["logic"] != null) value = host.Logic;
        else if (v["obj"] is { IsNumber: true } index) value = LibMOBA.ObjectOf(index.GetInt32());
        else if (v["cell"] is { IsArray: true, Count: 2 } cell) value = new PosTarget(new Battle.Core.Vector2(cell[0]!.GetSingle(), cell[1]!.GetSingle()));
        else if (v["vec"] is { IsArray: true, Count: 2 } vec) value = new Battle.Core.Vector2(vec[0]!.GetSingle(), vec[1]!.GetSingle());
        else if (v["json"] is { } json) value = JsonVariant.Parse(json.ToJson());
        else if (v["list"] is { IsArray: true } list && t.IsArray)
        {
            // The array is created with the parameter's own element type so that it can be passed
            // on. The first item that can't be read ends the whole list with its error.
            var element = t.GetElementType()!;
            var array = Array.CreateInstance(element, list.Count);
            for (int i = 0; i < list.Count; i++)
            {
                if (Decode(list[i], element, host, given, out object? item) is string error) return error;
                array.SetValue(item, i);
            }
            value = array;
        }
        else if (v["unknown"] is { IsString: true } unknown) return "a " + unknown.GetString() + " the record could not keep";
        else return "an unknown value";
        // Tags don't say which class a parameter takes, so the found object is checked here. Null
        // passes.
        return value == null || t.IsInstanceOfType(value) ? null : "a " + value.GetType().Name + " where " + t.Name + " is taken";
    }
}
