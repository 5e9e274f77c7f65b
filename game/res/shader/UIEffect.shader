// UI graphics with grey tone, pixelation or blur, switched by keywords; otherwise as UI/Default.
#pragma shader UI/UIEffect
#pragma blend alpha
#pragma cull off
#pragma ztest off
#pragma keywords TONE_GRAY EFFECT_PIXEL EFFECT_BLUR
#pragma property _MainTex texture white
#pragma property _MainTex_TexelSize vector
#pragma property _Color color 1 1 1 1
#pragma property _TonePower float 1
#pragma property _PixelPower float 1

#ifdef VERTEX
out vec2 v_uv;
out vec4 v_color;
out vec2 v_local;
void main() {
    v_uv = a_uv;
    v_color = a_color;
    v_local = a_position.xy;
    gl_Position = u_mvp * vec4(a_position, 1.0);
}
#else
in vec2 v_uv;
in vec4 v_color;
in vec2 v_local;

// Strength 1 makes cells (or the blur's reach) a sixteenth of the picture's larger side.
float reach() {
    vec2 size = max(_MainTex_TexelSize.zw, vec2(1.0));
    return max(1.0, clamp(_PixelPower, 0.0, 4.0) * max(size.x, size.y) / 16.0);
}

vec4 picture(vec2 uv) {
#if defined(EFFECT_PIXEL)
    vec2 size = max(_MainTex_TexelSize.zw, vec2(1.0));
    float cell = reach();
    vec2 cells = max(floor(size / cell), vec2(1.0));
    return texture(_MainTex, (floor(uv * cells) + 0.5) / cells);
#elif defined(EFFECT_BLUR)
    // A 5 x 5 binomial kernel whose taps spread over a quarter of the reach.
    vec2 spread = _MainTex_TexelSize.xy * reach() * 0.25;
    float w[5] = float[5](1.0, 4.0, 6.0, 4.0, 1.0);
    vec4 sum = vec4(0.0);
    for (int y = 0; y < 5; y++)
        for (int x = 0; x < 5; x++)
            sum += texture(_MainTex, uv + vec2(float(x - 2), float(y - 2)) * spread) * (w[x] * w[y]);
    return sum / 256.0;
#else
    return texture(_MainTex, uv);
#endif
}

void main() {
    vec4 c = picture(v_uv) * v_color * _Color;
#ifdef TONE_GRAY
    float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    c.rgb = mix(c.rgb, vec3(grey), clamp(_TonePower, 0.0, 1.0));
#endif
    if (u_useClipRect > 0.5) {
        vec2 inside = step(u_clipRect.xy, v_local) * step(v_local, u_clipRect.zw);
        c.a *= inside.x * inside.y;
    }
    if (c.a <= 0.001) discard;
    fragColor = c;
}
#endif
