// Water along the shore: waves plus foam that rolls in towards the land (V = 1 at the shore).
#include "HexShared"
#include "HexWaterShared"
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
    float shore = uv.y;
    vec3 c = Waves(worldPos.xz, _Time.y) + Foam(shore, worldPos.xz, _Time.y) * 0.8;
    finalColor = vec4(Lit(min(c, vec3(1.0)), vec3(0.0, 1.0, 0.0)) * VisibilityShade(shade.x, shade.y), ShoreAlpha(shore));
}
