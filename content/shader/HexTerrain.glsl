// Map terrain: sand, grass, mud, stone and snow blended across up to three cells by the
// vertex weights; shaded by exploration and visibility; GRID_ON outlines the cells.
uniform sampler2D _HexCellData;
uniform vec4 _HexCellData_TexelSize;

// One texel per cell: R visible, G explored, B map data, A terrain type (scaled back to 0..255).
vec4 GetCellData(float index)
{
    vec2 uv;
    uv.x = (index + 0.5) * _HexCellData_TexelSize.x;
    float row = floor(uv.x);
    uv.x -= row;
    uv.y = (row + 0.5) * _HexCellData_TexelSize.y;
    vec4 data = textureLod(_HexCellData, uv, 0.0);
    data.a *= 255.0;
    return data;
}

// The hex under a map-space point, as fractional axial coordinates rounded to the nearest cell.
vec2 HexAxialAt(vec2 p)
{
    float r = p.y / 15.0;
    float q = p.x / 17.320508 - r * 0.5;
    vec3 cube = vec3(q, -q - r, r);
    vec3 rounded = floor(cube + 0.5);
    vec3 diff = abs(rounded - cube);
    if (diff.x > diff.y && diff.x > diff.z) rounded.x = -rounded.y - rounded.z;
    else if (diff.z > diff.y) rounded.z = -rounded.x - rounded.y;
    return rounded.xz;
}

// Cell data of the cell under a world point (walls and features carry no cell indices).
vec4 GetCellDataAt(vec3 world)
{
    vec2 axial = HexAxialAt(world.xz);
    float row = axial.y;
    float column = axial.x + floor(row * 0.5);
    float width = _HexCellData_TexelSize.z;
    column = column - width * floor(column / width);
    row = clamp(row, 0.0, _HexCellData_TexelSize.w - 1.0);
    return GetCellData(column + row * width);
}

// Unexplored cells are dark, explored ones out of sight dimmed; edit mode shows everything.
float VisibilityShade(float visible, float explored)
{
#ifdef HEX_MAP_EDIT_MODE
    return 1.0;
#else
    return explored * mix(0.4, 1.0, visible);
#endif
}

float Hash21(vec2 p)
{
    p = fract(p * vec2(0.1031, 0.1030) + vec2(0.37, 0.11));
    p = fract(p * vec2(123.34, 456.21));
    p += dot(p, p + 45.32);
    return fract(p.x * p.y);
}

float ValueNoise(vec2 p)
{
    // The lattice repeats every 289 cells, so far-off map positions keep the hash's precision.
    vec2 i = mod(floor(p), 289.0);
    vec2 f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    vec2 i1 = mod(i + 1.0, 289.0);
    float a = Hash21(i), b = Hash21(vec2(i1.x, i.y));
    float c = Hash21(vec2(i.x, i1.y)), d = Hash21(i1);
    return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
}

vec3 Lit(vec3 albedo, vec3 normal)
{
    float diffuse = max(dot(normalize(normal), -_LightDirection), 0.0);
    return albedo * (_AmbientColor.rgb + _LightColor.rgb * diffuse);
}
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
