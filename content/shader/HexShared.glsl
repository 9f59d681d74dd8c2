// Shared by the map shaders (included by name): the cell data, the cell under a point, noise, light and visibility.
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
