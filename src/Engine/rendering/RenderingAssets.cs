using System.Text;

namespace Engine.Rendering;

using Engine.Content;

/// <summary>Installs the readers of the rendering assets: ".png" and ".jpg" textures, ".mat" materials, ".shader" shaders, ".mesh" and ".obj" meshes.</summary>
internal static class RenderingAssets
{
    internal static void Install()
    {
        AssetKinds.RegisterReader(".png", TextureReader.Read);
        AssetKinds.RegisterReader(".jpg", TextureReader.Read);
        AssetKinds.RegisterReader(".jpeg", TextureReader.Read);
        AssetKinds.RegisterReader(".mat", ReadMaterial);
        AssetKinds.RegisterReader(".shader", static s => new LoadedAsset(Shader.Parse(Text(s), s.path)));
        AssetKinds.RegisterReader(".mesh", ReadMesh);
        AssetKinds.RegisterReader(".obj", ReadMesh);
    }

    static string Text(AssetSource s) => Encoding.UTF8.GetString(s.data);

    static LoadedAsset ReadMesh(AssetSource s) => new(MeshFiles.Load(s.data, s.path));

    /// <summary>Textures of a material come from the open bundles or the built-in resources, like any asset reference.</summary>
    static LoadedAsset ReadMaterial(AssetSource s)
    {
        var material = Material.FromJson(Text(s), s.origin, static (path, sub) => AssetReferences.Resolve(path, sub, typeof(Texture), out _) as Texture);
        material.name = s.objectName;
        return new LoadedAsset(material);
    }
}
