using System.Numerics;
using Ember;

namespace Lumentrack.Bench;

/// <summary>
/// The draw calls of a run of frames as the render pipeline gave them: views, lighting, meshes with their
/// materials and places, UI quads and scissors, in order. The arrays are made once, so recording a frame
/// allocates nothing once they are large enough.
/// </summary>
sealed class DrawList : IGraphics
{
    public enum Kind : byte { Frame, BeginView, EndView, Lighting, Mesh, Quad, Scissor, NoScissor, ComposeScaled }

    public struct Op
    {
        public Kind Kind;
        public int Index;
    }

    public struct MeshDraw
    {
        public Mesh Mesh;
        public Material Material;
        public Matrix4x4 Model;
    }

    public struct QuadDraw
    {
        public Texture? Texture;
        public Quad Quad;
        public BlendKind Blend;
    }

    public readonly List<Op> Ops;
    public readonly List<ViewDesc> Views = new(1 << 14);
    public readonly List<SceneLighting> Lightings = new(1 << 14);
    public readonly List<MeshDraw> Meshes;
    public readonly List<QuadDraw> Quads;
    public readonly List<Rect> Scissors = new(1 << 12);

    public DrawList(int frames)
    {
        Ops = new List<Op>(frames * 160);
        Meshes = new List<MeshDraw>(frames * 48);
        Quads = new List<QuadDraw>(frames * 96);
    }

    public int Frames => FrameStarts.Count;

    /// <summary>Where each frame's operations begin in <see cref="Ops"/>.</summary>
    public readonly List<int> FrameStarts = new(1 << 14);

    /// <summary>The operations of frame <paramref name="frame"/>: [start, end).</summary>
    public (int Start, int End) FrameRange(int frame) =>
        (FrameStarts[frame], frame + 1 < FrameStarts.Count ? FrameStarts[frame + 1] : Ops.Count);

    public void BeginFrame()
    {
        FrameStarts.Add(Ops.Count);
        Add(Kind.Frame, 0);
    }

    void Add(Kind k, int index) => Ops.Add(new Op { Kind = k, Index = index });

    public void BeginView(in ViewDesc view)
    {
        Views.Add(view);
        Add(Kind.BeginView, Views.Count - 1);
    }

    public void EndView() => Add(Kind.EndView, 0);

    public void SetLighting(in SceneLighting lighting)
    {
        Lightings.Add(lighting);
        Add(Kind.Lighting, Lightings.Count - 1);
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 model, Material material)
    {
        Meshes.Add(new MeshDraw { Mesh = mesh, Material = material, Model = model });
        Add(Kind.Mesh, Meshes.Count - 1);
    }

    public void DrawQuad(Texture? texture, in Quad quad, BlendKind blend = BlendKind.Alpha)
    {
        Quads.Add(new QuadDraw { Texture = texture, Quad = quad, Blend = blend });
        Add(Kind.Quad, Quads.Count - 1);
    }

    public void ComposeScaled() => Add(Kind.ComposeScaled, 0);

    public void SetScissor(Rect? pixels)
    {
        if (pixels is { } r)
        {
            Scissors.Add(r);
            Add(Kind.Scissor, Scissors.Count - 1);
        }
        else Add(Kind.NoScissor, 0);
    }
}
