// A UI graphic that also writes its stencil reference wherever it covers; with _ShowMaskGraphic 0 it writes
// only the stencil, its colour fully transparent.
#pragma shader UI/StencilMask
#pragma blend alpha
#pragma cull off
#pragma ztest off
#pragma stencil ref _StencilRef comp always pass replace
#pragma property _MainTex texture white
#pragma property _Color color 1 1 1 1
#pragma property _StencilRef float 1
#pragma property _ShowMaskGraphic float 1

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
void main() {
    vec4 c = texture(_MainTex, v_uv) * v_color * _Color;
    if (u_useClipRect > 0.5) {
        vec2 inside = step(u_clipRect.xy, v_local) * step(v_local, u_clipRect.zw);
        c.a *= inside.x * inside.y;
    }
    // Discarded pixels write no stencil either: the mask takes the picture's shape.
    if (c.a <= 0.001) discard;
    fragColor = vec4(c.rgb, c.a * _ShowMaskGraphic);
}
#endif
