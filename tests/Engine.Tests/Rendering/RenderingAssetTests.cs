/*
 * Feeds small in-memory shaders, materials, meshes and images to AssetKinds.Read and checks the
 * objects that come back. The path's extension selects the reader, and its file name becomes the
 * name of the material, mesh or texture. Unlike direct parsing, a fault here does not throw: it is
 * logged with the asset's origin, and the result is either nothing or, for an image, a
 * placeholder.
 */
using System.Text;
using Engine.Content;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The rendering assets read through the content layer's asset readers, as bundles and resources read them.</summary>
public class RenderingAssetTests : EngineTest
{
    static LoadedAsset Read(string path, string text) => Read(path, Encoding.UTF8.GetBytes(text));
    /// <summary>
    /// The origin is the path with a bundle prefix, and the error tests expect each message to
    /// start with exactly that text.
    /// </summary>
    static LoadedAsset Read(string path, byte[] data) => AssetKinds.Read(new AssetSource(path, "ui.pakmo:" + path, data));

    [Fact]
    public void Shaders_materials_and_meshes_are_read_by_extension()
    {
        // The shader has to be read first: reading registers it by name, and the material below
        // finds it through "Custom/Glow".
        var shader = (Shader)Read("res/shader/glow.shader", "#pragma shader Custom/Glow\n#pragma property _Color color 1 1 0\n")!.main!;
        Assert.Same(shader, Shader.Find("Custom/Glow"));

        var material = (Material)Read("res/material/glow.mat", """{ "shader": "Custom/Glow", "colors": { "_Color": [0, 1, 0] } }""").main!;
        // The document's green replaces the shader's yellow default, and its three components gain
        // an alpha of 1.
        Assert.Equal(("glow", shader, new Color(0, 1, 0, 1)), (material.name, material.shader, material.color));

        var mesh = (Mesh)Read("res/mesh/tri.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n").main!;
        Assert.Equal(("tri", 3), (mesh.name, mesh.vertexCount));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("res/mesh/bad.obj", "f 1 2 3", "line 1")]
    [InlineData("res/material/bad.mat", "{ \"shader\": 3 }", "names no shader")]
    [InlineData("res/shader/bad.shader", "#pragma cull sideways", "unknown cull")]
    public void A_bad_rendering_asset_is_reported_with_its_origin_and_loads_as_nothing(string path, string text, string fault)
    {
        Assert.Null(Read(path, text).main);
        Assert.Contains(Errors, e => e.StartsWith("ui.pakmo:" + path) && e.Contains(fault));
    }

    [Fact]
    public void An_image_that_does_not_decode_loads_as_a_named_placeholder_with_its_sprite()
    {
        // Three bytes cannot form a valid image. The asset still loads as a 2 by 2 magenta texture
        // with a sprite named after the file, so things that refer to it keep working.
        var loaded = Read("res/ui/atlas/common.png", new byte[] { 9, 9, 9 });
        var texture = (Texture2D)loaded.main!;
        Assert.Equal(("common", 2, 2), (texture.name, texture.width, texture.height));
        Assert.Equal(new Color32(255, 0, 255, 255), texture.GetPixel32(1, 1));
        Assert.Same(texture, ((Sprite)loaded.FindSub("common")!).texture);
        Assert.Contains(Errors, e => e.StartsWith("ui.pakmo:res/ui/atlas/common.png") && e.Contains("placeholder"));
    }
}
