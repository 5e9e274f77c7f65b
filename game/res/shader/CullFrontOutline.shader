// A lit mesh with a rim: the mesh as Mobile/Diffuse, then its back faces pushed out along the normals in _OutlineColor.
#pragma shader Custom/CullFrontOutline
#pragma property _MainTex texture white
#pragma property _Color color 1 1 1 1
#pragma property _OutlineColor color 1 0.8 0 1
#pragma property _OutlineWidth float 6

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

// The rim: the mesh grown outwards from its centre by _OutlineWidth hundredths, back faces only, so it shows
// around the mesh and not over it.
#pragma pass
#pragma cull front
#ifdef VERTEX
void main() {
    vec3 outward = length(a_position) > 0.0001 ? normalize(a_position) : a_normal;
    gl_Position = u_mvp * vec4(a_position + outward * (_OutlineWidth * 0.01), 1.0);
}
#else
void main() { fragColor = vec4(_OutlineColor.rgb, 1.0); }
#endif
