// Map terrain: sand, grass, mud, stone and snow blended across up to three cells by the
// vertex weights; shaded by exploration and visibility; GRID_ON outlines the cells.
#include "HexShared"
#shader vertex
out vec3 worldPos;
out vec3 worldNormal;
out vec2 shade;
out vec3 weights;
out vec3 types;
void main()
{
    vec4 world = MODEL_MATRIX * vec4(vertexPosition, 1.0);
    vec4 c0 = GetCellData(UV2.x), c1 = GetCellData(UV2.y), c2 = GetCellData(UV2.z);
    vec3 w = vertexColor.rgb;
    shade.x = c0.r * w.x + c1.r * w.y + c2.r * w.z;
    shade.y = c0.g * w.x + c1.g * w.y + c2.g * w.z;
    weights = w;
    types = vec3(c0.a, c1.a, c2.a);
    worldPos = world.xyz;
    worldNormal = mat3(MODEL_MATRIX) * vertexNormal;
    gl_Position = matProjection * matView * world;
}
#shader fragment
in vec3 worldPos;
in vec3 worldNormal;
in vec2 shade;
in vec3 weights;
in vec3 types;
out vec4 finalColor;

vec3 Ground(float type, vec2 p)
{
    float n = ValueNoise(p * 0.35) * 0.6 + ValueNoise(p * 1.7) * 0.4;
    int t = int(type + 0.5);
    if (t == 0) return vec3(0.86, 0.77, 0.52) * (0.9 + 0.12 * sin(p.x * 0.9 + p.y * 0.4 + n * 3.0));
    if (t == 1) return mix(vec3(0.27, 0.5, 0.16), vec3(0.42, 0.64, 0.22), n);
    if (t == 2) return mix(vec3(0.36, 0.26, 0.16), vec3(0.5, 0.38, 0.24), smoothstep(0.3, 0.7, n));
    if (t == 3) return vec3(0.52, 0.53, 0.55) * (0.8 + 0.3 * n) * (0.85 + 0.15 * step(0.08, abs(fract(n * 6.0) - 0.5)));
    return mix(vec3(0.86, 0.9, 0.97), vec3(1.0), n);
}

void main()
{
    vec2 p = worldPos.xz;
    vec3 albedo = Ground(types.x, p) * weights.x + Ground(types.y, p) * weights.y + Ground(types.z, p) * weights.z;
#ifdef GRID_ON
    vec2 axial = HexAxialAt(p);
    vec2 centre = vec2((axial.x + axial.y * 0.5) * 17.320508, axial.y * 15.0);
    vec2 d = p - centre;
    float edge = max(abs(d.x), max(abs(0.5 * d.x + 0.8660254 * d.y), abs(-0.5 * d.x + 0.8660254 * d.y)));
    albedo *= mix(1.0, 0.25, smoothstep(8.0, 8.5, edge));
#endif
    finalColor = vec4(Lit(albedo, worldNormal) * VisibilityShade(shade.x, shade.y), 1.0);
}
