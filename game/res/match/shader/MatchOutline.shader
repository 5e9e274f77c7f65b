// The match pieces' own outline shader, registered by the match scene under the outline's name: the mesh lit as
// Mobile/Diffuse, then a rim of even thickness on the screen, _OutlineWidth being a share of the view's height
// (0.008 is about 8 pixels on a 960-pixel window), whatever the piece's size or the camera's zoom.
#pragma shader Custom/CullFrontOutline
#pragma property _MainTex texture white
#pragma property _Color color 1 1 1 1
#pragma property _OutlineColor color 0 1 0 1
#pragma property _OutlineWidth float 0.008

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

// The rim: back faces only, each vertex pushed outwards from the mesh's centre on the screen, so the rim shows
// around the piece and not over it.
#pragma pass
#pragma cull front
#ifdef VERTEX
void main() {
    vec4 clip = u_mvp * vec4(a_position, 1.0);
    vec3 outward = length(a_position) > 0.0001 ? normalize(a_position) : a_normal;
    vec4 ahead = u_mvp * vec4(a_position + outward * 0.01, 1.0);
    vec2 dir = ahead.xy / ahead.w - clip.xy / clip.w;
    // The view's width over its height, from the rows of the projection (the model taken out).
    mat4 viewProjection = u_mvp * inverse(u_model);
    float aspect = length(vec3(viewProjection[0][1], viewProjection[1][1], viewProjection[2][1]))
                 / max(length(vec3(viewProjection[0][0], viewProjection[1][0], viewProjection[2][0])), 1e-6);
    vec2 onScreen = vec2(dir.x * aspect, dir.y);
    if (length(onScreen) > 1e-7) {
        onScreen = normalize(onScreen);
        clip.xy += vec2(onScreen.x / aspect, onScreen.y) * (2.0 * _OutlineWidth) * clip.w;
    }
    gl_Position = clip;
}
#else
void main() { fragColor = vec4(_OutlineColor.rgb, 1.0); }
#endif
