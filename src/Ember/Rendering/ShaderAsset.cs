namespace Ember;

/// <summary>
/// A named shader that content registers: materials made from it carry named floats, colours and keywords,
/// and a UI pass, when it has one, draws the graphics that use such a material in its own way.
/// </summary>
public sealed class ShaderAsset : EngineObject
{
    static readonly Dictionary<string, ShaderAsset> registry = new(StringComparer.Ordinal);

    ShaderAsset(string name, IUIShaderPass? uiPass)
    {
        this.name = name;
        this.uiPass = uiPass;
    }

    /// <summary>How a canvas graphic with a material of this shader is drawn; none draws it as usual.</summary>
    public IUIShaderPass? uiPass { get; }

    /// <summary>The shader registered under a name, or none.</summary>
    public static ShaderAsset? Find(string name) => registry.TryGetValue(name, out var s) ? s : null;

    /// <summary>Registers (or replaces) the shader of a name.</summary>
    public static ShaderAsset Register(string name, IUIShaderPass? uiPass = null)
    {
        var s = new ShaderAsset(name, uiPass);
        registry[name] = s;
        return s;
    }
}

/// <summary>Draws a canvas graphic's quads with a material of its shader.</summary>
public interface IUIShaderPass
{
    /// <param name="g">The backend, inside the canvas's view.</param>
    /// <param name="material">The graphic's material, with its named values.</param>
    /// <param name="mainTexture">The graphic's own texture, or none.</param>
    /// <param name="quads">The graphic's quads in world space, in the order the graphic built them.</param>
    /// <param name="tint">The graphic's transition tint times the alpha of the canvas groups above it.</param>
    void Draw(IGraphics g, Material material, Texture? mainTexture, ReadOnlySpan<Quad> quads, Color tint);
}
