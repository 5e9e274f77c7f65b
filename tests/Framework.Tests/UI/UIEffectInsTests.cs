/*
 * Switches grey, pixel, blur and outline effects on and off through UIEffectIns and checks which
 * material each graphic or renderer ends up with. Small builders make an image, a skeleton or a
 * mesh with a known material, and the tests then compare materials by identity, since sharing,
 * reuse and destruction are what matter. UI effects stay on one effect material and differ by
 * shader keywords. Outlines swap materials, so those tests also check that the replaced ones are
 * destroyed and that a game's own material comes back.
 */
using Framework.Pool;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;

namespace Framework.Tests.UI;

/// <summary>Material effects on real graphics and renderers with the engine's built-in effect shaders.</summary>
public sealed class UIEffectInsTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so App.Init runs before every one of them.
    /// </summary>
    public UIEffectInsTests() => App.Init(new AppInfo());

    static Image NewImage()
    {
        var so = new SceneObject("Image");
        so.AddComponent<RectTransform>();
        return so.AddComponent<Image>();
    }

    [Fact]
    public void Grey_twice_makes_one_effect_material_carrying_the_graphics_properties()
    {
        var image = NewImage();
        var own = new Material(Shader.Find("UI/Default")) { color = new Color(1, 0, 0, 1) };
        image.material = own;
        UIEffectIns.SetGrayEffect(image, true, 0.5f);
        var effect = image.material;
        // The effect material is named after its shader, and the colour of the graphic's former
        // material has been carried over to it.
        Assert.Equal("UI/UIEffect", effect.name);
        Assert.Equal(new Color(1, 0, 0, 1), effect.color);
        UIEffectIns.SetGrayEffect(image, true, 0.8f);
        // The second call finds the effect material already in place and only changes its value,
        // from 0.5 to 0.8.
        Assert.Same(effect, image.material);
        Assert.Equal(0.8f, effect.GetFloat("_TonePower"));
        Assert.True(effect.IsKeywordEnabled("TONE_GRAY"));
        UIEffectIns.SetGrayEffect(image, false);
        // Switching off clears the keyword but leaves the effect material on the graphic; the
        // former material is not put back.
        Assert.False(effect.IsKeywordEnabled("TONE_GRAY"));
        Assert.Same(effect, image.material);
        // The graphic's own material was the game's: it is not destroyed.
        Assert.True(EngineObject.Exists(own));
    }

    /// <summary>
    /// The first string of a row is only the message shown on failure. Pixel and blur exclude each
    /// other with the later call winning, while grey is independent of both.
    /// </summary>
    public static TheoryData<string, string[], string[]> Switches => new()
    {
        // calls in order (effect:on), keywords on after them
        { "pixel turns blur off", new[] { "blur:1", "pixel:1" }, new[] { "EFFECT_PIXEL" } },
        { "blur turns pixel off", new[] { "pixel:1", "blur:1" }, new[] { "EFFECT_BLUR" } },
        { "grey combines with either", new[] { "grey:1", "blur:1" }, new[] { "TONE_GRAY", "EFFECT_BLUR" } },
        { "off leaves the others", new[] { "grey:1", "pixel:1", "grey:0" }, new[] { "EFFECT_PIXEL" } },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Effects_switch_keywords_on_one_material(string what, string[] calls, string[] on)
    {
        var image = NewImage();
        foreach (var call in calls)
        {
            // "blur:1" splits into the effect "blur" and enabled = true; any ending other than
            // ":1" means off.
            var (effect, enabled) = (call.Split(':')[0], call.EndsWith(":1"));
            switch (effect)
            {
                case "grey": UIEffectIns.SetGrayEffect(image, enabled, 1f); break;
                case "pixel": UIEffectIns.SetPixelEffect(image, enabled, 0.5f); break;
                case "blur": UIEffectIns.SetBlurEffect(image, enabled, 0.5f); break;
            }
        }
        // Both sides are sorted because keyword order does not matter, and compared in full, so a
        // keyword left on by an earlier call fails the case too.
        Assert.True(on.OrderBy(k => k).SequenceEqual(image.material.shaderKeywords.OrderBy(k => k)), what);
    }

    [Fact]
    public void A_copy_of_a_grey_graphic_greys_and_clears_on_its_own()
    {
        var image = NewImage();
        UIEffectIns.SetGrayEffect(image, true, 1f);
        // A copy (a list card made from a bound one) arrives holding the original's effect material.
        var copy = EngineObject.Instantiate(image.sceneObject).GetComponent<Image>()!;
        // Instantiating copies the reference, so at this point changing the material through one
        // image would change both.
        Assert.Same(image.material, copy.material);

        // Even switching off must first give the copy a material of its own, or the original would
        // lose its grey as well.
        UIEffectIns.SetGrayEffect(copy, false);
        Assert.NotSame(image.material, copy.material);
        Assert.True(image.material.IsKeywordEnabled("TONE_GRAY"), "the original stays grey");
        Assert.False(copy.material.IsKeywordEnabled("TONE_GRAY"));
        Assert.True(EngineObject.Exists(image.material), "the original's material is not destroyed");

        // From then on each keeps its own.
        var own = copy.material;
        // The copy's material belongs to it by now, so it is reused instead of being made anew.
        UIEffectIns.SetGrayEffect(copy, true, 1f);
        Assert.Same(own, copy.material);
        Assert.True(image.material.IsKeywordEnabled("TONE_GRAY"));
    }

    [Fact]
    public void A_missing_shader_is_logged_every_time_and_changes_nothing()
    {
        var image = NewImage();
        var before = image.material;
        // Called without and with a graphic: both return null and each logs its own line, hence
        // the count of two, and the image keeps the material it had.
        Assert.Null(UIEffectIns.GetMaterial("No/Such"));
        Assert.Null(UIEffectIns.GetMaterial("No/Such", image));
        Assert.Equal(2, Errors.Count(e => e == "Not find shader:No/Such"));
        Assert.Same(before, image.material);
    }

    /// <summary>
    /// Hands the primary material back because customMaterialOverride is keyed by it. Refresh comes
    /// after the assignment so the renderer is built with that material.
    /// </summary>
    static SkeletonRenderer NewSkeleton(out Material primary)
    {
        var so = new SceneObject("Hero");
        var skeleton = so.AddComponent<SkeletonRenderer>();
        primary = new Material(Shader.Find("Mordu/Skeleton")) { color = new Color(0, 1, 0, 1) };
        skeleton.primaryMaterial = primary;
        skeleton.Refresh();
        return skeleton;
    }

    [Fact]
    public void Skeletal_outline_on_twice_keeps_one_material_and_off_destroys_it()
    {
        var skeleton = NewSkeleton(out var primary);
        // The outline is not written to primaryMaterial but entered as its override, and it takes
        // over the primary's colour.
        UIEffectIns.SetMorduOutline(skeleton, true, new Color(1, 0, 0, 1), 8f);
        var outline = skeleton.customMaterialOverride[primary];
        Assert.Equal("Mordu/Outline/Skeleton", outline.name);
        Assert.Equal(new Color(0, 1, 0, 1), outline.color);
        Assert.Same(outline, skeleton.meshRenderer.sharedMaterial);

        UIEffectIns.SetMorduOutline(skeleton, true, new Color(0, 0, 1, 1), 4f);
        Assert.Same(outline, skeleton.customMaterialOverride[primary]);
        var block = new PropertyBlock();
        skeleton.meshRenderer.GetPropertyBlock(block);
        // Colour and width live in the renderer's property block, not in the material, which is
        // why new settings (blue, width 4 instead of 8) need no new material.
        Assert.Equal((new Color(0, 0, 1, 1), 4f, 0.25f), (block.GetColor("_OutlineColor"), block.GetFloat("_OutlineWidth"), block.GetFloat("_ThresholdEnd")));

        // Off does not remove the override: a plain skeleton material takes the outline's place
        // under the same key, and the outline is destroyed.
        UIEffectIns.SetMorduOutline(skeleton, false, Color.white);
        var plain = skeleton.customMaterialOverride[primary];
        Assert.Equal("Mordu/Skeleton", plain.name);
        Assert.False(EngineObject.Exists(outline));
        Assert.Same(plain, skeleton.meshRenderer.sharedMaterial);
        // Off again changes nothing; on again replaces the plain stand-in, which goes too.
        UIEffectIns.SetMorduOutline(skeleton, false, Color.white);
        Assert.Same(plain, skeleton.customMaterialOverride[primary]);
        UIEffectIns.SetMorduOutline(skeleton, true, Color.white);
        Assert.False(EngineObject.Exists(plain));
    }

    [Fact]
    public void Mesh_outline_off_gives_each_renderer_its_own_material_back()
    {
        // Two visible meshes with different materials show that each gets its own back; the third
        // is inactive and must be left alone.
        var root = new SceneObject("Item");
        var textured = new Material(Shader.Find("Unlit/Texture")) { name = "Crate" };
        var lit = new Material(Shader.Find("Mobile/Diffuse")) { name = "Gem" };
        var a = Mesh(root, "A", textured);
        var b = Mesh(root, "B", lit);
        var hidden = Mesh(root, "Hidden", lit);
        hidden.sceneObject.SetActive(false);

        UIEffectIns.SetCutFontOutline(root, true, new Color(1, 1, 0, 1), 3f);
        var outlineA = a.sharedMaterial!;
        Assert.Equal("Custom/CullFrontOutline", outlineA.name);
        Assert.Equal(3f, outlineA.GetFloat("_OutlineWidth"));
        Assert.Same(lit, hidden.sharedMaterial);
        // Already on, so the outline material is kept; a new one here would leave the first
        // without an owner.
        UIEffectIns.SetCutFontOutline(root, true, Color.white);
        Assert.Same(outlineA, a.sharedMaterial);

        UIEffectIns.SetCutFontOutline(root, false, Color.white);
        Assert.Same(textured, a.sharedMaterial);
        Assert.Same(lit, b.sharedMaterial);
        Assert.False(EngineObject.Exists(outlineA));
        // A second off has nothing to restore and must not replace the material already given
        // back.
        UIEffectIns.SetCutFontOutline(root, false, Color.white);
        Assert.Same(textured, a.sharedMaterial);

        // Every drag switches it again: no outline material is left behind.
        for (var i = 0; i < 5; i++)
        {
            UIEffectIns.SetCutFontOutline(root, true, Color.white);
            var made = a.sharedMaterial!;
            UIEffectIns.SetCutFontOutline(root, false, Color.white);
            Assert.False(EngineObject.Exists(made));
        }
    }

    [Fact]
    public void A_mesh_that_came_with_the_outline_falls_back_to_the_plain_mesh_shader()
    {
        // This renderer never had another material to go back to, so off picks a default shader
        // and keeps the blue colour.
        var root = new SceneObject("Item");
        var r = Mesh(root, "A", new Material(Shader.Find("Custom/CullFrontOutline")) { color = new Color(0, 0, 1, 1) });
        UIEffectIns.SetCutFontOutline(root, false, Color.white);
        Assert.Equal("Mobile/Diffuse", r.sharedMaterial!.name);
        Assert.Equal(new Color(0, 0, 1, 1), r.sharedMaterial.color);
    }

    /// <summary>
    /// Sets sharedMaterial, so the tests can compare the very object passed in, as B and Hidden do
    /// with one shared material.
    /// </summary>
    static MeshRenderer Mesh(SceneObject parent, string name, Material material)
    {
        var so = new SceneObject(name);
        so.transform.SetParent(parent.transform, false);
        so.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
        var r = so.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }
}
