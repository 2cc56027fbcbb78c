/*
 * Supplies two IGraphics backends that let tests look at the pipeline without drawing.
 * RecordingGraphics appends its calls to one list in order and asserts that views do not nest,
 * that meshes and quads fall inside a view, and that composing falls outside. CountingGraphics
 * only raises counters.
 */
using System.Numerics;
using Ember;

namespace Ember.Tests.Rendering;

/// <summary>A backend that writes down what it is asked to draw.</summary>
public sealed class RecordingGraphics : IGraphics
{
    public enum Kind { BeginView, EndView, Lighting, Mesh, Quad, Scissor, ComposeScaled }

    /// <summary>
    /// One shape for all kinds of call. Only the fields that go with the Kind are filled and the
    /// rest keep their defaults, so check the Kind before reading them.
    /// </summary>
    public sealed record Call(Kind Kind, ViewDesc View = default, Mesh? Mesh = null, Matrix4x4 Model = default,
        Material? Material = null, Texture? Texture = null, Quad Quad = default, BlendKind Blend = BlendKind.Alpha,
        Rect? Scissor = null, SceneLighting Lighting = default);

    public List<Call> Calls { get; } = new();
    /// <summary>
    /// 1 while a view is open and 0 otherwise; BeginView asserts 0 first, so it cannot reach 2.
    /// </summary>
    int depth;

    public void BeginView(in ViewDesc view)
    {
        Assert.Equal(0, depth);
        depth++;
        Calls.Add(new Call(Kind.BeginView, View: view));
    }

    public void EndView()
    {
        Assert.Equal(1, depth);
        depth--;
        Calls.Add(new Call(Kind.EndView));
    }

    /// <summary>
    /// Recorded without a check on the open view, so it is accepted inside or outside one.
    /// </summary>
    public void SetLighting(in SceneLighting lighting) => Calls.Add(new Call(Kind.Lighting, Lighting: lighting));

    public void DrawMesh(Mesh mesh, in Matrix4x4 model, Material material)
    {
        Assert.Equal(1, depth);
        Calls.Add(new Call(Kind.Mesh, Mesh: mesh, Model: model, Material: material));
    }

    public void DrawQuad(Texture? texture, in Quad quad, BlendKind blend = BlendKind.Alpha)
    {
        Assert.Equal(1, depth);
        Calls.Add(new Call(Kind.Quad, Texture: texture, Quad: quad, Blend: blend));
    }

    public void SetScissor(Rect? pixels) => Calls.Add(new Call(Kind.Scissor, Scissor: pixels));

    public void ComposeScaled()
    {
        Assert.Equal(0, depth);
        Calls.Add(new Call(Kind.ComposeScaled));
    }

    /// <summary>
    /// A lazy query over the live list: it runs when enumerated, so calls recorded or cleared in
    /// between change its result.
    /// </summary>
    public IEnumerable<Call> Of(Kind k) => Calls.Where(c => c.Kind == k);
    public void Clear() => Calls.Clear();
}

/// <summary>A backend that only counts, so measuring allocations sees the pipeline alone.</summary>
public sealed class CountingGraphics : IGraphics
{
    /// <summary>
    /// Running totals that are not reset between frames.
    /// </summary>
    public int Meshes, Quads, Views;
    public void BeginView(in ViewDesc view) => Views++;
    public void EndView() { }
    public void SetLighting(in SceneLighting lighting) { }
    public void DrawMesh(Mesh mesh, in Matrix4x4 model, Material material) => Meshes++;
    public void DrawQuad(Texture? texture, in Quad quad, BlendKind blend = BlendKind.Alpha) => Quads++;
    public void SetScissor(Rect? pixels) { }
}
