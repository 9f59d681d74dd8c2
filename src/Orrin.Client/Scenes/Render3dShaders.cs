/*
 * Holds GLSL sources as string constants, each carrying both stages of one shader, split by the
 * #shader vertex and #shader fragment markers. Uniforms stand above the first marker, yet the
 * fragment code reads them, so whatever splits the text must give that head to both stages. Names
 * such as MODEL_MATRIX, INSTANCE_COLOR and _LightDirection are used without being declared, so
 * they have to be supplied before compilation.
 */
namespace Orrin.Client.Scenes;

/// <summary>The GLSL of the 3D test scene, written as content would be (see docs/rendering.md).</summary>
internal static class Render3dShaders
{
    /// <summary>
    /// The normal is normalised again per fragment because interpolation shortens it.
    /// _LightDirection points away from the light, hence the minus: normal (0,1,0) with direction
    /// (0,-1,0) gives diffuse 1, while a face turned away is clamped to 0 and keeps only ambient.
    /// The tint comes before lighting, so tinted surfaces are still shaded; alpha is never lit.
    /// </summary>
    public const string Lit = @"// Lit surface: vertex colour x _Color (x _MainTex with TEXTURE_ON), ambient plus one directional light.
uniform vec4 _Color;
uniform sampler2D _MainTex;
#shader vertex
out vec4 fragColor;
out vec3 fragNormal;
out vec2 fragUv;
void main()
{
    vec4 world = MODEL_MATRIX * vec4(vertexPosition, 1.0);
    fragNormal = normalize(mat3(MODEL_MATRIX) * vertexNormal);
    fragColor = vertexColor * INSTANCE_COLOR;
    fragUv = UV0;
    gl_Position = matProjection * matView * world;
}
#shader fragment
in vec4 fragColor;
in vec3 fragNormal;
in vec2 fragUv;
out vec4 finalColor;
void main()
{
    vec4 albedo = fragColor * _Color;
#ifdef TEXTURE_ON
    albedo *= texture(_MainTex, fragUv);
#endif
#ifdef TINT_ON
    albedo.rgb = mix(albedo.rgb, vec3(1.0, 0.8, 0.05), 0.75);
#endif
    float diffuse = max(dot(normalize(fragNormal), -_LightDirection), 0.0);
    finalColor = vec4(albedo.rgb * (_AmbientColor.rgb + _LightColor.rgb * diffuse), albedo.a);
}
";

    /// <summary>
    /// The texture multiplies alpha as well as colour. There is no TINT_ON branch, so defining that
    /// keyword changes nothing here.
    /// </summary>
    public const string Unlit = @"// Unlit: vertex colour x _Color, x _MainTex with TEXTURE_ON.
uniform vec4 _Color;
uniform sampler2D _MainTex;
#shader vertex
out vec4 fragColor;
out vec2 fragUv;
void main()
{
    fragColor = vertexColor * INSTANCE_COLOR;
    fragUv = UV0;
    gl_Position = matProjection * matView * MODEL_MATRIX * vec4(vertexPosition, 1.0);
}
#shader fragment
in vec4 fragColor;
in vec2 fragUv;
out vec4 finalColor;
void main()
{
    vec4 c = fragColor * _Color;
#ifdef TEXTURE_ON
    c *= texture(_MainTex, fragUv);
#endif
    finalColor = c;
}
";

    /// <summary>A blit pass: mixes the source towards its negative by LerpRate.</summary>
    public const string Invert = @"uniform sampler2D _MainTex;
uniform float LerpRate;
#shader vertex
out vec2 fragUv;
void main()
{
    fragUv = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#shader fragment
in vec2 fragUv;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, fragUv);
    finalColor = vec4(mix(c.rgb, vec3(1.0) - c.rgb, LerpRate), 1.0);
}
";

    /// <summary>Does not compile (line 4 uses an unknown name): drawn with the magenta fallback.</summary>
    public const string Broken = @"#shader vertex
void main()
{
    gl_Position = matProjection * matView * MODEL_MATRIX * vec4(vertexPositionTypo, 1.0);
}
#shader fragment
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }
";
}
