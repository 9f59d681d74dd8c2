// Where a river meets the sea: shore water (channel 0's V) and the river's flow (channel 1),
// mixed by channel 0's U (1 = river).
#include "HexShared"
#include "HexWaterShared"
#shader vertex
out vec3 worldPos;
out vec3 worldNormal;
out vec2 shade;
out vec2 uv;
out vec2 riverUv;
void main()
{
    vec4 world = MODEL_MATRIX * vec4(vertexPosition, 1.0);
    vec4 c0 = GetCellData(UV2.x), c1 = GetCellData(UV2.y), c2 = GetCellData(UV2.z);
    vec3 w = vertexColor.rgb;
    shade.x = c0.r * w.x + c1.r * w.y + c2.r * w.z;
    shade.y = c0.g * w.x + c1.g * w.y + c2.g * w.z;
    uv = UV0;
    riverUv = UV1;
    worldPos = world.xyz;
    worldNormal = mat3(MODEL_MATRIX) * vertexNormal;
    gl_Position = matProjection * matView * world;
}
#shader fragment
in vec3 worldPos;
in vec3 worldNormal;
in vec2 shade;
in vec2 uv;
in vec2 riverUv;
out vec4 finalColor;
void main()
{
    float shore = uv.y;
    vec3 sea = min(Waves(worldPos.xz, _Time.y) + Foam(shore, worldPos.xz, _Time.y) * 0.8, vec3(1.0));
    vec4 river = RiverFlow(riverUv, worldPos.xz, _Time.y);
    // The river's share fades out well before the mouth's point in the sea, so its flow spreads
    // into the shore water instead of ending in a hard-edged tip.
    float r = smoothstep(0.3, 1.0, uv.x);
    vec3 c = mix(sea, river.rgb, r);
    finalColor = vec4(Lit(c, vec3(0.0, 1.0, 0.0)) * VisibilityShade(shade.x, shade.y), mix(ShoreAlpha(shore), river.a, r));
}
