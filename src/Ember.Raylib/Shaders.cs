namespace Ember.Raylib;

/// <summary>What a mesh shader computes; each combination compiles to its own program.</summary>
[Flags]
internal enum ShaderVariant
{
    None = 0,
    /// <summary>Diffuse light from the scene's light and ambient colour.</summary>
    Lit = 1,
    /// <summary>Samples the material's texture (without one, the white texture would change nothing).</summary>
    Textured = 2,
    /// <summary>Fades into the fog colour with distance.</summary>
    Fog = 4,
}

/// <summary>
/// The mesh shaders. Attribute names are the ones raylib binds to its fixed locations
/// (position 0, texcoord 1, normal 2, colour 3). Matrices arrive transposed from the engine's
/// row-vector form, so the usual column-vector products apply here.
/// </summary>
/// <remarks>
/// On the software renderer every instruction of a fragment shader runs for every pixel, and a branch on
/// a uniform still runs both sides, so what a draw does not need is left out at compile time: a variant per
/// combination of lighting, texture and fog, each passing only the varyings it reads.
/// </remarks>
internal static class Shaders
{
    public const int VariantCount = 8;

    /// <summary>The variant that draws a material as its shader kind asks, with fog where the scene has it.</summary>
    public static ShaderVariant For(Material material, bool sceneFog)
    {
        var v = ShaderVariant.None;
        if (material.shader == ShaderKind.Lit) v |= ShaderVariant.Lit;
        if (material.mainTexture is { IsDestroyed: false }) v |= ShaderVariant.Textured;
        // A glow fades out; it does not turn into fog.
        if (sceneFog && material.shader != ShaderKind.Additive) v |= ShaderVariant.Fog;
        return v;
    }

    public static string Vertex(ShaderVariant v) => Defines(v) + VertexBody;

    public static string Fragment(ShaderVariant v) => Defines(v) + FragmentBody;

    static string Defines(ShaderVariant v) =>
        "#version 330\n"
        + ((v & ShaderVariant.Lit) != 0 ? "#define LIT\n" : "")
        + ((v & ShaderVariant.Textured) != 0 ? "#define TEXTURED\n" : "")
        + ((v & ShaderVariant.Fog) != 0 ? "#define FOG\n" : "");

    const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        out vec4 fragColor;
        #ifdef TEXTURED
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        #endif
        #ifdef LIT
        uniform mat4 matNormal;
        out vec3 fragNormal;
        #endif
        #ifdef FOG
        uniform mat4 matModel;
        out vec3 fragWorld;
        #endif

        void main()
        {
            fragColor = vertexColor;
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
        #endif
        #ifdef LIT
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
        #endif
        #ifdef FOG
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentBody = """
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        out vec4 finalColor;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #ifdef LIT
        in vec3 fragNormal;
        uniform vec3 lightDir;   // the direction the light travels
        uniform vec3 lightColor;
        uniform vec3 ambient;
        #endif
        #ifdef FOG
        in vec3 fragWorld;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;   // start, end
        #endif

        void main()
        {
            vec4 base = colDiffuse * fragColor;
        #ifdef TEXTURED
            base *= texture(texture0, fragTexCoord);
        #endif
        #ifdef LIT
            vec3 n = normalize(fragNormal);
            vec3 c = base.rgb * (ambient + lightColor * max(dot(n, -lightDir), 0.0)) + emission;
        #else
            vec3 c = base.rgb + emission;
        #endif
        #ifdef FOG
            float d = length(fragWorld - viewPos);
            c = mix(c, fogColor.rgb, clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0));
        #endif
            finalColor = vec4(c, base.a);
        }
        """;
}
