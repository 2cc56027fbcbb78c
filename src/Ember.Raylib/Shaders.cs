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
/// combination of lighting, texture and fog. Light and fog are worked out per vertex: a flat face's light is
/// the same at every pixel, diffuse light and fog change too slowly across one face of these coarse meshes to
/// show the difference, and the pixels then only interpolate a colour (and sample the texture).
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
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        // Before the texture: the lit and fogged colour, and its alpha.
        out vec4 fragColor;
        #ifdef TEXTURED
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        // After the texture: what emission and fog add.
        out vec3 fragAdd;
        #endif
        #ifdef LIT
        uniform mat4 matNormal;
        uniform vec3 lightDir;   // the direction the light travels
        uniform vec3 lightColor;
        uniform vec3 ambient;
        #endif
        #ifdef FOG
        uniform mat4 matModel;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;   // start, end
        #endif

        void main()
        {
            vec4 base = colDiffuse * vertexColor;
        #ifdef LIT
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec3 light = ambient + lightColor * max(dot(n, -lightDir), 0.0);
        #else
            vec3 light = vec3(1.0);
        #endif
        #ifdef FOG
            float d = length((matModel * vec4(vertexPosition, 1.0)).xyz - viewPos);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            vec3 add = emission * (1.0 - f) + fogColor.rgb * f;
        #else
            float f = 0.0;
            vec3 add = emission;
        #endif
            // mix(base * texture * light + emission, fog, f), split round the texture.
        #ifdef TEXTURED
            fragColor = vec4(base.rgb * light * (1.0 - f), base.a);
            fragAdd = add;
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
        #else
            fragColor = vec4(base.rgb * light * (1.0 - f) + add, base.a);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentBody = """
        in vec4 fragColor;
        out vec4 finalColor;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        in vec3 fragAdd;
        uniform sampler2D texture0;
        #endif

        void main()
        {
        #ifdef TEXTURED
            vec4 t = texture(texture0, fragTexCoord);
            finalColor = vec4(t.rgb * fragColor.rgb + fragAdd, t.a * fragColor.a);
        #else
            finalColor = fragColor;
        #endif
        }
        """;

    /// <summary>The vertex shader of the scaled-up picture: a quad of rlgl's batch.</summary>
    public const string UpscaleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;

        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Scales the reduced-resolution picture up, bilinear. A sharper kernel (Catmull-Rom, five samples) cost the
    /// software renderer more than the lower resolution saved: at 3840 × 2160 every sample of the screen counts.
    /// </summary>
    public const string UpscaleFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;

        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;
}
