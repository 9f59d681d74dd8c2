// Feature objects, towers, bridges and units: vertex colours, lit, drawn instanced, shaded by
// the cell under the object.
#include "HexShared"
uniform vec4 _Color;
#shader vertex
out vec4 albedo;
out vec3 worldNormal;
out vec2 shade;
void main()
{
    vec4 world = MODEL_MATRIX * vec4(vertexPosition, 1.0);
    worldNormal = mat3(MODEL_MATRIX) * vertexNormal;
    albedo = vertexColor * INSTANCE_COLOR * _Color;
    shade = GetCellDataAt(MODEL_MATRIX[3].xyz).rg;
    gl_Position = matProjection * matView * world;
}
#shader fragment
in vec4 albedo;
in vec3 worldNormal;
in vec2 shade;
out vec4 finalColor;
void main()
{
    finalColor = vec4(Lit(albedo.rgb, worldNormal) * VisibilityShade(shade.x, shade.y), 1.0);
}
