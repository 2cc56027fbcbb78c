using System.Numerics;

namespace Ember;

/// <summary>One part of a combined mesh: a mesh, where it goes and an optional colour that tints its vertices.</summary>
public struct CombineInstance
{
    public Mesh mesh;
    public Matrix4x4 transform;
    public Color? color;

    public CombineInstance(Mesh mesh, Matrix4x4 transform, Color? color = null)
    {
        this.mesh = mesh;
        this.transform = transform;
        this.color = color;
    }
}
