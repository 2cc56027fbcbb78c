/*
 * Derives a UI rectangle and its local position from anchors, pivot, offset and size delta each
 * time they are read, going up through the parents' rectangles. Only those inputs are stored, so a
 * parent's resize reaches its children without rewriting them. Code that writes the fields must
 * end with Changed, which marks the transform dirty and passes the change down to child
 * rectangles.
 */
using System.Numerics;

namespace Ember;

/// <summary>
/// A transform for UI: its position comes from anchors in the parent's rectangle, a pivot and an
/// offset; its size from the anchors' span and a size delta. Anchored positions grow up and right.
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 anchorMinV = new(0.5f, 0.5f), anchorMaxV = new(0.5f, 0.5f), pivotV = new(0.5f, 0.5f);
    Vector2 anchoredPos, sizeDeltaV = new(100, 100);
    float z;

    /// <summary>
    /// Setters do not compare with the old value, so assigning an equal one still bumps the
    /// versions of this rectangle and those below.
    /// </summary>
    public Vector2 anchorMin { get => anchorMinV; set { anchorMinV = value; Changed(); } }
    public Vector2 anchorMax { get => anchorMaxV; set { anchorMaxV = value; Changed(); } }
    public Vector2 pivot { get => pivotV; set { pivotV = value; Changed(); } }
    public Vector2 anchoredPosition { get => anchoredPos; set { anchoredPos = value; Changed(); } }
    public Vector2 sizeDelta { get => sizeDeltaV; set { sizeDeltaV = value; Changed(); } }

    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPos.X, anchoredPos.Y, z);
        set { anchoredPos = new Vector2(value.X, value.Y); z = value.Z; Changed(); }
    }

    /// <summary>Bumped on any change of this rectangle or a parent's; layout caches key on it.</summary>
    public int RectVersion { get; private set; }

    /// <summary>
    /// Under a plain transform or no parent this is an empty rectangle, so the size is just the
    /// size delta and the anchors have no effect.
    /// </summary>
    Rect ParentRect => parentInternal is RectTransform p ? p.rect : default;

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var pr = ParentRect;
            // With a parent 800 wide, anchors from 0 to 1 and a size delta of -20, the width is
            // 780; a pivot of 0.5 then puts the left edge at -390.
            var size = new Vector2(pr.width, pr.height) * (anchorMaxV - anchorMinV) + sizeDeltaV;
            return new Rect(-pivotV.X * size.X, -pivotV.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>
    /// The point between the anchors, at the pivot's fraction, in the parent's local space. A
    /// parent 800 wide with a centred pivot starts at -400, so anchors at 0 give -400 and anchors
    /// at 1 give 400.
    /// </summary>
    Vector2 AnchorReference
    {
        get
        {
            var pr = ParentRect;
            var a = anchorMinV + (anchorMaxV - anchorMinV) * pivotV;
            return new Vector2(pr.x + pr.width * a.X, pr.y + pr.height * a.Y);
        }
    }

    internal override Vector3 MatrixLocalPosition
    {
        get
        {
            var r = AnchorReference + anchoredPos;
            return new Vector3(r.X, r.Y, z);
        }
    }

    public override Vector3 localPosition
    {
        get => MatrixLocalPosition;
        set
        {
            var r = AnchorReference;
            // Stores the distance from the anchor point, so reading back gives the value set until
            // the anchors, pivot or parent change.
            anchoredPos = new Vector2(value.X - r.X, value.Y - r.Y);
            z = value.Z;
            Changed();
        }
    }

    public Vector2 offsetMin
    {
        get => anchoredPos - sizeDeltaV * pivotV;
        set
        {
            // Moves the lower-left corner and keeps offsetMax. With pivot 0.5, size 100 and
            // position 0, setting -30 gives d = 20, size 80 and position 10, so the upper edge
            // stays at 50.
            var d = value - offsetMin;
            sizeDeltaV -= d;
            anchoredPos += d * (Vector2.One - pivotV);
            Changed();
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPos + sizeDeltaV * (Vector2.One - pivotV);
        set
        {
            // Must be taken before the fields change, as offsetMax is computed from them; the
            // pivot share then keeps offsetMin in place.
            var d = value - offsetMax;
            sizeDeltaV += d;
            anchoredPos += d * pivotV;
            Changed();
        }
    }

    /// <summary>Sets anchors to fill the parent with no offset.</summary>
    public void Stretch()
    {
        anchorMinV = Vector2.Zero; anchorMaxV = Vector2.One; anchoredPos = Vector2.Zero; sizeDeltaV = Vector2.Zero;
        Changed();
    }

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var pr = ParentRect;
        // Anchors from 0.25 to 0.75 in a parent 800 wide already span 400, so a size of 500 stores
        // a delta of 100. Any axis other than 0 means height.
        var span = axis == 0 ? pr.width * (anchorMaxV.X - anchorMinV.X) : pr.height * (anchorMaxV.Y - anchorMinV.Y);
        if (axis == 0) sizeDeltaV.X = size - span; else sizeDeltaV.Y = size - span;
        Changed();
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        // The span must hold at least four elements, or the indexing throws.
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    internal override void OnParentChanged() => Changed();

    void Changed()
    {
        RectVersion++;
        MarkDirty();
        // Recursion stops at a child that is not a RectTransform, because rectangles below it see
        // an empty parent rectangle.
        for (int i = 0; i < childList.Count; i++)
            if (childList[i] is RectTransform rt) rt.Changed();
    }
}
