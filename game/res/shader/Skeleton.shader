// Skeletal animations: texture times vertex colour and tint. A stencil reference above 0 keeps the drawing
// inside a stencil mask that wrote that value or more.
#pragma shader Mordu/Skeleton
#pragma blend alpha
#pragma cull off
#pragma stencil ref _StencilRef comp lequal
#pragma property _MainTex texture white
#pragma property _Color color 1 1 1 1
#pragma property _StencilRef float 0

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
void main() {
    vec4 c = texture(_MainTex, v_uv) * v_color * _Color;
    if (c.a <= 0.001) discard;
    fragColor = c;
}
#endif
