namespace Ember;

public sealed partial class Material
{
    Dictionary<string, float>? floats;
    Dictionary<string, Color>? colors;
    HashSet<string>? keywords;

    /// <summary>A material of a registered shader, for the named values it reads.</summary>
    public Material(ShaderAsset shaderAsset) : this(ShaderKind.Unlit)
    {
        this.shaderAsset = shaderAsset;
        name = shaderAsset.name;
    }

    /// <summary>The registered shader this material was made from, or none for the built-in kinds alone.</summary>
    public ShaderAsset? shaderAsset { get; set; }

    /// <summary>Counts changes of the named values, so what is made from them can tell when to make it again.</summary>
    public int PropertyVersion { get; private set; }

    public void SetFloat(string name, float value)
    {
        floats ??= new Dictionary<string, float>(StringComparer.Ordinal);
        if (floats.TryGetValue(name, out var old) && old.Equals(value)) return;
        floats[name] = value;
        PropertyVersion++;
    }

    public float GetFloat(string name) => floats != null && floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetColor(string name, Color value)
    {
        colors ??= new Dictionary<string, Color>(StringComparer.Ordinal);
        if (colors.TryGetValue(name, out var old) && old == value) return;
        colors[name] = value;
        PropertyVersion++;
    }

    public Color GetColor(string name) => colors != null && colors.TryGetValue(name, out var v) ? v : Color.Clear;

    public bool HasProperty(string name) => (floats?.ContainsKey(name) ?? false) || (colors?.ContainsKey(name) ?? false);

    public void EnableKeyword(string keyword)
    {
        keywords ??= new HashSet<string>(StringComparer.Ordinal);
        if (keywords.Add(keyword)) PropertyVersion++;
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords != null && keywords.Remove(keyword)) PropertyVersion++;
    }

    public bool IsKeywordEnabled(string keyword) => keywords != null && keywords.Contains(keyword);

    void CopyShaderValues(Material source)
    {
        shaderAsset = source.shaderAsset;
        if (source.floats != null) floats = new Dictionary<string, float>(source.floats, StringComparer.Ordinal);
        if (source.colors != null) colors = new Dictionary<string, Color>(source.colors, StringComparer.Ordinal);
        if (source.keywords != null) keywords = new HashSet<string>(source.keywords, StringComparer.Ordinal);
    }
}
