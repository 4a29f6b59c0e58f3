/*
 * Lets Lua scripts start, stop, reset and play tweens and animations, and owns the Lua functions
 * that tweens call back. StartTween and BeginTween share one path: CreateTweener picks the tweener
 * and writes its values, Settle applies default settings and empties the old finish list, then
 * ReadOptions overrides those defaults from an options table. The order matters, since Settle run
 * last would wipe the caller's delay, method and finish callback. TweenLuaCallbacks sits on the
 * tweened object and pairs each held function with its tweener, so that it can be disposed once
 * run, replaced, cleared or destroyed.
 */
using System.Text.Json;
using Kiln;
using Kiln.Widgets;
using Selenic;

/// <summary>The widget library's tweens and animation plays.</summary>
public static partial class LibWidget
{
    /// <summary>
    /// Member names are what scripts pass, because Kinds() builds its keys from them. Renaming one
    /// changes the script interface, and a new one needs a case in CreateTweener or it yields null.
    /// </summary>
    private enum TweenKind
    {
        Angles, Alpha, Clipping, Color, FOV, Height, Label, Light, Number, OrthoSize,
        Position, PositionW, Rotation, Scale, Slider, Transform, Volume, Value, Width,
    }

    /// <summary>
    /// Null until the first lookup; assigned only once the map is completely filled, then reused.
    /// </summary>
    private static Dictionary<string, TweenKind>? s_Kinds;

    /// <summary>Each kind by its short name and by "Tween" + short name, case-sensitive; made on the first tween.</summary>
    private static Dictionary<string, TweenKind> Kinds()
    {
        if (s_Kinds != null) return s_Kinds;
        var map = new Dictionary<string, TweenKind>(StringComparer.Ordinal);
        foreach (var k in System.Enum.GetValues<TweenKind>())
        {
            map[k.ToString()] = k;
            map["Tween" + k] = k;
        }
        return s_Kinds = map;
    }

    /// <summary>Starts the kind's tweener on the object (slots 1–5); null for an unknown kind, a missing object, or Value without "func".</summary>
    private static UITweener? CreateTweener(IntPtr L, int optionsSlot)
    {
        // The slots are kind name, object, start, end and duration. The start comes before the end
        // here, although Begin takes the end value.
        string kindName = LuaIndexChk.ChkString(L, 1);
        var go = LuaIndexTo.ToSceneObject(L, 2);
        if (go == null) return null;
        // A start value is written to tw.value in the cases below, and Settle then takes the
        // current value as the start. Nil skips that write, so the tween runs from where the
        // object already is.
        object? from = LuaIndexTo.ToAnyObject(L, 3);
        object? to = LuaIndexTo.ToAnyObject(L, 4);
        float d = (float)LuaAPI.ToNumber(L, 5);
        // Checked before any Begin call, so an unknown name leaves the object without a new tween.
        if (!Kinds().TryGetValue(kindName, out var kind)) return null;
        switch (kind)
        {
            case TweenKind.Angles:
            {
                // As runs before Begin because arguments are evaluated first, so an end value of
                // the wrong type throws with no tween begun.
                var tw = TweenAngles.Begin(go, d, As<Vector3>(to, kind));
                if (from != null) tw.value = As<Vector3>(from, kind);
                return tw;
            }
            case TweenKind.Alpha:
            {
                var tw = TweenAlpha.Begin(go, d, As<float>(to, kind));
                if (from != null) tw.value = As<float>(from, kind);
                return tw;
            }
            case TweenKind.Clipping:
            {
                // Begin takes the panel itself here, so an object without one throws and names the
                // object, whereas a missing object only gives null.
                var panel = Must(go.GetComponent<UIPanel>(), () => new ArgumentException("TweenClipping: " + go.name + " has no panel"));
                var tw = TweenClipping.Begin(panel, d, Range(to));
                if (from != null) tw.value = Range(from);
                return tw;
            }
            case TweenKind.Color:
            {
                var tw = TweenColor.Begin(go, d, Colour(to));
                if (from != null) tw.value = Colour(from);
                return tw;
            }
            case TweenKind.FOV:
            {
                var tw = TweenFOV.Begin(go, d, As<float>(to, kind));
                if (from != null) tw.value = As<float>(from, kind);
                return tw;
            }
            case TweenKind.Height:
            {
                var w = Must(go.GetComponent<UIWidget>(), () => new ArgumentException("TweenHeight: " + go.name + " has no widget"));
                // The value must arrive as a float and the cast drops the fraction: 120.9 becomes
                // 120.
                var tw = TweenHeight.Begin(w, d, (int)As<float>(to, kind));
                if (from != null) tw.value = (int)As<float>(from, kind);
                return tw;
            }
            case TweenKind.Width:
            {
                var w = Must(go.GetComponent<UIWidget>(), () => new ArgumentException("TweenWidth: " + go.name + " has no widget"));
                var tw = TweenWidth.Begin(w, d, (int)As<float>(to, kind));
                if (from != null) tw.value = (int)As<float>(from, kind);
                return tw;
            }
            case TweenKind.Label:
            {
                // As only tests the type and converts nothing, so the text must already be a
                // string.
                var tw = TweenLabel.Begin(go, d, As<string>(to, kind));
                // The start text shows first; the tween cross-fades from it.
                if (from != null) tw.Text = tw.from = As<string>(from, kind);
                return tw;
            }
            case TweenKind.Light:
            {
                var tw = TweenLight.Begin(go, d, As<float>(to, kind));
                if (from != null) tw.value = As<float>(from, kind);
                return tw;
            }
            case TweenKind.Number:
            {
                var label = Must(go.GetComponent<UILabel>(), () => new ArgumentException("TweenNumber: " + go.name + " has no label"));
                var tw = TweenNumber.Begin(label, d, (int)As<float>(to, kind));
                if (from != null) tw.value = (int)As<float>(from, kind);
                return tw;
            }
            case TweenKind.OrthoSize:
            {
                var tw = TweenOrthoSize.Begin(go, d, As<float>(to, kind));
                if (from != null) tw.value = As<float>(from, kind);
                return tw;
            }
            case TweenKind.Position:
            case TweenKind.PositionW:
            {
                // The two kinds share this code and differ only in Begin's last argument, which is
                // true for PositionW.
                var tw = TweenPosition.Begin(go, d, As<Vector3>(to, kind), kind == TweenKind.PositionW);
                if (from != null) tw.value = As<Vector3>(from, kind);
                return tw;
            }
            case TweenKind.Rotation:
            {
                // Needs a Quaternion; a Vector3 of angles belongs to the Angles kind and throws
                // here.
                var tw = TweenRotation.Begin(go, d, As<Quaternion>(to, kind));
                if (from != null) tw.value = As<Quaternion>(from, kind);
                return tw;
            }
            case TweenKind.Scale:
            {
                var tw = TweenScale.Begin(go, d, Uniform(to, kind));
                if (from != null) tw.value = Uniform(from, kind);
                return tw;
            }
            case TweenKind.Slider:
            {
                var tw = TweenSlider.Begin(go, d, As<float>(to, kind));
                if (from != null) tw.value = As<float>(from, kind);
                return tw;
            }
            case TweenKind.Transform:
                // Both ends go straight to Begin instead of through tw.value, and a nil start is
                // passed on as null.
                return TweenTransform.Begin(go, d, Place(from), Place(to)!);
            case TweenKind.Volume:
            {
                var tw = TweenVolume.Begin(go, d, As<float>(to, kind));
                if (from != null) tw.value = As<float>(from, kind);
                return tw;
            }
            case TweenKind.Value:
            {
                // A value tween has nothing to drive but its callback, so a missing options table
                // or "func" ends the call before anything is begun.
                if (!LuaAPI.IsTable(L, optionsSlot)) return null;
                LuaAPI.GetField(L, optionsSlot, "func");
                var func = LuaIndexTo.ToLuaFunction(L, -1);
                LuaAPI.Pop(L, 1);
                if (func == null) return null;
                // Both ends are required for this kind: a nil start reaches As as null and throws
                // "got nil".
                float a = As<float>(from, kind), b = As<float>(to, kind);
                var holder = go.NeedComponent<TweenLuaCallbacks>();
                var tw = TweenValue.Begin(go, d, a, b, (_, v) => TweenLuaCallbacks.Call(func, v));
                // Keep comes after Begin because it files the function under the tweener. If Begin
                // returns a tweener that already had a value function, Keep disposes the earlier
                // one.
                holder.Keep(tw, func);
                return tw;
            }
            default:
                return null;
        }
    }

    /// <summary>
    /// A plain type test without conversion, and null fails it too. For Alpha, a string end gives
    /// "TweenAlpha: a Single expected, got String".
    /// </summary>
    private static T As<T>(object? v, TweenKind kind)
        => v is T t ? t : throw new ArgumentException("Tween" + kind + ": a " + typeof(T).Name + " expected, got " + (v?.GetType().Name ?? "nil"));

    /// <summary>
    /// A single number scales all three axes, so 2 becomes (2, 2, 2); other values must be a
    /// Vector3.
    /// </summary>
    private static Vector3 Uniform(object? v, TweenKind kind) => v is float n ? new Vector3(n, n, n) : As<Vector3>(v, kind);

    /// <summary>
    /// A number fills all four components, so 10 becomes (10, 10, 10, 10).
    /// </summary>
    private static Vector4 Range(object? v) => v switch
    {
        float n => new Vector4(n, n, n, n),
        Vector4 r => r,
        _ => throw new ArgumentException("TweenClipping: a Vector4 or a number expected, got " + (v?.GetType().Name ?? "nil")),
    };

    /// <summary>
    /// Strings go through the HTML colour parser, as with "#FF0000". One that does not parse falls
    /// through to the throw, which quotes it.
    /// </summary>
    private static Color Colour(object? v) => v switch
    {
        Color c => c,
        string html when ColorUtility.TryParseHtmlString(html, out var c) => c,
        _ => throw new ArgumentException("TweenColor: a colour expected, got " + (v ?? "nil")),
    };

    /// <summary>
    /// The null tests inside the patterns use the engine's equality, so a destroyed component or
    /// object gives null instead of failing on .transform.
    /// </summary>
    private static Transform? Place(object? v) => v switch
    {
        Component c when c != null => c.transform,
        SceneObject go when go != null => go.transform,
        _ => null,
    };

    /// <summary>Play settings common to both starts; the finish callback is one-shot and released with the tweener.</summary>
    private static void Settle(IntPtr L, UITweener tw, float delay)
    {
        // Must follow CreateTweener's write to tw.value, since that write is what makes the
        // caller's start value the current one.
        tw.SetStartToCurrentValue();
        tw.delay = delay;
        // Written on each start so that a tweener used before does not carry over its old delay,
        // time scale and method; ReadOptions may then replace them.
        tw.ignoreTimeScale = true;
        tw.method = UITweener.Method.Linear;
        // Finish functions from Lua are registered only through the holder, so with a holder
        // ClearFinish must dispose them as well. Without one, emptying the list is enough.
        var holder = tw.sceneObject.GetComponent<TweenLuaCallbacks>();
        if (holder != null) holder.ClearFinish(tw);
        else tw.onFinished.Clear();
    }

    /// <summary>
    /// Each GetField is matched by a Pop, so the stack height is unchanged on return. delayAndStyle
    /// is false for BeginTween, whose delay comes from its own slot.
    /// </summary>
    private static void ReadOptions(IntPtr L, UITweener tw, int slot, bool delayAndStyle)
    {
        if (!LuaAPI.IsTable(L, slot)) return;
        if (delayAndStyle)
        {
            LuaAPI.GetField(L, slot, "delay");
            // An absent "delay" writes 0 over whatever Settle set, which is why BeginTween must
            // skip this block to keep its slot 7 delay.
            tw.delay = (float)LuaIndexOpt.OptNumber(L, -1, 0);
            LuaAPI.Pop(L, 1);
        }
        LuaAPI.GetField(L, slot, "ignoreTimeScale");
        tw.ignoreTimeScale = LuaIndexOpt.OptBoolean(L, -1, true);
        LuaAPI.Pop(L, 1);
        if (delayAndStyle)
        {
            LuaAPI.GetField(L, slot, "style");
            // Nil keeps the current style. EnumArg throws on an unknown name, and the finally
            // still pops the field.
            try { if (!LuaAPI.IsNil(L, -1)) tw.style = EnumArg<UITweener.Style>(L, -1, "style"); }
            finally { LuaAPI.Pop(L, 1); }
        }
        LuaAPI.GetField(L, slot, "method");
        try { if (!LuaAPI.IsNil(L, -1)) tw.method = EnumArg<UITweener.Method>(L, -1, "method"); }
        finally { LuaAPI.Pop(L, 1); }
        LuaAPI.GetField(L, slot, "finish");
        // A "finish" that is not a function is ignored without an error.
        var finish = LuaAPI.IsFunction(L, -1) ? LuaIndexTo.ToLuaFunction(L, -1) : null;
        LuaAPI.Pop(L, 1);
        // Registered after Settle has emptied the list, so this start's callback survives. The
        // holder component is added only when there is a function to hold.
        if (finish != null) tw.sceneObject.NeedComponent<TweenLuaCallbacks>().AddFinish(tw, finish);
    }

    private static int StartTween(IntPtr L)
    {
        // Options sit in slot 6 here but in slot 8 for BeginTween, which uses 6 and 7 for the
        // curve and the delay.
        var tw = CreateTweener(L, 6);
        if (tw == null)
        {
            // A failed start still returns one value, so scripts can test the result for nil.
            LuaAPI.PushNil(L);
            return 1;
        }
        Settle(L, tw, 0f);
        // Set before ReadOptions so that a "style" option can override it. BeginTween neither sets
        // nor reads the style.
        tw.style = UITweener.Style.Once;
        ReadOptions(L, tw, 6, true);
        LuaUtil.PushEngineObject(L, tw);
        return 1;
    }

    private static int BeginTween(IntPtr L)
    {
        var tw = CreateTweener(L, 8);
        if (tw == null)
        {
            LuaAPI.PushNil(L);
            return 1;
        }
        string? curve = LuaAPI.IsText(L, 6) ? LuaAPI.ToString(L, 6) : null;
        // Only non-empty text replaces the curve; otherwise the tweener keeps the one it has.
        if (!string.IsNullOrEmpty(curve)) tw.animationCurve = ParseCurve(curve);
        Settle(L, tw, (float)LuaAPI.ToNumber(L, 7));
        ReadOptions(L, tw, 8, false);
        LuaUtil.PushEngineObject(L, tw);
        return 1;
    }

    /// <summary>A curve from [{"time": t, "value": v}, …], one key per element in array order.</summary>
    public static AnimationCurve ParseCurve(string json)
    {
        // Text that is not JSON throws here, and an element without "time" or "value" throws in
        // GetProperty. [{"time":0,"value":0},{"time":1,"value":1}] gives two keys, and an empty
        // array gives a curve with no added keys.
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new FormatException("a curve is an array of {time, value}: " + json);
        var curve = new AnimationCurve();
        foreach (var e in doc.RootElement.EnumerateArray())
            curve.AddKey(new Keyframe(e.GetProperty("time").GetSingle(), e.GetProperty("value").GetSingle()));
        return curve;
    }

    private static int StopTween(IntPtr L)
    {
        var go = LuaIndexTo.ToSceneObject(L, 1);
        if (go == null) return 0;
        // Disabling leaves the tweeners and their held callbacks in place; nothing is cleared or
        // disposed.
        foreach (var tw in go.GetComponents<UITweener>()) tw.enabled = false;
        return 0;
    }

    private static int ResetTween(IntPtr L)
    {
        // Strings are ruled out because they are enumerable too, as characters.
        if (LuaAPI.ToUserData(L, 1) is System.Collections.IEnumerable list and not string)
        {
            // Elements that are not tweeners are skipped, as are destroyed ones, which compare
            // equal to null.
            foreach (var o in list)
                if (o is UITweener tw && tw != null) tw.ResetToBeginning();
        }
        return 0;
    }

    private static int PlayTween(IntPtr L)
    {
        var go = LuaIndexTo.ToSceneObject(L, 1);
        if (go == null) return 0;
        bool forward = LuaIndexOpt.OptBoolean(L, 2, true);
        float extra = LuaIndexOpt.OptSingle(L, 3, 0f);
        // The list is borrowed from a pool and goes back in the finally even if a tween throws, so
        // nothing may keep a reference to it.
        var list = Tovrik.ListPool<UITweener>.Get();
        try
        {
            go.GetComponents(list);
            foreach (var tw in list)
            {
                // The direction first, so the reset puts a reverse play at the tween's end.
                tw.Play(forward);
                // Zero, the default, leaves the tween's own delay alone.
                if (extra != 0f) tw.DelayOnce(extra);
                tw.ResetToBeginning();
            }
        }
        finally { Tovrik.ListPool<UITweener>.Release(list); }
        return 0;
    }

    private static int PlayAnimation(IntPtr L)
    {
        var go = LuaIndexTo.ToSceneObject(L, 1);
        // The four strings are read outside the try, so a bad argument fails the call, while the
        // errors raised inside are logged.
        string clip = LuaIndexChk.ChkString(L, 2);
        string direction = LuaIndexChk.ChkString(L, 3);
        string enable = LuaIndexChk.ChkString(L, 4);
        string disable = LuaIndexChk.ChkString(L, 5);
        try
        {
            // All three names are checked before the components are looked up, so a misspelt one
            // is logged even when the object is missing.
            var dir = Exact<ActiveAnimation.Direction>(direction);
            var on = Exact<ActiveAnimation.EnableCondition>(enable);
            var off = Exact<ActiveAnimation.DisableCondition>(disable);
            // Animation is preferred and Animator is the fallback; with neither, the call does
            // nothing.
            var anim = go != null ? go.GetComponent<Animation>() : null;
            if (anim != null) ActiveAnimation.Play(anim, clip, dir, on, off);
            else
            {
                var animator = go != null ? go.GetComponent<Animator>() : null;
                if (animator != null) ActiveAnimation.Play(animator, clip, dir, on, off);
            }
        }
        catch (Exception e) when (e is not LuaScriptException)
        {
            // Ends the failure here, so the script goes on with no results; a LuaScriptException
            // is let through by the filter.
            LogMgr.E(e.Message);
        }
        return 0;
    }

    /// <summary>An enumeration value by its exact name only (no numbers, no case folding).</summary>
    private static T Exact<T>(string name) where T : struct, System.Enum
        => System.Enum.GetNames<T>().Contains(name, StringComparer.Ordinal) ? System.Enum.Parse<T>(name) : throw new ArgumentException("Requested value '" + name + "' was not found in " + typeof(T).Name + ".");

    private static int PlayTweenHeightForSkill(IntPtr L)
    {
        // Both a missing object and a missing component throw a NullReferenceException that names
        // this function.
        var go = Untested(LuaIndexTo.ToSceneObject(L, 1), "PlayTweenHeightForSkill");
        var com = Must(go.GetComponent<TweenHeigthForSubSkill>(), () => new NullReferenceException("PlayTweenHeightForSkill: no TweenHeigthForSubSkill on " + go.name));
        com.OnHandle();
        return 0;
    }
}

/// <summary>
/// The Lua functions that tweeners of one object call back: one-shot finish callbacks (released once run or
/// cleared) and the value callbacks of value tweens (released when replaced). All go with the object.
/// </summary>
public sealed class TweenLuaCallbacks : ScriptBehaviour
{
    /// <summary>
    /// A null entry marks a value callback and a non-null one a finish callback. Keep and
    /// ClearFinish rely on this to leave each other's functions alone.
    /// </summary>
    private readonly List<(UITweener tweener, LuaFunction func, EventDelegate? entry)> m_Held = new();

    internal void Keep(UITweener tw, LuaFunction func)
    {
        // A value tween holds one function: the one it had before goes.
        for (int i = m_Held.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(m_Held[i].tweener, tw) || m_Held[i].entry != null) continue;
            m_Held[i].func.Dispose();
            m_Held.RemoveAt(i);
        }
        m_Held.Add((tw, func, null));
    }

    internal void AddFinish(UITweener tw, LuaFunction func)
    {
        // Declared before it is assigned because the lambda captures it; it is set by the time the
        // callback can run.
        EventDelegate? entry = null;
        entry = new EventDelegate(() =>
        {
            // The record goes before the function runs. If the script restarts this same tweener
            // from its callback, ClearFinish then finds no record of the running function and
            // cannot dispose it midway; the finally does that once.
            Release(entry!);
            try { Call(func, tw.sceneObject); }
            finally { func.Dispose(); }
        }) { oneShot = true };
        m_Held.Add((tw, func, entry));
        EventDelegate.Add(tw.onFinished, entry);
    }

    /// <summary>Empties the tweener's finish list, releasing the functions of the entries it dropped.</summary>
    internal void ClearFinish(UITweener tw)
    {
        tw.onFinished.Clear();
        for (int i = m_Held.Count - 1; i >= 0; i--)
        {
            // Value functions must survive here: on a restart Keep stores the new one before
            // Settle reaches this method. Walking backwards keeps the indices valid after
            // RemoveAt.
            if (!ReferenceEquals(m_Held[i].tweener, tw) || m_Held[i].entry == null) continue;
            m_Held[i].func.Dispose();
            m_Held.RemoveAt(i);
        }
    }

    /// <summary>
    /// Removes the record without disposing the function, which is left to the finish callback.
    /// Finding no match is harmless, for example after OnDestroy has emptied the list.
    /// </summary>
    private void Release(EventDelegate entry)
    {
        for (int i = 0; i < m_Held.Count; i++)
        {
            if (!ReferenceEquals(m_Held[i].entry, entry)) continue;
            m_Held.RemoveAt(i);
            return;
        }
    }

    /// <summary>How many functions are held (tests).</summary>
    public int count => m_Held.Count;

    internal static void Call(LuaFunction func, object? arg)
    {
        IntPtr L = func.GetLuaState();
        // With no Lua state left there is nothing to call into, so the callback is dropped
        // quietly.
        if (L == IntPtr.Zero) return;
        // Invoke returns the count to pop, so any results of the callback are discarded.
        LuaAPI.Pop(L, LuaUtil.Invoke(func, arg));
    }

    protected override void OnDestroy()
    {
        foreach (var h in m_Held) h.func.Dispose();
        m_Held.Clear();
    }
}
