/*
 * Keeps shader source text in a table keyed by shader name, for lookup by name or listing of the
 * names. The table is filled in two steps when the class is first used: the field initializer adds
 * the sources written here, then the static constructor adds those embedded in the assembly. The
 * sources use the prelude's inputs without declaring them, so the two have to be compiled
 * together. Each source holds both stages, chosen by the VERTEX and FRAGMENT symbols, so a compile
 * needs exactly one of them defined.
 */
namespace Engine.Rendering;

/// <summary>
/// The shaders every game can count on. Each is in the same text format as a shader asset; the engine
/// declares the inputs in <see cref="Prelude"/> and one uniform per property.
/// </summary>
internal static class BuiltinShaders
{
    /// <summary>
    /// Also a key of the table below; its shader needs no texture or property and paints solid
    /// magenta.
    /// </summary>
    public const string ErrorName = "Hidden/Error";

    /// <summary>
    /// Inputs of every shader: the attribute slots the back end binds, the transforms of the draw,
    /// the main directional light and the UI clipping rectangle (in the space of the vertices).
    /// </summary>
    public const string Prelude = """
        uniform mat4 u_mvp;
        uniform mat4 u_model;
        uniform mat4 u_normalMatrix;
        uniform vec3 u_lightDir;
        uniform vec4 u_lightColor;
        uniform vec4 u_ambient;
        uniform vec4 u_time;
        uniform vec4 u_clipRect;
        uniform float u_useClipRect;
        #ifdef VERTEX
        layout(location = 0) in vec3 a_position;
        layout(location = 1) in vec3 a_normal;
        layout(location = 2) in vec2 a_uv;
        layout(location = 3) in vec4 a_color;
        #else
        out vec4 fragColor;
        #endif

        """;

    /// <summary>
    /// Vertex stage shared by the textured shaders. v_local carries the position before any
    /// transform, because the clipping rectangle is given in the space of the vertices. Raw string
    /// literals do not end in a newline, so users join this with "\n" before it and a blank first
    /// line after it; otherwise a directive would be glued to the line above and lost.
    /// </summary>
    const string PassUvColour = """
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
        #endif
        """;

    /// <summary>
    /// Names match by exact case. In the UI shader each step() yields 1 inside or on an edge: with
    /// a rectangle of (0, 0, 10, 10), the point (5, 5) keeps its alpha, while (12, 5) gets inside.x
    /// = 0, so its alpha becomes 0 and the pixel is discarded. In the diffuse shader the normal is
    /// normalized again because interpolation shortens it, and max() stops faces turned from the
    /// light from subtracting from the ambient term.
    /// </summary>
    static readonly Dictionary<string, string> g_sources = new()
    {
        [ErrorName] = """
            #pragma cull off
            #ifdef VERTEX
            void main() { gl_Position = u_mvp * vec4(a_position, 1.0); }
            #else
            void main() { fragColor = vec4(1.0, 0.0, 1.0, 1.0); }
            #endif
            """,
        ["Unlit/Color"] = """
            #pragma property _Color color 1 1 1 1
            #ifdef VERTEX
            void main() { gl_Position = u_mvp * vec4(a_position, 1.0); }
            #else
            void main() { fragColor = _Color; }
            #endif
            """,
        ["Unlit/Texture"] = """
            #pragma property _MainTex texture white
            #pragma property _Color color 1 1 1 1
            """ + "\n" + PassUvColour + """

            #ifdef FRAGMENT
            in vec2 v_uv;
            void main() { fragColor = vec4((texture(_MainTex, v_uv) * _Color).rgb, 1.0); }
            #endif
            """,
        ["Unlit/Transparent"] = """
            #pragma blend alpha
            #pragma property _MainTex texture white
            #pragma property _Color color 1 1 1 1
            """ + "\n" + PassUvColour + """

            #ifdef FRAGMENT
            in vec2 v_uv;
            void main() { fragColor = texture(_MainTex, v_uv) * _Color; }
            #endif
            """,
        ["Sprites/Default"] = TintedTexture("alpha"),
        ["Particles/Additive"] = TintedTexture("additive"),
        // Lambert diffuse from the main directional light plus ambient.
        ["Mobile/Diffuse"] = """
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
            """,
        // Vertex colour times texture, cut to the clipping rectangle when one is set.
        ["UI/Default"] = """
            #pragma blend alpha
            #pragma cull off
            #pragma ztest off
            #pragma property _MainTex texture white
            #pragma property _Color color 1 1 1 1
            """ + "\n" + PassUvColour + """

            #ifdef FRAGMENT
            in vec2 v_uv;
            in vec4 v_color;
            in vec2 v_local;
            void main() {
                vec4 c = texture(_MainTex, v_uv) * v_color * _Color;
                if (u_useClipRect > 0.5) {
                    vec2 inside = step(u_clipRect.xy, v_local) * step(v_local, u_clipRect.zw);
                    c.a *= inside.x * inside.y;
                }
                if (c.a <= 0.001) discard;
                fragColor = c;
            }
            #endif
            """,
    };

    /// <summary>
    /// Returns null for an unknown name, so the caller has to choose the fallback.
    /// </summary>
    public static string? Source(string name) => g_sources.GetValueOrDefault(name);

    public static IEnumerable<string> names => g_sources.Keys;

    /// <summary>
    /// Runs after the field initializers, so the table already exists. An exception here would
    /// leave the class unusable for the rest of the process.
    /// </summary>
    static BuiltinShaders()
    {
        // The effect shaders live as shader files beside this one, embedded in the assembly.
        var assembly = typeof(BuiltinShaders).Assembly;
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            // Default resource names are joined with dots, so a shader has to be embedded under an
            // explicit name with this slash prefix to be picked up.
            if (!resource.StartsWith("Shaders/", StringComparison.Ordinal)) continue;
            using var reader = new StreamReader(assembly.GetManifestResourceStream(resource)!);
            var text = reader.ReadToEnd();
            // Assigning through the indexer lets an embedded shader replace an entry of the same
            // name instead of throwing. Without a declared name, "Shaders/Glow.shader" is stored
            // as "Glow"; a name containing a slash can only come from the declaration.
            g_sources[DeclaredName(text) ?? Path.GetFileNameWithoutExtension(resource)] = text;
        }
    }

    static string? DeclaredName(string text)
    {
        foreach (var line in text.Split('\n'))
        {
            var t = line.Trim();
            if (t.StartsWith("#pragma shader ", StringComparison.Ordinal)) return t["#pragma shader ".Length..].Trim();
        }
        return null;
    }

    /// <summary>Texture × vertex colour × tint, two-sided, with the given blend mode (sprites, particles).</summary>
    static string TintedTexture(string blend) => $$"""
        #pragma blend {{blend}}
        #pragma cull off
        #pragma property _MainTex texture white
        #pragma property _Color color 1 1 1 1
        """ + "\n" + PassUvColour + """

        #ifdef FRAGMENT
        in vec2 v_uv;
        in vec4 v_color;
        void main() { fragColor = texture(_MainTex, v_uv) * v_color * _Color; }
        #endif
        """;
}
