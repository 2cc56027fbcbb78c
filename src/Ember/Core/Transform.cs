/*
 * Keeps a tree of local poses and works out world poses on demand. Local setters store the value
 * and call MarkDirty, which invalidates the cached matrix and raises Version down the whole
 * subtree; the next read of localToWorldMatrix rebuilds it from the parents. World setters convert
 * into the parent's space and then go through the local ones. SetParent keeps the parent link, the
 * child lists and the scene's roots in step, so moves in the tree should go through it.
 */
using System.Numerics;

namespace Ember;

public enum Space { World, Self }

/// <summary>Position, rotation and scale in a hierarchy. Matrices are row-vector (v · M), as System.Numerics uses.</summary>
public class Transform : Component
{
    /// <summary>
    /// Null for a top-level object, which is then listed in its scene's roots instead of a
    /// childList.
    /// </summary>
    internal Transform? parentInternal;
    internal readonly List<Transform> childList = new();
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    /// <summary>
    /// Valid only while worldDirty is false; read it through localToWorldMatrix.
    /// </summary>
    Matrix4x4 worldMatrix = Matrix4x4.Identity;
    bool worldDirty = true;

    /// <summary>Bumped whenever this transform or a parent moves; renderers and colliders cache against it.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Assigning keeps the world pose; call SetParent with false to keep the local one.
    /// </summary>
    public Transform? parent
    {
        get => parentInternal;
        set => SetParent(value, true);
    }

    public IReadOnlyList<Transform> children => childList;
    public int childCount => childList.Count;
    public Transform GetChild(int index) => childList[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentInternal != null) t = t.parentInternal;
            return t;
        }
    }

    /// <summary>
    /// Counts among the parent's children, or among the scene's roots when there is no parent; 0
    /// when there is neither.
    /// </summary>
    public int GetSiblingIndex() => parentInternal?.childList.IndexOf(this) ?? (Owner?.scene?.roots.IndexOf(gameObject) ?? 0);

    public void SetSiblingIndex(int index)
    {
        if (parentInternal != null)
        {
            var list = parentInternal.childList;
            list.Remove(this);
            // Clamped after the removal: with three siblings Count is now 2, so int.MaxValue
            // becomes 2, the last place.
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else if (Owner?.scene is { } s)
        {
            s.roots.Remove(gameObject);
            s.roots.Insert(Math.Clamp(index, 0, s.roots.Count), gameObject);
        }
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Null is let through even for a root, which then moves to the scene that new objects go
        // to.
        if (newParent == parentInternal && newParent is not null) return;
        if (newParent is not null && newParent.IsDestroyed) newParent = null;
        // Starts at the new parent itself, so self-parenting is caught too, and runs before
        // anything changes, so a throw leaves the tree as it was.
        for (var p = newParent; p != null; p = p.parentInternal)
            if (p == this) throw new InvalidOperationException("a transform cannot be parented to its own child");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Must be read before relinking, because these values derive from the old parent.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        bool wasActive = gameObject.activeInHierarchy;

        var go = gameObject;
        if (parentInternal != null) parentInternal.childList.Remove(this);
        else go.scene?.RemoveRoot(go);

        parentInternal = newParent;
        if (newParent != null)
        {
            newParent.childList.Add(this);
            go.scene = null;
        }
        else
        {
            go.scene = SceneManager.SceneForNewObjects();
            go.scene?.AddRoot(go);
        }

        if (worldPositionStays)
        {
            // Through the property: a UI transform keeps its place as anchored position and depth.
            localPosition = newParent == null ? wp : Vector3.Transform(wp, newParent.worldToLocalMatrix);
            // World rotation is parent times local, so the parent's inverse goes on the left: a
            // world turn of 120° under a parent turned 90° about the same axis leaves 30°.
            localRot = newParent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScl = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        OnParentChanged();
        // Needed although localPosition marks too: rotation and scale were written straight to
        // their fields, and without worldPositionStays nothing has been marked yet.
        MarkDirty();
        bool nowActive = go.activeInHierarchy;
        if (wasActive != nowActive) World.OnHierarchyActiveChanged(go, nowActive);
    }

    /// <summary>
    /// A divisor near zero returns the dividend, which avoids infinities: Div(6, 2) is 3 and Div(6,
    /// 0) is 6.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Called once the new link and pose are in place, but before the subtree is marked dirty.
    /// </summary>
    internal virtual void OnParentChanged() { }

    public virtual Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => Mathx.ToEuler(localRot);
        set => localRotation = Mathx.Euler(value);
    }

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        // The parent's inverse matrix undoes its translation, rotation and scale; for a root,
        // local and world are the same.
        set => localPosition = parentInternal == null ? value : Vector3.Transform(value, parentInternal.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get
        {
            var q = localRot;
            // The right-hand quaternion applies first, so each parent is multiplied on the left,
            // the reverse of the matrix order.
            for (var p = parentInternal; p != null; p = p.parentInternal) q = p.localRot * q;
            return q;
        }
        set => localRotation = parentInternal == null ? value : Quaternion.Inverse(parentInternal.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Mathx.ToEuler(rotation);
        set => rotation = Mathx.Euler(value);
    }

    /// <summary>
    /// A per-axis product up the chain that ignores rotation, so skew from turned, unevenly scaled
    /// parents does not show in it.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            for (var p = parentInternal; p != null; p = p.parentInternal) s *= p.localScl;
            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Mathx.LookRotation(value);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        // Replaces the whole rotation with one that carries the X axis onto the value; earlier
        // roll about that axis is not kept.
        set => rotation = Mathx.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = Mathx.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>The position used in the local matrix; RectTransform derives it from anchors.</summary>
    internal virtual Vector3 MatrixLocalPosition => localPos;
    /// <summary>
    /// Reaches the stored field directly, past any override of localPosition.
    /// </summary>
    internal Vector3 RawLocalPosition { get => localPos; set { localPos = value; MarkDirty(); } }

    /// <summary>
    /// With row vectors the leftmost factor applies first: unrotated, x = 1 at scale 2 and offset 5
    /// gives 7, not 12.
    /// </summary>
    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(MatrixLocalPosition);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                // Reading the parent's property rebuilds any stale ancestors first.
                worldMatrix = parentInternal == null ? localMatrix : localMatrix * parentInternal.localToWorldMatrix;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    /// <summary>
    /// Inverted anew on each read, so keep the result when converting many points. A matrix with no
    /// inverse, such as one with a zero scale, gives the identity.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    internal void MarkDirty()
    {
        worldDirty = true;
        Version++;
        // Descends even where a child is already dirty, so Version rises on every change, whether
        // or not the matrix was read in between.
        for (int i = 0; i < childList.Count; i++) childList[i].MarkDirty();
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions only rotation, vectors rotation and
    /// scale. At position (5,0,0) with scale 2 and no rotation, (1,0,0) becomes (7,0,0), (1,0,0)
    /// and (2,0,0) respectively.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    /// <summary>
    /// In Self space the delta is turned by the rotation but not scaled, so a length of 1 moves one
    /// world unit at any scale.
    /// </summary>
    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) position += delta;
        else position += TransformDirection(delta);
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Mathx.Euler(eulers);
        // On the right the turn applies first, about the object's own axes; on the left of the
        // world rotation it is about the world's.
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = Mathx.AngleAxis(angle, axis);
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Mathx.AngleAxis(angle, axis);
        // Turns the offset from the point: about the origin, (1,0,0) turned 180° around Y lands on
        // (-1,0,0). The next line turns the object by the same amount.
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var d = worldPosition - position;
        // A target within about a millionth of a unit gives no usable direction, so the rotation
        // stays.
        if (d.LengthSquared() > 1e-12f) rotation = Mathx.LookRotation(d, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);
    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    /// <summary>Finds a descendant by a path of names joined by '/', or a direct child by name.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Empty parts are skipped, so "a//b" equals "a/b" and an empty path returns this
        // transform. The first live match at each level is final: a later sibling of the same name
        // is not tried if the rest of the path fails.
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t.childList)
                if (c.gameObject.name == part && !c.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// A transform counts as its own child here.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentInternal) if (t == other) return true;
        return false;
    }

    /// <summary>The names from the root to this object joined by '/'.</summary>
    public string Path
    {
        get
        {
            // A stack lists the last push first, so climbing from here to the root yields the
            // names root first.
            var parts = new Stack<string>();
            for (var t = this; t != null; t = t.parentInternal) parts.Push(t.gameObject.name);
            return string.Join('/', parts);
        }
    }
}
