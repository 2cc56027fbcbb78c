namespace Ember.Raylib;

/// <summary>
/// The mesh shaders. Attribute names are the ones raylib binds to its fixed locations
/// (position 0, texcoord 1, normal 2, colour 3). Matrices arrive transposed from the engine's
/// row-vector form, so the usual column-vector products apply here.
/// </summary>
internal static class Shaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;

        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragWorld;

        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            fragColor = vertexColor;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Common = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorld;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform vec4 fogColor;   // rgb, and a = 1 when fog is on
        uniform vec2 fogRange;   // start, end

        out vec4 finalColor;

        vec3 applyFog(vec3 c)
        {
            if (fogColor.a < 0.5) return c;
            float d = length(fragWorld - viewPos);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            return mix(c, fogColor.rgb, f);
        }
        """;

    public const string Lit = Common + """

        uniform vec3 lightDir;   // the direction the light travels
        uniform vec3 lightColor;
        uniform vec3 ambient;

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 c = base.rgb * (ambient + lightColor * diffuse) + emission;
            finalColor = vec4(applyFog(c), base.a);
        }
        """;

    public const string Unlit = Common + """

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(applyFog(base.rgb + emission), base.a);
        }
        """;
}
