// Walls: lit masonry, shaded by the cell they stand in.
#include "HexShared"
#shader vertex
out vec3 worldPos;
out vec3 worldNormal;
out vec2 shade;
void main()
{
    vec4 world = MODEL_MATRIX * vec4(vertexPosition, 1.0);
    worldPos = world.xyz;
    worldNormal = mat3(MODEL_MATRIX) * vertexNormal;
    vec4 cell = GetCellDataAt(world.xyz);
    shade = cell.rg;
    gl_Position = matProjection * matView * world;
}
#shader fragment
in vec3 worldPos;
in vec3 worldNormal;
in vec2 shade;
out vec4 finalColor;
void main()
{
    float courses = step(0.12, fract(worldPos.y * 1.2));
    vec3 c = vec3(0.62, 0.58, 0.52) * (0.85 + 0.15 * courses) * (0.9 + 0.2 * ValueNoise(worldPos.xz * 2.0 + worldPos.y));
    finalColor = vec4(Lit(c, worldNormal) * VisibilityShade(shade.x, shade.y), 1.0);
}
