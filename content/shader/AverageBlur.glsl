// Softens the fog mask: each texel becomes the weighted mean of its 5 × 5 neighbourhood (clamped
// at the edges by the mask's addressing). Only alpha, the fog density, matters; colour stays black.
uniform sampler2D _MainTex;
uniform float LerpRate;
#shader vertex
out vec2 uv;
void main() {
    uv = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#shader fragment
in vec2 uv;
out vec4 finalColor;
void main() {
    vec2 texel = 1.0 / vec2(textureSize(_MainTex, 0));
    float sum = 0.0;
    float weights = 0.0;
    for (int y = -2; y <= 2; y++) {
        for (int x = -2; x <= 2; x++) {
            // Nearer texels count more: 3 - |x|, 3 - |y| (a tent over the square).
            float w = float((3 - abs(x)) * (3 - abs(y)));
            sum += texture(_MainTex, uv + vec2(x, y) * texel).a * w;
            weights += w;
        }
    }
    // LerpRate keeps a share of the texel's own value so single revealed tiles stay visible.
    float own = texture(_MainTex, uv).a;
    finalColor = vec4(0.0, 0.0, 0.0, mix(sum / weights, own, LerpRate));
}
