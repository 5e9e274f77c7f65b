using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ShaderMaterialTests : RenderTest
{
    /// <summary>
    /// There is no queue or zwrite line, so both follow from the blend mode. The three-component
    /// _Color and the black _MainTex default are both relied on by tests below.
    /// </summary>
    const string TwoKeywords = """
        #pragma shader Test/TwoKeywords
        #pragma blend alpha
        #pragma keywords TONE_GRAY EFFECT_PIXEL
        #pragma property _Color color 1 0.5 0.25
        #pragma property _TonePower float 0.5
        #pragma property _MainTex texture black
        #ifdef VERTEX
        void main() { gl_Position = u_mvp * vec4(a_position, 1.0); }
        #else
        void main() { fragColor = _Color; }
        #endif
        """;

    [Fact]
    public void A_shader_file_gives_its_name_state_properties_and_keywords()
    {
        var s = Shader.Parse(TwoKeywords, "res/shader/two.shader");
        Assert.Equal("Test/TwoKeywords", s.name);
        // Alpha blending alone moves the queue to 3000 and turns depth writing off.
        Assert.Equal((BlendMode.Alpha, 3000, false), (s.blend, s.renderQueue, s.zWrite));
        Assert.Equal(new[] { "TONE_GRAY", "EFFECT_PIXEL" }, s.keywords);
        Assert.Equal(new[] { "_Color", "_TonePower", "_MainTex" }, s.properties.Select(p => p.name));
        Assert.Equal(new Vector4(1, 0.5f, 0.25f, 1), s.properties[0].defaultValue);
        // Parsing is enough to make the shader findable by name; the lookup returns the same
        // object, and an unknown name gives null.
        Assert.Same(s, Shader.Find("Test/TwoKeywords"));
        Assert.Null(Shader.Find("Test/NoSuchShader"));
    }

    [Fact]
    public void Keyword_variants_are_made_on_first_draw_one_per_combination_of_declared_keywords()
    {
        var s = Shader.Parse(TwoKeywords, "two.shader");
        var m = new Material(s);
        MakeCamera("cam", new Vector3(0, 0, 10));
        MakeMesh("mesh", Vector3.Zero, m);
        // Nothing is built by parsing or by assigning the material. Variants appear only when a
        // frame draws them.
        Assert.Equal(0, s.variantCount);

        Step();
        Assert.Equal(1, s.variantCount);
        m.EnableKeyword("TONE_GRAY");
        m.EnableKeyword("NOT_DECLARED");
        Step();
        m.EnableKeyword("EFFECT_PIXEL");
        Step();
        m.DisableKeyword("EFFECT_PIXEL");
        Step();
        // None, gray, gray + pixel; going back to gray reuses its variant, the undeclared keyword makes none.
        Assert.Equal(3, s.variantCount);

        var variant = backend.draws.Single().variant;
        Assert.Contains("#define TONE_GRAY\n", variant.fragmentSource);
        Assert.DoesNotContain("EFFECT_PIXEL", variant.fragmentSource.Split("#line 1")[0]);
        Assert.Contains("#define VERTEX\n", variant.vertexSource);
        Assert.Contains("uniform float _TonePower;", variant.fragmentSource);
    }

    [Theory]
    [InlineData("#pragma blend sideways", "line 1", "unknown blend")]
    [InlineData("\n#pragma property _X float one", "line 2", "bad default")]
    [InlineData("#pragma property _X matrix 1", "line 1", "unknown property type")]
    [InlineData("#pragma queue soon", "line 1", "not a whole number")]
    [InlineData("#pragma zwrite maybe", "line 1", "on or off")]
    public void Malformed_pragmas_name_the_asset_and_line(string text, string line, string fault)
    {
        var e = Assert.Throws<FormatException>(() => Shader.Parse(text, "res/shader/bad.shader"));
        Assert.Contains("'res/shader/bad.shader'", e.Message);
        Assert.Contains(line, e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Theory]
    [InlineData("Unlit/Color", 2000)]
    [InlineData("Unlit/Texture", 2000)]
    [InlineData("Unlit/Transparent", 3000)]
    [InlineData("Sprites/Default", 3000)]
    [InlineData("Particles/Additive", 3000)]
    [InlineData("Mobile/Diffuse", 2000)]
    [InlineData("UI/Default", 3000)]
    public void Built_in_shaders_are_found_by_name(string name, int queue)
    {
        var s = Shader.Find(name)!;
        Assert.Equal((name, queue), (s.name, s.renderQueue));
        Assert.True(s.HasProperty("_Color"));
        // A second lookup must return the same instance, not load the built-in shader again.
        Assert.Same(s, Shader.Find(name));
    }

    [Fact]
    public void A_material_takes_its_shader_name_defaults_and_queue_and_copies_keep_apart()
    {
        var s = Shader.Parse(TwoKeywords, "two.shader");
        var m = new Material(s) { hideFlags = HideFlags.DontSave };
        Assert.Equal("Test/TwoKeywords", m.name);
        // With nothing set on the material, reads fall through to the shader's defaults, and the
        // material is named after its shader.
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), m.color);
        Assert.Equal(0.5f, m.GetFloat("_TonePower"));
        Assert.True(m.HasProperty("_TonePower"));
        // HasProperty is false for a name that the shader does not declare.
        Assert.False(m.HasProperty("_StencilRef"));
        Assert.Equal(3000, m.renderQueue);
        m.renderQueue = 2100;
        m.SetFloat("_TonePower", 2f);
        m.EnableKeyword("TONE_GRAY");

        // A copy starts with the same values, queue override and keywords, but has its own
        // storage: setting 3 on it leaves 2 in the source.
        var copy = new Material(m);
        copy.SetFloat("_TonePower", 3f);
        Assert.Equal((2f, 3f, 2100), (m.GetFloat("_TonePower"), copy.GetFloat("_TonePower"), copy.renderQueue));
        Assert.True(copy.IsKeywordEnabled("TONE_GRAY"));

        var other = new Material(Shader.Find("Mobile/Diffuse"));
        // CopyPropertiesFrom brings over values and keywords but keeps the target's shader and
        // queue: the result stays at 2000, not the source's 2100.
        other.CopyPropertiesFrom(m);
        Assert.Equal(("Mobile/Diffuse", 2f, 2000), (other.shader!.name, other.GetFloat("_TonePower"), other.renderQueue));
        Assert.Equal(new[] { "TONE_GRAY" }, other.shaderKeywords);
    }

    [Fact]
    public void A_material_document_sets_values_resolves_textures_and_reports_what_is_missing()
    {
        var atlas = new Texture2D(2, 2) { name = "atlas" };
        var json = """
            { "shader": "Sprites/Default", "renderQueue": 3100, "keywords": ["A"],
              "floats": { "_Cutoff": 0.3 }, "colors": { "_Color": [1, 0, 0] }, "vectors": { "_Offset": [1, 2] },
              "textures": { "_MainTex": { "asset": "res/atlas.png", "sub": "atlas" }, "_Mask": "res/missing.png" } }
            """;
        // The resolver knows one texture, reached by path and sub name together, and returns null
        // for anything else. The unresolved _Mask is logged and the rest of the document still
        // applies.
        var m = Material.FromJson(json, "res/material/red.mat", (path, sub) => path == "res/atlas.png" && sub == "atlas" ? atlas : null);
        Assert.Equal(("red", "Sprites/Default", 3100), (m.name, m.shader!.name, m.renderQueue));
        // Short arrays are filled up: a colour of three numbers gets alpha 1, while a vector of
        // two gets zeros.
        Assert.Equal((new Color(1, 0, 0, 1), 0.3f, new Vector4(1, 2, 0, 0)), (m.color, m.GetFloat("_Cutoff"), m.GetVector("_Offset")));
        Assert.Same(atlas, m.mainTexture);
        Assert.True(m.IsKeywordEnabled("A"));
        Assert.Contains(Errors, e => e.Contains("'res/material/red.mat'") && e.Contains("res/missing.png"));
    }

    /// <summary>
    /// A null fault marks the one case that must load rather than throw. The others must throw a
    /// FormatException naming the document.
    /// </summary>
    [Theory]
    [InlineData("""{ "shader": "Nope/Missing" }""", null)]
    [InlineData("""{ "renderQueue": 1 }""", "names no shader")]
    [InlineData("""{ "shader": "Unlit/Color", "colour": {} }""", "unknown key \"colour\"")]
    [InlineData("""{ "shader": "Unlit/Color", "colors": { "_Color": [1] } }""", "bad value for \"_Color\"")]
    [InlineData("""[]""", "not a JSON object")]
    public void Material_document_faults(string json, string? fault)
    {
        if (fault == null)
        {
            // A missing shader is not fatal: it is logged and the material draws with the error shader.
            var m = Material.FromJson(json, "res/material/odd.mat");
            // The check uses drawShader, the shader that drawing falls back to when the named one
            // was not found.
            Assert.Same(Shader.error, m.drawShader);
            Assert.Contains(Errors, e => e.Contains("'res/material/odd.mat'") && e.Contains("Nope/Missing"));
            return;
        }
        var e = Assert.Throws<FormatException>(() => Material.FromJson(json, "res/material/odd.mat"));
        Assert.Contains("'res/material/odd.mat'", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void Draws_resolve_values_from_the_block_over_the_material_and_destroyed_textures_to_the_placeholder()
    {
        var s = Shader.Parse(TwoKeywords, "two.shader");
        var texture = new Texture2D(2, 2);
        var m = new Material(s);
        m.SetTexture("_MainTex", texture);
        m.SetFloat("_TonePower", 2f);
        MakeCamera("cam", new Vector3(0, 0, 10));
        var r = MakeMesh("mesh", Vector3.Zero, m);
        var block = new PropertyBlock();
        // The material says 2 and the renderer's block says 7. The draw must resolve to 7, while
        // the texture, absent from the block, still comes from the material.
        block.SetFloat("_TonePower", 7f);
        r.SetPropertyBlock(block);
        Step();
        var draw = backend.draws.Single();
        draw.Resolve(s.properties[1], out var power, out _);
        draw.Resolve(s.properties[2], out _, out var tex);
        Assert.Equal((7f, texture), (power.X, tex));

        EngineObject.DestroyImmediate(texture);
        // Values are looked up when Resolve is called, so a draw recorded before the texture was
        // destroyed now yields the placeholder.
        draw.Resolve(s.properties[2], out _, out tex);
        Assert.Same(Texture2D.placeholder, tex);
        // Removing the block leaves the material as the only override, and its texture is then set
        // to null explicitly, which is not the same as never having been set.
        r.SetPropertyBlock(null);
        m.SetTexture("_MainTex", null);
        Step();
        backend.draws.Single().Resolve(s.properties[2], out _, out tex);
        // A texture set to nothing samples white; one never set takes the shader's default.
        Assert.Same(Texture2D.whiteTexture, tex);
        var fresh = backend.draws.Single();
        // A new material in the recorded draw tests the case of a never-set texture without
        // rendering another frame.
        fresh.material = new Material(s);
        fresh.Resolve(s.properties[2], out _, out tex);
        Assert.Same(Texture2D.blackTexture, tex);
    }

    [Fact]
    public void A_texel_size_vector_follows_the_texture_its_texture_property_takes_in_each_draw()
    {
        var s = Shader.Parse("""
            #pragma property _MainTex texture white
            #pragma property _MainTex_TexelSize vector
            #pragma property _Other_TexelSize vector 1 2 3 4
            """, "sized.shader");
        // A name ending in _TexelSize is linked only if the part before it is a declared texture.
        // There is no _Other property, so the third one gets 0, meaning no link.
        Assert.Equal((Shader.PropertyToID("_MainTex"), 0), (s.properties[1].texelSizeOf, s.properties[2].texelSizeOf));
        var m = new Material(s);
        m.SetTexture("_MainTex", new Texture2D(64, 16));
        // The command is built by hand, since resolving needs only a material and no frame or
        // renderer.
        var draw = new DrawCommand { material = m };
        draw.Resolve(s.properties[1], out var size, out _);
        // The vector holds 1/width, 1/height, width and height, here for a 64 by 16 texture.
        Assert.Equal(new Vector4(1f / 64, 1f / 16, 64, 16), size);
        // A graphic's own texture stands in for the material's, and so does its size.
        draw.mainTexture = new Texture2D(8, 4);
        draw.Resolve(s.properties[1], out size, out _);
        Assert.Equal(new Vector4(1f / 8, 1f / 4, 8, 4), size);
        // A vector that only looks like one keeps its own value.
        draw.Resolve(s.properties[2], out var other, out _);
        Assert.Equal(new Vector4(1, 2, 3, 4), other);
    }

    /// <summary>
    /// An empty keyword means only the lookup and the name are checked.
    /// </summary>
    [Theory]
    [InlineData("UI/UIEffect", "EFFECT_BLUR")]
    [InlineData("Mordu/Skeleton", "")]
    [InlineData("Mordu/Outline/Skeleton", "")]
    [InlineData("Custom/CullFrontOutline", "")]
    public void The_effect_shaders_are_built_in(string name, string keyword)
    {
        var s = Shader.Find(name);
        Assert.NotNull(s);
        Assert.Equal(name, s!.name);
        if (keyword.Length > 0) Assert.Contains(keyword, s.keywords);
    }

    /// <summary>
    /// The first read of material makes a copy and puts it on the renderer, so later reads of
    /// material and sharedMaterial both return that copy. Changing it leaves the shared material's
    /// colour at white.
    /// </summary>
    [Fact]
    public void A_renderer_makes_its_own_material_copy_once_and_leaves_the_shared_one_alone()
    {
        var shared = new Material(Shader.Find("Unlit/Color"));
        var r = MakeMesh("mesh", Vector3.Zero, shared);
        var own = r.material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, r.material);
        Assert.Same(own, r.sharedMaterial);
        own.color = Color.red;
        Assert.Equal(Color.white, shared.color);
        // The renderer owns the copy and destroys it with its object. The shared material may be
        // used by other renderers and has to survive.
        EngineObject.DestroyImmediate(r.sceneObject);
        Assert.True(own.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }
}
