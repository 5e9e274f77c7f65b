// Lambert diffuse from the main directional light plus ambient: what the 3D outline hands a mesh back to.
#pragma shader Mobile/Diffuse
#pragma property _MainTex texture white
#pragma property _Color color 1 1 1 1
#ifdef VERTEX
out vec2 v_uv;
out vec3 v_normal;
void main() {
    v_uv = a_uv;
    v_normal = mat3(u_normalMatrix) * a_normal;
    gl_Position = u_mvp * vec4(a_position, 1.0);
}
#else
in vec2 v_uv;
in vec3 v_normal;
void main() {
    float lambert = max(dot(normalize(v_normal), u_lightDir), 0.0);
    vec3 light = u_ambient.rgb + u_lightColor.rgb * lambert;
    vec4 albedo = texture(_MainTex, v_uv) * _Color;
    fragColor = vec4(albedo.rgb * light, 1.0);
}
#endif
