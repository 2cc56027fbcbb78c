/*
 * Writes the curves of animation clips onto a root object and the objects below it, keeps the
 * values found there for going back, and delivers clip events to behaviours. BindingSet.Bind turns
 * each curve's path and property name into a Slot, and again when the clip's version changes;
 * Sample then evaluates the curves into those slots and applies them. Slots are shared by the
 * clips bound through one BindingSet, so a rest value is read when its slot is made and serves
 * later clips and both WriteDefaults methods. Names outside the built-in set are looked up in the
 * static AnimationBindings registry. FireEvents is separate from posing: it works out which events
 * the playhead passed and hands them to AnimationEventDispatch, which finds the methods by
 * reflection.
 */
using System.Numerics;
using System.Reflection;

namespace Ember;

/// <summary>
/// Animatable float properties beyond the transform and the active flag, by name: a renderer's
/// material colour channels ("material.color.r") and the like are registered here by the layer that
/// owns those components.
/// </summary>
public static class AnimationBindings
{
    /// <summary>
    /// Immutable once built, so a CustomSlot can hold on to it and call its delegates without
    /// taking the registry lock.
    /// </summary>
    internal sealed class Entry
    {
        public Entry(Func<GameObject, float>? getter, Action<GameObject, float> setter)
        {
            this.getter = getter;
            this.setter = setter;
        }

        public readonly Func<GameObject, float>? getter;
        public readonly Action<GameObject, float> setter;
    }

    /// <summary>
    /// Shared by the whole process; each access locks the dictionary itself, so registration and
    /// lookup may come from different threads.
    /// </summary>
    static readonly Dictionary<string, Entry> entries = new();

    /// <summary>
    /// Registers (or replaces) a property. The getter reads the value a player restores with its
    /// defaults; without one the property has no default to go back to.
    /// </summary>
    public static void Register(string propertyName, Func<GameObject, float>? getter, Action<GameObject, float> setter)
    {
        // A built-in name such as "localPosition.x" is accepted here, but Parse recognises those
        // before it asks the registry, so such an entry is not reached by a clip.
        ArgumentException.ThrowIfNullOrEmpty(propertyName);
        ArgumentNullException.ThrowIfNull(setter);
        lock (entries) entries[propertyName] = new Entry(getter, setter);
    }

    /// <summary>
    /// Slots that already exist keep the Entry they captured and go on calling it; removal, like
    /// replacement, shows when a slot is next created.
    /// </summary>
    public static bool Unregister(string propertyName)
    {
        lock (entries) return entries.Remove(propertyName);
    }

    public static bool IsRegistered(string propertyName)
    {
        lock (entries) return entries.ContainsKey(propertyName);
    }

    internal static Entry? Find(string propertyName)
    {
        lock (entries) return entries.TryGetValue(propertyName, out var e) ? e : null;
    }
}

/// <summary>
/// The order matters. Values up to ScaleZ (12) are bit positions in the slot masks and must line up
/// with the mask constants in TransformSlot, and Parse adds an axis number to the X member of each
/// group. Active and the members after it are not used as bit positions.
/// </summary>
internal enum AnimProp : byte
{
    PosX, PosY, PosZ, EulerX, EulerY, EulerZ, RotX, RotY, RotZ, RotW, ScaleX, ScaleY, ScaleZ,
    Active, Custom, None,
}

/// <summary>One animated target property with the value it had before any clip of its player touched it.</summary>
internal abstract class Slot
{
    /// <summary>Which components the player's clips animate, all together.</summary>
    public int anyMask;
    /// <summary>Which components the sample being written sets.</summary>
    public int sampleMask;

    /// <summary>
    /// Callers test this before Apply or WriteDefault, because a target can be destroyed while its
    /// slot stays in the set.
    /// </summary>
    public abstract bool Alive { get; }
    /// <summary>
    /// Stores the value and marks it in sampleMask without touching the target; Apply does the
    /// writing once all curves are in.
    /// </summary>
    public abstract void Set(AnimProp p, float v);
    public abstract void Apply();
    public abstract void WriteDefault(int mask);
}

internal sealed class TransformSlot : Slot
{
    /// <summary>
    /// Bits 0-2 are position, 3-5 Euler angles, 6-9 the quaternion and 10-12 scale, matching the
    /// numeric values of AnimProp.
    /// </summary>
    public const int PosMask = 0b111, EulerMask = 0b111 << 3, RotMask = 0b1111 << 6, ScaleMask = 0b111 << 10;
    public readonly Transform target;
    /// <summary>
    /// Read in the constructor for the whole transform, whichever parts the first clip drives. A
    /// later clip that adds, say, scale to the same transform still finds a scale taken at that
    /// first bind.
    /// </summary>
    readonly Vector3 defPos, defScale, defEuler;
    readonly Quaternion defRot;
    Vector3 pos, euler, scale;
    Vector4 rot;

    public TransformSlot(Transform t)
    {
        target = t;
        defPos = t.localPosition;
        defRot = t.localRotation;
        defEuler = t.localEulerAngles;
        defScale = t.localScale;
    }

    public override bool Alive => !target.IsDestroyed;

    public override void Set(AnimProp p, float v)
    {
        // The member's number is the bit: RotY is 7, so it sets 1 << 7 = 128, which lies inside
        // RotMask.
        sampleMask |= 1 << (int)p;
        switch (p)
        {
            case AnimProp.PosX: pos.X = v; break;
            case AnimProp.PosY: pos.Y = v; break;
            case AnimProp.PosZ: pos.Z = v; break;
            case AnimProp.EulerX: euler.X = v; break;
            case AnimProp.EulerY: euler.Y = v; break;
            case AnimProp.EulerZ: euler.Z = v; break;
            case AnimProp.RotX: rot.X = v; break;
            case AnimProp.RotY: rot.Y = v; break;
            case AnimProp.RotZ: rot.Z = v; break;
            case AnimProp.RotW: rot.W = v; break;
            case AnimProp.ScaleX: scale.X = v; break;
            case AnimProp.ScaleY: scale.Y = v; break;
            case AnimProp.ScaleZ: scale.Z = v; break;
        }
    }

    static bool Has(int mask, AnimProp p) => (mask & (1 << (int)p)) != 0;

    public override void Apply()
    {
        int m = sampleMask;
        if ((m & PosMask) != 0)
        {
            // Starts from the live position, so axes the clip does not drive keep what other code
            // gave them; scale below works the same way, while rotation starts from the rest pose.
            var p = target.localPosition;
            if (Has(m, AnimProp.PosX)) p.X = pos.X;
            if (Has(m, AnimProp.PosY)) p.Y = pos.Y;
            if (Has(m, AnimProp.PosZ)) p.Z = pos.Z;
            target.localPosition = p;
        }
        // Euler curves win when a sample holds both kinds, since the quaternion branch is the else
        // of this one. With a rest pose of (10, 0, 0) and only EulerY sampled at 90, the triple
        // used is (10, 90, 0).
        if ((m & EulerMask) != 0)
        {
            // Components a clip leaves alone come from the rest pose: reading them back from the
            // current rotation could give an equivalent but different triple and flip the result.
            var e = defEuler;
            if (Has(m, AnimProp.EulerX)) e.X = euler.X;
            if (Has(m, AnimProp.EulerY)) e.Y = euler.Y;
            if (Has(m, AnimProp.EulerZ)) e.Z = euler.Z;
            target.localRotation = Mathx.Euler(e);
        }
        else if ((m & RotMask) != 0)
        {
            // Components without a curve are filled from the rest quaternion, so a partly keyed
            // rotation still has four values.
            var q = defRot;
            if (Has(m, AnimProp.RotX)) q.X = rot.X;
            if (Has(m, AnimProp.RotY)) q.Y = rot.Y;
            if (Has(m, AnimProp.RotZ)) q.Z = rot.Z;
            if (Has(m, AnimProp.RotW)) q.W = rot.W;
            // Keys can pass through a quaternion of almost zero length, which describes no
            // rotation; the target then keeps the one it has.
            if (q.LengthSquared() > 1e-12f) target.localRotation = q;
        }
        if ((m & ScaleMask) != 0)
        {
            var s = target.localScale;
            if (Has(m, AnimProp.ScaleX)) s.X = scale.X;
            if (Has(m, AnimProp.ScaleY)) s.Y = scale.Y;
            if (Has(m, AnimProp.ScaleZ)) s.Z = scale.Z;
            target.localScale = s;
        }
    }

    public override void WriteDefault(int mask)
    {
        if ((mask & PosMask) != 0)
        {
            var p = target.localPosition;
            if (Has(mask, AnimProp.PosX)) p.X = defPos.X;
            if (Has(mask, AnimProp.PosY)) p.Y = defPos.Y;
            if (Has(mask, AnimProp.PosZ)) p.Z = defPos.Z;
            target.localPosition = p;
        }
        // Rotation goes back whole even if the mask names a single axis, and from the stored
        // quaternion, which avoids a round trip through Euler angles.
        if ((mask & (EulerMask | RotMask)) != 0) target.localRotation = defRot;
        if ((mask & ScaleMask) != 0)
        {
            var s = target.localScale;
            if (Has(mask, AnimProp.ScaleX)) s.X = defScale.X;
            if (Has(mask, AnimProp.ScaleY)) s.Y = defScale.Y;
            if (Has(mask, AnimProp.ScaleZ)) s.Z = defScale.Z;
            target.localScale = s;
        }
    }
}

internal sealed class ActiveSlot : Slot
{
    public readonly GameObject target;
    readonly bool defActive;
    float value;

    public ActiveSlot(GameObject go)
    {
        target = go;
        defActive = go.activeSelf;
    }

    public override bool Alive => !target.IsDestroyed;
    /// <summary>
    /// There is a single value, so p is ignored and the mask is just 1, the same bit Resolve gives
    /// to properties that are not part of a transform.
    /// </summary>
    public override void Set(AnimProp p, float v) { sampleMask = 1; value = v; }
    /// <summary>
    /// Curves are floats, so the flag is a threshold: 0.5 itself counts as inactive.
    /// </summary>
    public override void Apply() => target.SetActive(value > 0.5f);
    public override void WriteDefault(int mask) => target.SetActive(defActive);
}

internal sealed class CustomSlot : Slot
{
    public readonly GameObject target;
    public readonly string property;
    readonly AnimationBindings.Entry entry;
    readonly bool hasDefault;
    readonly float defValue;
    float value;

    public CustomSlot(GameObject go, string property, AnimationBindings.Entry entry)
    {
        target = go;
        this.property = property;
        this.entry = entry;
        if (entry.getter is { } g)
        {
            // The getter is registered code and may throw. The failure is logged and hasDefault
            // stays false, so the property can still be animated but WriteDefault leaves it alone.
            try { defValue = g(go); hasDefault = true; }
            catch (Exception e) { Log.Exception(e, $"reading '{property}' of '{go.name}'"); }
        }
    }

    public override bool Alive => !target.IsDestroyed;
    public override void Set(AnimProp p, float v) { sampleMask = 1; value = v; }

    public override void Apply()
    {
        // An exception from a registered setter stops here, so the remaining slots of the same
        // sample are still applied.
        try { entry.setter(target, value); }
        catch (Exception e) { Log.Exception(e, $"animating '{property}' of '{target.name}'"); }
    }

    public override void WriteDefault(int mask)
    {
        if (!hasDefault) return;
        try { entry.setter(target, defValue); }
        catch (Exception e) { Log.Exception(e, $"restoring '{property}' of '{target.name}'"); }
    }
}

/// <summary>A clip's curves resolved against one animated root.</summary>
internal sealed class ClipBinding
{
    public ClipBinding(AnimationClip clip) => this.clip = clip;

    public readonly AnimationClip clip;
    /// <summary>
    /// A clip's Version starts at 0 and counts up, so -1 differs from it and makes the first Bind
    /// resolve.
    /// </summary>
    public int clipVersion = -1;
    /// <summary>
    /// This array, curveSlots and curveProps run in parallel, one entry per clip curve. A null slot
    /// marks a curve whose target or property was not found.
    /// </summary>
    public AnimationCurve[] curves = Array.Empty<AnimationCurve>();
    public Slot?[] curveSlots = Array.Empty<Slot?>();
    public AnimProp[] curveProps = Array.Empty<AnimProp>();
    /// <summary>
    /// The distinct slots this clip drives, with the bits it drives in each at the same index of
    /// touchedMasks.
    /// </summary>
    public Slot[] touched = Array.Empty<Slot>();
    public int[] touchedMasks = Array.Empty<int>();
}

/// <summary>The properties one player animates: targets found once, rest values kept for going back.</summary>
internal sealed class BindingSet
{
    readonly GameObject root;
    readonly List<Slot> slots = new();
    /// <summary>
    /// Keyed by identity, so two clips are separate entries whatever equality their type defines.
    /// </summary>
    readonly Dictionary<AnimationClip, ClipBinding> bound = new(ReferenceEqualityComparer.Instance);

    public BindingSet(GameObject root) => this.root = root;

    /// <summary>
    /// Cheap when nothing changed, a lookup and a version check, so it can be called before each
    /// Sample. A changed clip reuses the same ClipBinding object with its arrays replaced.
    /// </summary>
    public ClipBinding Bind(AnimationClip clip)
    {
        if (!bound.TryGetValue(clip, out var b))
        {
            b = new ClipBinding(clip);
            bound[clip] = b;
        }
        if (b.clipVersion != clip.Version) Resolve(b);
        return b;
    }

    void Resolve(ClipBinding b)
    {
        var clip = b.clip;
        b.clipVersion = clip.Version;
        var list = clip.curves;
        int n = list.Count;
        b.curves = new AnimationCurve[n];
        b.curveSlots = new Slot?[n];
        b.curveProps = new AnimProp[n];
        var touched = new List<Slot>();
        var masks = new List<int>();
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            b.curves[i] = c.curve;
            // Looked up once per resolve: a child added or a property registered afterwards is not
            // noticed until the clip's version changes or the set is cleared.
            var target = c.path.Length == 0 ? root.transform : root.transform.Find(c.path);
            if (target == null)
            {
                Log.Warning($"clip '{clip.name}' animates '{c.path}', which '{root.name}' does not have");
                continue;
            }
            var prop = Parse(c.propertyName);
            Slot? slot = prop switch
            {
                AnimProp.None => null,
                AnimProp.Active => FindOrAdd(target!.gameObject),
                AnimProp.Custom => FindOrAdd(target!.gameObject, c.propertyName),
                _ => FindOrAdd(target!),
            };
            if (slot is null)
            {
                Log.Warning($"clip '{clip.name}' animates '{c.propertyName}', which no binding knows");
                continue;
            }
            // Transform properties use their own bit; Active and Custom have slots of their own
            // with one value, for which bit 1 is enough.
            int bit = prop < AnimProp.Active ? 1 << (int)prop : 1;
            // Gathers bits over all clips bound so far and is not reduced when a clip loses a
            // curve, so a property that was once animated can still be put back.
            slot.anyMask |= bit;
            b.curveSlots[i] = slot;
            b.curveProps[i] = prop;
            // Several curves often share a slot. "localPosition.x" and "localPosition.z" on one
            // transform give one touched entry with mask 0b101.
            int k = touched.IndexOf(slot);
            if (k < 0) { touched.Add(slot); masks.Add(bit); }
            else masks[k] |= bit;
        }
        b.touched = touched.ToArray();
        b.touchedMasks = masks.ToArray();
    }

    static AnimProp Parse(string name)
    {
        int dot = name.LastIndexOf('.');
        if (name is "active" or "m_IsActive") return AnimProp.Active;
        // Accepts one character after the last dot. In "localPosition.y" the dot is at 13 and the
        // length is 15, so the axis is 1 and the result PosX + 1, which is PosY.
        // "material.color.r" has no axis letter and falls through to the registry.
        if (dot > 0 && dot == name.Length - 2)
        {
            var head = name.AsSpan(0, dot);
            char c = name[^1];
            int axis = c switch { 'x' => 0, 'y' => 1, 'z' => 2, 'w' => 3, _ => -1 };
            if (axis >= 0)
            {
                if (axis < 3 && (head.SequenceEqual("localPosition") || head.SequenceEqual("m_LocalPosition"))) return (AnimProp)((int)AnimProp.PosX + axis);
                if (axis < 3 && (head.SequenceEqual("localEulerAngles") || head.SequenceEqual("localEulerAnglesRaw"))) return (AnimProp)((int)AnimProp.EulerX + axis);
                if (head.SequenceEqual("localRotation") || head.SequenceEqual("m_LocalRotation")) return (AnimProp)((int)AnimProp.RotX + axis);
                if (axis < 3 && (head.SequenceEqual("localScale") || head.SequenceEqual("m_LocalScale"))) return (AnimProp)((int)AnimProp.ScaleX + axis);
            }
        }
        return AnimationBindings.Find(name) is null ? AnimProp.None : AnimProp.Custom;
    }

    Slot FindOrAdd(Transform t)
    {
        // One slot per transform, matched by reference. A second slot would read its rest values
        // from a transform that may already be animated. The linear search runs while resolving,
        // not while sampling.
        foreach (var s in slots) if (s is TransformSlot ts && ReferenceEquals(ts.target, t)) return s;
        var slot = new TransformSlot(t);
        slots.Add(slot);
        return slot;
    }

    Slot FindOrAdd(GameObject go)
    {
        foreach (var s in slots) if (s is ActiveSlot a && ReferenceEquals(a.target, go)) return s;
        var slot = new ActiveSlot(go);
        slots.Add(slot);
        return slot;
    }

    Slot? FindOrAdd(GameObject go, string property)
    {
        foreach (var s in slots) if (s is CustomSlot c && ReferenceEquals(c.target, go) && c.property == property) return s;
        // Parse has just found this name, but the lock is released in between and the entry may be
        // gone by now; null makes Resolve warn and skip the curve.
        if (AnimationBindings.Find(property) is not { } entry) return null;
        var slot = new CustomSlot(go, property, entry);
        slots.Add(slot);
        return slot;
    }

    /// <summary>Writes the clip's pose at a time in seconds (already wrapped into the clip).</summary>
    public void Sample(ClipBinding b, float time)
    {
        var touched = b.touched;
        // Slots are shared between clips, so bits left by another clip's sample must be cleared
        // first, or Apply would write that clip's old values.
        for (int i = 0; i < touched.Length; i++) touched[i].sampleMask = 0;
        var curves = b.curves;
        for (int i = 0; i < curves.Length; i++)
        {
            var slot = b.curveSlots[i];
            if (slot is null) continue;
            slot.Set(b.curveProps[i], curves[i].Evaluate(time));
        }
        // Applying comes after all curves are evaluated, so the axes of a rotation are combined
        // and written once instead of one at a time.
        for (int i = 0; i < touched.Length; i++)
            if (touched[i].Alive && touched[i].sampleMask != 0) touched[i].Apply();
    }

    /// <summary>Puts back the rest value of everything animated.</summary>
    public void WriteDefaults()
    {
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].Alive && slots[i].anyMask != 0) slots[i].WriteDefault(slots[i].anyMask);
    }

    /// <summary>Puts back the rest value of what other clips animate and this one does not.</summary>
    public void WriteDefaultsExcept(ClipBinding? keep)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (!s.Alive || s.anyMask == 0) continue;
            int mask = s.anyMask;
            // A slot the kept clip does not touch, or a null keep, gives -1 and the slot's whole
            // mask is restored.
            int k = keep is null ? -1 : Array.IndexOf(keep.touched, s);
            if (k >= 0)
            {
                int kept = keep!.touchedMasks[k];
                // If the clips together drive position x and scale x (1 | 1024) and the kept one
                // drives position x (1), 1024 remains and just scale x is put back.
                mask &= ~kept;
                // A rotation is one value: a clip that turns any axis owns all of it.
                if ((kept & (TransformSlot.EulerMask | TransformSlot.RotMask)) != 0)
                    mask &= ~(TransformSlot.EulerMask | TransformSlot.RotMask);
            }
            if (mask != 0) s.WriteDefault(mask);
        }
    }

    /// <summary>Forgets every target and rest value; the next bind finds them anew.</summary>
    public void Clear()
    {
        // Both go together, because a ClipBinding holds references to slots, and WriteDefaults
        // would no longer reach slots missing from the list. The next bind takes the values it
        // finds as the rest pose, so call WriteDefaults first if the current pose should not
        // become that.
        slots.Clear();
        bound.Clear();
    }

    // ---- events ----

    /// <summary>
    /// Fires the clip's events whose times lie in the span the playhead moved over (unwrapped
    /// seconds, either direction); the start is included only for a playhead that has just started.
    /// </summary>
    public void FireEvents(AnimationClip clip, WrapMode wrap, float from, float to, bool includeFrom)
    {
        // This is the clip's own array, but assigning events or adding one swaps in a new array,
        // so a handler that does so does not disturb the loops below.
        var evs = clip.EventList;
        // A playhead that did not move fires nothing, unless it has just started, when events
        // exactly at its position are due.
        if (evs.Length == 0 || from == to && !includeFrom) return;
        float len = clip.length;
        bool forward = to >= from;
        bool looping = wrap is WrapMode.Loop or WrapMode.PingPong && len > 0f;
        if (!looping)
        {
            // Once both ends are past the clip they clamp to the same time and the open start
            // rejects it, so an event at the end is not fired again while the last pose is held.
            from = Mathx.Clamp(from, 0f, len);
            to = Mathx.Clamp(to, 0f, len);
            for (int i = 0; i < evs.Length; i++) FireIfWithin(evs[i], evs[i].time, from, to, forward, includeFrom);
            return;
        }
        bool ping = wrap == WrapMode.PingPong;
        // A ping-pong round runs there and back, so it lasts twice the clip and passes most events
        // twice.
        float period = ping ? 2f * len : len;
        float lo = MathF.Min(from, to), hi = MathF.Max(from, to);
        // Floor, unlike a cast, rounds down for negative times too. For a loop of 2 s and a move
        // from 1.8 to 2.6 the rounds are 0 and 1; an event at 0.5 is tried at 0.5 and 2.5, and the
        // second fires.
        int first = (int)MathF.Floor(lo / period), last = (int)MathF.Floor(hi / period);
        // At most 17 rounds are visited: a move from round 0 to round 100 starts at 84.
        if (last - first > 16) first = last - 16; // a huge step: only the latest rounds matter
        for (int k = first; k <= last; k++)
        {
            float origin = k * period;
            for (int i = 0; i < evs.Length; i++)
            {
                FireIfWithin(evs[i], origin + evs[i].time, from, to, forward, includeFrom);
                // The way back passes the event at its mirrored time: with a 2 s clip, 0.5 comes
                // again at 3.5. An event at the very end mirrors onto itself, and the test on its
                // time keeps it from firing twice there.
                if (ping && evs[i].time < len) FireIfWithin(evs[i], origin + period - evs[i].time, from, to, forward, includeFrom);
            }
        }
    }

    void FireIfWithin(AnimationEvent e, float at, float from, float to, bool forward, bool includeFrom)
    {
        // The start is open and the end closed, so consecutive steps do not repeat an event on
        // their border: one at 1 fires in the step 0 to 1 and not in 1 to 2.
        bool inside = forward
            ? (includeFrom ? at >= from : at > from) && at <= to
            : (includeFrom ? at <= from : at < from) && at >= to;
        if (inside) AnimationEventDispatch.Fire(root, e);
    }
}

/// <summary>Delivers an animation event to the behaviours of the animated object.</summary>
internal static class AnimationEventDispatch
{
    /// <summary>
    /// Reflection results per type and name, shared by all objects. A null value records that no
    /// method fits, which saves searching again.
    /// </summary>
    static readonly Dictionary<(Type, string), MethodInfo?> methods = new();

    public static void Fire(GameObject go, AnimationEvent e)
    {
        // Tested for each event, since the handler of an earlier one may have destroyed the
        // object.
        if (go.IsDestroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            // The try sits inside the loop, so one failing behaviour does not keep the event from
            // the next. If OnAnimationEvent throws, the named method of that same behaviour is
            // skipped.
            try
            {
                if (b is IAnimationEventReceiver r) r.OnAnimationEvent(e);
                // The interface hears events with an empty function name as well; the lookup by
                // name needs one. A method returning IEnumerator is invoked in any case, but its
                // result runs as a routine only on an active, enabled behaviour.
                if (e.functionName.Length > 0 && Find(b.GetType(), e.functionName) is { } m
                    && m.Invoke(b, Arguments(m, e)) is System.Collections.IEnumerator routine && b.isActiveAndEnabled)
                    b.StartRoutine(routine);
            }
            catch (Exception ex)
            {
                // Invoke wraps what the called method throws, so the inner exception is the useful
                // one; failures of the call itself are logged as they are.
                Log.Exception(ex is TargetInvocationException { InnerException: { } inner } ? inner : ex,
                    $"animation event '{e.functionName}' on {b.GetType().Name} of '{go.name}'");
            }
        }
    }

    static MethodInfo? Find(Type t, string name)
    {
        lock (methods)
        {
            if (methods.TryGetValue((t, name), out var m)) return m;
            m = null;
            // Walks from the actual type up through its bases, so the most derived match wins.
            // DeclaredOnly at each level also finds private methods of base classes, which
            // reflection on the derived type leaves out.
            for (var k = t; k != null && m == null; k = k.BaseType)
            {
                foreach (var cand in k.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (cand.Name != name || cand.ReturnType != typeof(void) && cand.ReturnType != typeof(System.Collections.IEnumerator)) continue;
                    var ps = cand.GetParameters();
                    // Among overloads in one class the first suitable one that reflection lists is
                    // taken, whatever its parameter type.
                    if (ps.Length == 0 || ps.Length == 1 && IsEventParameter(ps[0].ParameterType)) { m = cand; break; }
                }
            }
            methods[(t, name)] = m;
            return m;
        }
    }

    static bool IsEventParameter(Type p) =>
        p == typeof(float) || p == typeof(int) || p == typeof(string) || p == typeof(AnimationEvent) || typeof(EngineObject).IsAssignableFrom(p);

    static object?[]? Arguments(MethodInfo m, AnimationEvent e)
    {
        var ps = m.GetParameters();
        if (ps.Length == 0) return null;
        var p = ps[0].ParameterType;
        // The parameter type picks the event field. For an object reference the method may ask for
        // a narrower type than the event carries; Invoke then throws and Fire logs it.
        object? arg = p == typeof(float) ? e.floatParameter
            : p == typeof(int) ? e.intParameter
            : p == typeof(string) ? e.stringParameter
            : p == typeof(AnimationEvent) ? e
            : e.objectReferenceParameter;
        return new[] { arg };
    }
}
