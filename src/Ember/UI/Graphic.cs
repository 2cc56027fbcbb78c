using System.Numerics;

namespace Ember.UI;

/// <summary>
/// Collects the geometry of a graphic in the local space of its rectangle: quads, or vertices and
/// triangles, which are paired into quads where two triangles share an edge.
/// </summary>
public sealed class VertexHelper
{
    readonly List<Quad> quads = new();
    readonly List<(Vector3 pos, Color color, Vector2 uv)> verts = new();
    readonly List<int> indices = new();

    public int currentVertCount => verts.Count;
    public int currentQuadCount => quads.Count;

    public void Clear()
    {
        quads.Clear();
        verts.Clear();
        indices.Clear();
    }

    public void AddQuad(in Quad q) => quads.Add(q);

    public void AddVert(Vector3 position, Color color, Vector2 uv) => verts.Add((position, color, uv));

    public void AddTriangle(int a, int b, int c)
    {
        if ((uint)a >= (uint)verts.Count || (uint)b >= (uint)verts.Count || (uint)c >= (uint)verts.Count)
            throw new ArgumentOutOfRangeException(nameof(a), "triangle refers to a vertex that was not added");
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>Writes everything as quads; a quad takes the colour of its first corner.</summary>
    internal void Bake(List<Quad> into)
    {
        into.Clear();
        into.AddRange(quads);
        int n = indices.Count / 3;
        for (int t = 0; t < n; t++)
        {
            int a = indices[t * 3], b = indices[t * 3 + 1], c = indices[t * 3 + 2];
            if (t + 1 < n && TryPair(a, b, c, indices[t * 3 + 3], indices[t * 3 + 4], indices[t * 3 + 5], out var q))
            {
                into.Add(q);
                t++;
                continue;
            }
            into.Add(MakeQuad(a, b, c, c));
        }
    }

    bool TryPair(int a, int b, int c, int d0, int d1, int d2, out Quad q)
    {
        q = default;
        // the vertex of the second triangle that the first lacks, and the shared edge in the first's winding
        int extra = -1, shared = 0;
        foreach (var v in stackalloc[] { d0, d1, d2 })
        {
            if (v == a || v == b || v == c) shared++;
            else extra = v;
        }
        if (shared != 2 || extra < 0) return false;
        bool In(int v) => v == d0 || v == d1 || v == d2;
        if (In(a) && In(b)) q = MakeQuad(a, extra, b, c);
        else if (In(b) && In(c)) q = MakeQuad(b, extra, c, a);
        else q = MakeQuad(c, extra, a, b);
        return true;
    }

    Quad MakeQuad(int i0, int i1, int i2, int i3) => new()
    {
        p0 = verts[i0].pos,
        p1 = verts[i1].pos,
        p2 = verts[i2].pos,
        p3 = verts[i3].pos,
        uv0 = verts[i0].uv,
        uv1 = verts[i1].uv,
        uv2 = verts[i2].uv,
        uv3 = verts[i3].uv,
        color = verts[i0].color,
    };
}

/// <summary>
/// Something drawn on a canvas: a colour, whether it takes touches, and geometry in its rectangle.
/// The geometry is kept and rebuilt only when the graphic's values or its rectangle change.
/// </summary>
public abstract class Graphic : Behaviour, ICanvasGroupChangedHandler
{
    [SerializeField] Color m_Color = Color.White;
    [SerializeField] bool m_RaycastTarget = true;

    readonly List<Quad> localQuads = new();
    Quad[] worldQuads = Array.Empty<Quad>();
    int worldCount;
    bool geometryDirty = true;
    int builtRectVersion = -1, builtVersion = -1;
    RectTransform? builtFor;

    // The tint of transitions (a button's colour states), faded over time.
    Color tint = Color.White, fadeFrom = Color.White, fadeTo = Color.White;
    float fadeElapsed, fadeDuration;
    bool fadeUnscaled;
    internal bool fading;

    static readonly VertexHelper helper = new();

    public Color color
    {
        get => m_Color;
        set
        {
            if (m_Color == value) return;
            m_Color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>False lets touches pass through this graphic.</summary>
    public bool raycastTarget { get => m_RaycastTarget; set => m_RaycastTarget = value; }

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The nearest enabled canvas above (or on) the object.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (Canvas.EnabledCanvasOn(t.gameObject) is { } c) return c;
            return null;
        }
    }

    /// <summary>The texture the geometry samples; none draws plain colour.</summary>
    public virtual Texture? mainTexture => null;

    Material? keptMaterial;
    bool materialDirty = true;

    /// <summary>
    /// The material to draw with, none for the plain way; asked again only after <see cref="SetMaterialDirty"/>,
    /// so a graphic that refreshes its material's values there pays nothing in the frames between.
    /// </summary>
    public virtual Material? materialForRendering => null;

    /// <summary>True until the material has been asked for since the last <see cref="SetMaterialDirty"/>.</summary>
    public bool IsMaterialDirty => materialDirty;

    /// <summary>Asks for the material to be refreshed before the next draw.</summary>
    public void SetMaterialDirty() => materialDirty = true;

    internal Material? GetMaterialForRendering()
    {
        if (materialDirty)
        {
            materialDirty = false;
            keptMaterial = materialForRendering;
        }
        return keptMaterial;
    }

    /// <summary>The colour multiplier of transitions, on top of <see cref="color"/>.</summary>
    public Color transitionTint => tint;

    /// <summary>Asks for the geometry to be built again before the next draw.</summary>
    public void SetVerticesDirty() => geometryDirty = true;

    public void SetAllDirty()
    {
        geometryDirty = true;
        materialDirty = true;
    }

    /// <summary>The rectangle the geometry fills, in local units relative to the pivot.</summary>
    public Rect GetPixelAdjustedRect() => rectTransform?.rect ?? default;

    /// <summary>Sizes the rectangle to the natural size of the content.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>Fills the helper with this graphic's geometry in local units.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        vh.AddQuad(Quad.Rect(r, new Rect(0, 0, 1, 1), m_Color));
    }

    /// <summary>Called before each use of the kept geometry, so a subclass can mark it stale.</summary>
    internal virtual void CheckGeometry() { }

    public virtual void OnCanvasGroupChanged() { }

    /// <summary>
    /// Whether a touch at the point may hit this graphic: asks the raycast filters on the object and its
    /// parents. Canvas groups count up to one that ignores its parents; an overriding canvas ends the walk.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        bool ignoreParentGroups = false;
        for (var t = transform; t != null;)
        {
            bool goOn = true;
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                if (c is Canvas cv && cv.enabled && cv.overrideSorting) goOn = false;
                if (c is not ICanvasRaycastFilter filter) continue;
                if (c is Behaviour b && !b.enabled) continue;
                if (c is CanvasGroup group)
                {
                    if (ignoreParentGroups) continue;
                    if (group.ignoreParentGroups) ignoreParentGroups = true;
                    if (!group.blocksRaycasts) return false;
                    continue;
                }
                bool valid;
                try { valid = filter.IsRaycastLocationValid(screenPoint, eventCamera); }
                catch (Exception e) { Log.Exception(e, $"raycast filter on '{t.gameObject.name}'"); valid = true; }
                if (!valid) return false;
            }
            t = goOn ? t.parent : null;
        }
        return true;
    }

    /// <summary>Fades the transition tint to a colour; a duration of 0 sets it at once.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target.a = tint.a;
        if (duration <= 0f || !isActiveAndEnabled)
        {
            tint = target;
            StopFade();
            return;
        }
        if (target == tint && !fading) return;
        fadeFrom = tint;
        fadeTo = target;
        fadeElapsed = 0f;
        fadeDuration = duration;
        fadeUnscaled = ignoreTimeScale;
        if (!fading)
        {
            fading = true;
            UISystem.Ensure();
            UISystem.Fading.Add(this);
        }
    }

    /// <summary>Fades only the alpha of the transition tint.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var c = tint;
        c.a = alpha;
        CrossFadeColor(c, duration, ignoreTimeScale, true);
    }

    /// <summary>Advances the fade; false once it has ended.</summary>
    internal bool StepFade()
    {
        if (IsDestroyed) { fading = false; return false; }
        fadeElapsed += fadeUnscaled ? Time.unscaledDeltaTime : Time.deltaTime;
        float t = fadeDuration <= 0f ? 1f : Mathx.Clamp01(fadeElapsed / fadeDuration);
        tint = Color.Lerp(fadeFrom, fadeTo, t);
        if (t >= 1f) { fading = false; return false; }
        return true;
    }

    void StopFade()
    {
        if (!fading) return;
        fading = false;
        UISystem.Fading.Remove(this);
    }

    internal override void InternalAwake()
    {
        if (transform is not RectTransform)
            Log.Warning($"{GetType().Name} on '{name}' needs a UI object (GameObject.CreateUI): it is neither drawn nor touched");
    }

    internal override void InternalDisable() => StopFade();
    internal override void InternalDestroy() => StopFade();

    /// <summary>The geometry in world space, rebuilt when the graphic or its rectangle changed.</summary>
    internal ReadOnlySpan<Quad> GetWorldQuads()
    {
        if (transform is not RectTransform rt) return ReadOnlySpan<Quad>.Empty;
        CheckGeometry();
        bool rebuilt = false;
        if (geometryDirty || rt.RectVersion != builtRectVersion || builtFor != rt)
        {
            helper.Clear();
            try { OnPopulateMesh(helper); }
            catch (Exception e) { Log.Exception(e, $"geometry of {GetType().Name} on '{name}'"); helper.Clear(); }
            helper.Bake(localQuads);
            helper.Clear();
            geometryDirty = false;
            builtRectVersion = rt.RectVersion;
            builtFor = rt;
            rebuilt = true;
        }
        if (rebuilt || rt.Version != builtVersion)
        {
            if (worldQuads.Length < localQuads.Count) worldQuads = new Quad[Math.Max(localQuads.Count, worldQuads.Length * 2)];
            var m = rt.localToWorldMatrix;
            for (int i = 0; i < localQuads.Count; i++)
            {
                var q = localQuads[i];
                q.Transform(m);
                worldQuads[i] = q;
            }
            worldCount = localQuads.Count;
            builtVersion = rt.Version;
        }
        return new ReadOnlySpan<Quad>(worldQuads, 0, worldCount);
    }

    /// <summary>The geometry in local units, as last built (for tests and tools).</summary>
    public IReadOnlyList<Quad> GetLocalQuads()
    {
        GetWorldQuads();
        return localQuads;
    }
}
