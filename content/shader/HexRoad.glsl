// Roads: packed earth that fades out towards its edges (U = 0 at an edge, 1 on the centre line).
#include "HexShared"
#shader vertex
out vec3 worldPos;
out vec3 worldNormal;
out vec2 shade;
out vec2 uv;
void main()
{
    vec4 world = MODEL_MATRIX * vec4(vertexPosition, 1.0);
    vec4 c0 = GetCellData(UV2.x), c1 = GetCellData(UV2.y), c2 = GetCellData(UV2.z);
    vec3 w = vertexColor.rgb;
    shade.x = c0.r * w.x + c1.r * w.y + c2.r * w.z;
    shade.y = c0.g * w.x + c1.g * w.y + c2.g * w.z;
    uv = UV0;
    // Lifted a little off the terrain it lies on, so it never fights it for depth.
    world.y += 0.06;
    worldPos = world.xyz;
    worldNormal = mat3(MODEL_MATRIX) * vertexNormal;
    gl_Position = matProjection * matView * world;
}
#shader fragment
in vec3 worldPos;
in vec3 worldNormal;
in vec2 shade;
in vec2 uv;
out vec4 finalColor;
void main()
{
    float n = ValueNoise(worldPos.xz * 0.9);
    float blend = smoothstep(0.4, 0.7, uv.x * (n + 0.5));
    vec3 c = mix(vec3(0.55, 0.42, 0.3), vec3(0.68, 0.55, 0.4), n);
    finalColor = vec4(Lit(c, worldNormal) * VisibilityShade(shade.x, shade.y), blend);
}
