// Shared by the water shaders (included by name after HexShared): waves, shore foam and river flow.

// Open water shows the bed only faintly: a river's channel carved into a lake or sea bed would
// otherwise read as a dark blade on the water.
const float WaterAlpha = 0.88;

// Shore water grows opaque towards the land, where the foam is.
float ShoreAlpha(float shore) { return WaterAlpha + (1.0 - WaterAlpha) * 0.8 * shore; }

vec3 Waves(vec2 p, float t)
{
    float a = sin(p.x * 0.25 + t * 1.3) * 0.5 + 0.5;
    float b = sin((p.x * 0.6 + p.y) * 0.3 - t * 1.7) * 0.5 + 0.5;
    float n = ValueNoise(p * 0.15 + vec2(t * 0.2, t * 0.1));
    float crest = smoothstep(0.75, 1.0, a * b * (0.6 + 0.8 * n));
    return mix(vec3(0.1, 0.3, 0.55), vec3(0.2, 0.45, 0.7), n) + crest * 0.25;
}

vec3 Foam(float shore, vec2 p, float t)
{
    float distortion = ValueNoise(p * 0.2 + t * 0.1) * (1.0 - shore);
    float wave = sin((shore + distortion) * 10.0 - t * 2.0) * 0.5 + 0.5;
    float foam = max(smoothstep(0.8, 1.0, shore), wave * shore * shore * shore);
    return vec3(foam);
}

vec4 RiverFlow(vec2 uv, vec2 p, float t)
{
    float streak = ValueNoise(vec2(uv.x * 5.0, uv.y * 2.0 - t * 1.5));
    float streak2 = ValueNoise(vec2(uv.x * 9.0 + 3.0, uv.y * 3.5 - t * 2.3));
    vec3 c = vec3(0.15, 0.38, 0.62) + vec3(0.3) * smoothstep(0.55, 0.9, streak * streak2 * 1.8);
    return vec4(c, 0.85);
}
