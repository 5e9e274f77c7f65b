// Mordu/Skeleton with an outline: transparent texels within _OutlineWidth texels of the figure take _OutlineColor.
#pragma shader Mordu/Outline/Skeleton
#pragma blend alpha
#pragma cull off
#pragma stencil ref _StencilRef comp lequal
#pragma property _MainTex texture white
#pragma property _MainTex_TexelSize vector
#pragma property _Color color 1 1 1 1
#pragma property _StencilRef float 0
#pragma property _OutlineColor color 1 0 0 1
#pragma property _OutlineWidth float 6
#pragma property _ThresholdEnd float 0.25

#ifdef VERTEX
out vec2 v_uv;
out vec4 v_color;
void main() {
    v_uv = a_uv;
    v_color = a_color;
    gl_Position = u_mvp * vec4(a_position, 1.0);
}
#else
in vec2 v_uv;
in vec4 v_color;

// The most opaque texel on a ring of 16 directions at the outline's distance.
float ringAlpha(vec2 uv, vec2 reach) {
    float a = 0.0;
    for (int i = 0; i < 16; i++) {
        float angle = float(i) * 0.39269908;
        a = max(a, texture(_MainTex, uv + vec2(cos(angle), sin(angle)) * reach).a);
        a = max(a, texture(_MainTex, uv + vec2(cos(angle), sin(angle)) * reach * 0.5).a);
    }
    return a;
}

void main() {
    vec4 c = texture(_MainTex, v_uv) * v_color * _Color;
    vec2 reach = _MainTex_TexelSize.xy * max(_OutlineWidth, 0.0);
    if (c.a < _ThresholdEnd && ringAlpha(v_uv, reach) >= _ThresholdEnd) {
        vec4 o = _OutlineColor;
        c = vec4(mix(o.rgb, c.rgb, c.a), max(o.a, c.a));
    }
    if (c.a <= 0.001) discard;
    fragColor = c;
}
#endif
