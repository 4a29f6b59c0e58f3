/*
 * Turns clips into named states and blends the enabled ones onto transforms and active flags.
 * Play, CrossFade and Stop only edit state fields; Advance then ramps weights, moves time, applies
 * the pose and lastly ends finished states. Apply works through slots, one per target and
 * property, which Rebuild resolves from the clips' binding paths when the dirty flag is set. The
 * slot maps run parallel to the state list by index, so a change to that list must set the flag
 * before the next Apply.
 */
using System.Collections;

namespace Kiln;

/// <summary>
/// Plays clips by name on its object's parts. States advance on scaled game time between the updates and
/// the late updates; where several states drive one property, higher layers take their weight first and the
/// rest of the weight is left to lower layers (and to the value already there). Fades ramp weights linearly.
/// </summary>
public sealed class Animation : Behaviour, IEnumerable
{
    internal static readonly Registry<Animation> s_All = new();

    public Animation() { s_All.Add(this); }

    /// <summary>The clip <see cref="Play()"/> plays.</summary>
    public AnimationClip? clip;

    public bool playAutomatically = true;

    public WrapMode wrapMode = WrapMode.Default;

    public AnimationCullingType cullingType = AnimationCullingType.AlwaysAnimate;

    [SerializeField] private AnimationClip?[] m_Clips = Array.Empty<AnimationClip?>();

    /// <summary>
    /// Names are kept unique by the callers of AddState, and the position of a state here is also
    /// its index in m_SlotOf.
    /// </summary>
    private readonly List<AnimationState> m_States = new();
    /// <summary>
    /// True once the serialized clips have been turned into states, which happens on first need.
    /// </summary>
    private bool m_Auto;

    // One slot per (target, property) driven by some state; rebuilt when the states change.
    private struct Slot
    {
        internal Transform? target;
        internal AnimatedProperty property;
        /// <summary>
        /// value gathers the weighted sum, remaining is the weight not yet taken by higher layers,
        /// and best is the largest share seen so far, used for the Active property only.
        /// </summary>
        internal float value, remaining, best;
        internal bool touched;
    }

    private Slot[] m_Slots = Array.Empty<Slot>();
    private int m_SlotCount;
    // Per state, per clip binding: the slot index (−1: the path is missing).
    private readonly List<int[]> m_SlotOf = new();
    private bool m_Dirty = true;
    private readonly List<int> m_Layers = new();

    private void EnsureStates()
    {
        if (m_Auto) return;
        // Set before the loops because the indexer below calls EnsureStates again; setting it
        // afterwards would recurse without end.
        m_Auto = true;
        foreach (var c in m_Clips)
            if (c != null && this[c.name] == null) AddState(c, c.name);
        // The default clip gets its own state only when no listed clip already took its name.
        if (clip != null && this[clip.name] == null) AddState(clip, clip.name);
    }

    internal override void EngineOnEnable()
    {
        EnsureStates();
        // A state that is already enabled is left running, so enabling the component again does
        // not replace it with the default clip.
        if (playAutomatically && clip != null && !isPlaying) Play();
    }

    internal override void EngineParentChanged() => m_Dirty = true;

    private AnimationState AddState(AnimationClip c, string name)
    {
        var s = new AnimationState(name, c);
        // The component's wrap mode is copied when the state is made; changing it later does not
        // reach existing states.
        if (wrapMode != WrapMode.Default) s.wrapMode = wrapMode;
        m_States.Add(s);
        m_Dirty = true;
        return s;
    }

    public AnimationState? this[string name]
    {
        get
        {
            EnsureStates();
            foreach (var s in m_States) if (s.name == name) return s;
            return null;
        }
    }

    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        EnsureStates();
        // Dropping the old state of that name first keeps names unique, since lookups return the
        // first match.
        RemoveClip(newName);
        AddState(clip, newName);
    }

    public void RemoveClip(string clipName)
    {
        // Walks backwards so that RemoveAt does not shift an unvisited state past the index.
        for (int i = m_States.Count - 1; i >= 0; i--)
        {
            if (m_States[i].name != clipName) continue;
            m_States[i].Release();
            m_States.RemoveAt(i);
            m_Dirty = true;
        }
    }

    public AnimationClip? GetClip(string name)
    {
        var s = this[name];
        return s == null ? null : s.clip;
    }

    public int GetClipCount()
    {
        EnsureStates();
        return m_States.Count;
    }

    public IEnumerator GetEnumerator()
    {
        EnsureStates();
        // Enumerates a copy, so a caller can add or remove clips inside its loop.
        return m_States.ToArray().GetEnumerator();
    }

    public bool isPlaying
    {
        get
        {
            // A state that is still fading out counts as playing, because it stays enabled until
            // its weight reaches zero.
            foreach (var s in m_States) if (s.enabled) return true;
            return false;
        }
    }

    public bool IsPlaying(string name)
    {
        var s = this[name];
        return s != null && s.enabled;
    }

    public bool Play() => clip != null && Play(clip.name);

    public bool Play(PlayMode mode) => clip != null && Play(clip.name, mode);

    /// <summary>Plays the state at full weight from its start, stopping the others of its layer (or all).</summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = this[name];
        if (s == null)
        {
            Debug.LogWarning("The animation state " + name + " could not be played because it couldn't be found!");
            return false;
        }
        foreach (var o in m_States)
            if (o != s && (mode == PlayMode.StopAll || o.layer == s.layer)) StopState(o);
        // Only a stopped state is put at its start, or at its end when it runs backwards; one
        // already enabled carries on from its current time.
        if (!s.enabled) s.time = s.speed < 0f ? s.length : 0f;
        s.enabled = true;
        s.weight = 1f;
        // Cancels any fade in progress, which would otherwise pull the weight away from 1 on the
        // next Advance.
        s.fadeRate = 0f;
        s.stopWhenFaded = false;
        return true;
    }

    /// <summary>Fades the state in over <paramref name="fadeLength"/> seconds while the others of its layer (or all) fade out and stop.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = this[name];
        if (s == null)
        {
            Debug.LogWarning("The animation state " + name + " could not be played because it couldn't be found!");
            return;
        }
        if (fadeLength <= 0f) { Play(name, mode); return; }
        // Weight per second: a fade of 0.25 s gives 4, so going from 0 to 1 takes 0.25 s and from
        // 0.5 to 1 half of that.
        float rate = 1f / fadeLength;
        foreach (var o in m_States)
        {
            // Stopped states are skipped, having no weight to fade out.
            if (o == s || !o.enabled || !(mode == PlayMode.StopAll || o.layer == s.layer)) continue;
            o.fadeTarget = 0f;
            o.fadeRate = rate;
            o.stopWhenFaded = true;
        }
        // A state that is already playing keeps its time and weight, so calling this repeatedly
        // continues the ramp rather than restarting it.
        if (!s.enabled)
        {
            s.time = s.speed < 0f ? s.length : 0f;
            s.weight = 0f;
            s.enabled = true;
        }
        s.fadeTarget = 1f;
        s.fadeRate = rate;
        s.stopWhenFaded = false;
    }

    public void Stop()
    {
        foreach (var s in m_States) StopState(s);
    }

    public void Stop(string name)
    {
        var s = this[name];
        if (s != null) StopState(s);
    }

    private static void StopState(AnimationState s)
    {
        s.enabled = false;
        s.weight = 0f;
        s.time = 0f;
        s.fadeRate = 0f;
        s.stopWhenFaded = false;
    }

    /// <summary>Puts the parts where the playing states have them now, without advancing time.</summary>
    public void Sample() => Apply();

    /// <summary>
    /// Moves enabled states on by dt seconds, then poses the parts. Fades are stepped before
    /// posing, so the pose uses this frame's weights.
    /// </summary>
    internal void Advance(float dt)
    {
        if (!Drawn.InScene(this)) return;
        bool any = false;
        foreach (var s in m_States)
        {
            if (!s.enabled) continue;
            any = true;
            if (s.fadeRate > 0f)
            {
                float step = s.fadeRate * dt;
                // Steps toward the target without passing it: weight 0.9 with step 0.2 and target
                // 1 ends at exactly 1, which lets the equality test below end the fade.
                s.weight = s.weight < s.fadeTarget ? MathF.Min(s.fadeTarget, s.weight + step) : MathF.Max(s.fadeTarget, s.weight - step);
                if (s.weight == s.fadeTarget) s.fadeRate = 0f;
            }
            s.time += dt * s.speed;
        }
        if (!any) return;
        // With no visible renderer at or below this object, time and fades still advance and
        // states still end, but no pose is written.
        if (cullingType == AnimationCullingType.BasedOnRenderers && !AnyRendererVisible()) { Finish(); return; }
        Apply();
        Finish();
    }

    // States that end this frame stop after their last pose was applied.
    private void Finish()
    {
        foreach (var s in m_States)
        {
            if (!s.enabled) continue;
            if (s.stopWhenFaded && s.weight <= 0f) { StopState(s); continue; }
            // Default behaves as Once here; states in other modes are not ended by their time.
            var mode = s.wrapMode == WrapMode.Default ? WrapMode.Once : s.wrapMode;
            // Forward playback ends at the clip's length, backward playback at zero, matching the
            // starting points chosen in Play and CrossFade.
            if (mode == WrapMode.Once && (s.speed >= 0f ? s.time >= s.length : s.time <= 0f))
            {
                s.enabled = false;
                s.time = 0f;
                s.weight = 0f;
            }
        }
    }

    private bool AnyRendererVisible()
    {
        foreach (var r in Renderer.s_All.Live())
            if (r.isVisible && r.transform.IsChildOf(transform)) return true;
        return false;
    }

    /// <summary>
    /// Resolves each binding's path to a transform and gives it a slot. Maps are added in the order
    /// of m_States, with one entry per binding, which Apply and Drives rely on.
    /// </summary>
    private void Rebuild()
    {
        m_Dirty = false;
        m_SlotCount = 0;
        m_SlotOf.Clear();
        foreach (var s in m_States)
        {
            var map = new int[s.clip.m_Bindings.Count];
            for (int i = 0; i < map.Length; i++)
            {
                var b = s.clip.m_Bindings[i];
                // An empty path means this object itself.
                var target = b.path.Length == 0 ? transform : transform.Find(b.path);
                map[i] = target == null ? -1 : SlotFor(target, b.property);
            }
            m_SlotOf.Add(map);
        }
    }

    /// <summary>
    /// Returns the existing slot for the pair, so that states driving the same property blend in
    /// one place, or appends a new one.
    /// </summary>
    private int SlotFor(Transform target, AnimatedProperty p)
    {
        for (int i = 0; i < m_SlotCount; i++)
            if (ReferenceEquals(m_Slots[i].target, target) && m_Slots[i].property == p) return i;
        if (m_SlotCount == m_Slots.Length) Array.Resize(ref m_Slots, Math.Max(8, m_Slots.Length * 2));
        m_Slots[m_SlotCount] = new Slot { target = target, property = p };
        return m_SlotCount++;
    }

    /// <summary>
    /// Blends every enabled state with weight into the slots, then writes each touched slot to its
    /// target once.
    /// </summary>
    private void Apply()
    {
        if (m_Dirty) Rebuild();
        for (int i = 0; i < m_SlotCount; i++)
        {
            m_Slots[i].value = 0f;
            m_Slots[i].remaining = 1f;
            m_Slots[i].best = -1f;
            m_Slots[i].touched = false;
        }
        // Layers from the highest down, each taking what weight is left.
        m_Layers.Clear();
        // Collects each layer in use once; states at zero weight do not claim a layer.
        foreach (var s in m_States)
            if (s.enabled && s.weight > 0f && !m_Layers.Contains(s.layer)) m_Layers.Add(s.layer);
        m_Layers.Sort();
        for (int li = m_Layers.Count - 1; li >= 0; li--)
        {
            int layer = m_Layers[li];
            for (int k = 0; k < m_SlotCount; k++)
            {
                // The layer's total weight on this slot.
                float total = 0f;
                for (int si = 0; si < m_States.Count; si++)
                {
                    var s = m_States[si];
                    if (s.enabled && s.layer == layer && s.weight > 0f && Drives(si, k)) total += s.weight;
                }
                if (total <= 0f || m_Slots[k].remaining <= 0f) continue;
                // A layer takes at most what is left. Two states of 0.75 total 1.5, take 1 and get
                // 0.5 each; a lone state of 0.3 takes 0.3 and leaves 0.7 for the layers below.
                float take = MathF.Min(total, m_Slots[k].remaining);
                for (int si = 0; si < m_States.Count; si++)
                {
                    var s = m_States[si];
                    if (!s.enabled || s.layer != layer || s.weight <= 0f) continue;
                    var map = m_SlotOf[si];
                    for (int b = 0; b < map.Length; b++)
                    {
                        if (map[b] != k) continue;
                        float v = s.clip.m_Bindings[b].curve.Evaluate(s.clipTime);
                        float w = take * s.weight / total;
                        ref var slot = ref m_Slots[k];
                        // An on/off value is not averaged: the state with the largest share
                        // decides, and on a tie the one met first stays.
                        if (slot.property == AnimatedProperty.Active)
                        {
                            if (w > slot.best) { slot.best = w; slot.value = v; }
                        }
                        else slot.value += v * w;
                        slot.touched = true;
                    }
                }
                m_Slots[k].remaining -= take;
            }
        }
        for (int k = 0; k < m_SlotCount; k++)
        {
            ref var slot = ref m_Slots[k];
            // Slots that no state contributed to are not written, so those properties stay free
            // for other code to set.
            if (!slot.touched || slot.target == null) continue;
            slot.touched = false;
            if (slot.property is >= AnimatedProperty.RotationX and <= AnimatedProperty.RotationZ)
            {
                // The three angles of one part are set together: setting one at a time would read back
                // another Euler form of the same turn in between.
                var target = slot.target;
                var e = target.localEulerAngles;
                // Starting at k is enough: k is the first touched angle of this target, and
                // clearing touched makes the outer loop skip the others.
                for (int j = k; j < m_SlotCount; j++)
                {
                    ref var r = ref m_Slots[j];
                    if (!ReferenceEquals(r.target, target) || r.property is < AnimatedProperty.RotationX or > AnimatedProperty.RotationZ) continue;
                    // Slot k had its flag cleared just above, so it is let through by index.
                    if (j != k && !r.touched) continue;
                    int axis = r.property - AnimatedProperty.RotationX;
                    // Leftover weight blends in the angle read before any change; axes without a
                    // touched slot keep that angle as it is.
                    e[axis] = r.value + (r.remaining > 0f ? r.remaining * e[axis] : 0f);
                    r.touched = false;
                }
                target.localEulerAngles = e;
                continue;
            }
            // Already multiplied by its weights: a curve value of 10 at weight 0.75 is 7.5 here,
            // and a current value of 4 with 0.25 remaining brings it to 8.5.
            float v = slot.value;
            // Weight no state took keeps the value that was there.
            if (slot.property != AnimatedProperty.Active && slot.remaining > 0f) v += slot.remaining * Current(slot.target, slot.property);
            Apply(slot.target, slot.property, v);
        }
    }

    /// <summary>
    /// Whether any binding of the state feeds the slot; missing paths hold −1 and so match no slot.
    /// </summary>
    private bool Drives(int stateIndex, int slot)
    {
        var map = m_SlotOf[stateIndex];
        for (int b = 0; b < map.Length; b++) if (map[b] == slot) return true;
        return false;
    }

    private static float Current(Transform t, AnimatedProperty p) => p switch
    {
        AnimatedProperty.PositionX => t.localPosition.x,
        AnimatedProperty.PositionY => t.localPosition.y,
        AnimatedProperty.PositionZ => t.localPosition.z,
        AnimatedProperty.RotationX => t.localEulerAngles.x,
        AnimatedProperty.RotationY => t.localEulerAngles.y,
        AnimatedProperty.RotationZ => t.localEulerAngles.z,
        AnimatedProperty.ScaleX => t.localScale.x,
        AnimatedProperty.ScaleY => t.localScale.y,
        AnimatedProperty.ScaleZ => t.localScale.z,
        _ => t.sceneObject.activeSelf ? 1f : 0f,
    };

    /// <summary>
    /// Writes one component by reading the whole vector, replacing one axis and setting it back, so
    /// the other axes are kept.
    /// </summary>
    internal static void Apply(Transform t, AnimatedProperty p, float v)
    {
        switch (p)
        {
            case AnimatedProperty.PositionX: { var q = t.localPosition; q.x = v; t.localPosition = q; break; }
            case AnimatedProperty.PositionY: { var q = t.localPosition; q.y = v; t.localPosition = q; break; }
            case AnimatedProperty.PositionZ: { var q = t.localPosition; q.z = v; t.localPosition = q; break; }
            case AnimatedProperty.RotationX: { var q = t.localEulerAngles; q.x = v; t.localEulerAngles = q; break; }
            case AnimatedProperty.RotationY: { var q = t.localEulerAngles; q.y = v; t.localEulerAngles = q; break; }
            case AnimatedProperty.RotationZ: { var q = t.localEulerAngles; q.z = v; t.localEulerAngles = q; break; }
            case AnimatedProperty.ScaleX: { var q = t.localScale; q.x = v; t.localScale = q; break; }
            case AnimatedProperty.ScaleY: { var q = t.localScale; q.y = v; t.localScale = q; break; }
            case AnimatedProperty.ScaleZ: { var q = t.localScale; q.z = v; t.localScale = q; break; }
            default:
                // Curve values are cut at one half: 0.5 turns the object on, 0.49 turns it off.
                bool on = v >= 0.5f;
                if (t.sceneObject.activeSelf != on) t.sceneObject.SetActive(on);
                break;
        }
    }
}
