using Framework;
using Framework.Asset;
using Framework.Pool;
using Engine.Content;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;

// Assets, pools and effects, forwarded to the asset loader, the pools and the UI effects.
public static partial class LuaHelper
{
    const string EffectMaterial = "UI/UIEffect";

    /// <summary>
    /// Opens a bundle from bytes, hands <paramref name="action"/> the asset <paramref name="name"/> of it, then
    /// unloads the bundle with everything loaded from it, also when the action raises.
    /// </summary>
    public static void AssetBundleLoadFromMemory(byte[] data, string name, Action<EngineObject?>? action)
    {
        var bundle = Bundle.LoadFromMemory(data) ?? throw new InvalidDataException($"AssetBundleLoadFromMemory: the bytes given for '{name}' are not a bundle.");
        try
        {
            var asset = bundle.LoadAsset(name);
            action?.Invoke(asset);
        }
        finally { bundle.Unload(true); }
    }

    public static AsyncAsset AssetBundleLoad(string path) => AssetManager.instance.AssetBundleLoad(path);

    public static AsyncAsset AssetBundleAsyncLoad(string path, Action<bool, AsyncAsset>? complete) =>
        AssetManager.instance.AssetBundleAsyncLoad(path, complete);

    public static AsyncAsset? LoadAsset(string name, Action<bool, AsyncAsset>? complete, bool async = true) =>
        AssetManager.instance.LoadAsset(name, complete, async, App.abMode);

    public static AsyncAsset FileAssetLoad(string path) => AssetManager.instance.FileAssetLoad(path);

    public static AsyncAsset FileAssetAsyncLoad(string path, Action<bool, AsyncAsset>? complete) =>
        AssetManager.instance.FileAssetAsyncLoad(path, complete);

    public static void UnloadAsset(AsyncAsset? asset, bool unloadAllLoadedObjects) =>
        AssetManager.instance.UnloadAsset(asset, unloadAllLoadedObjects);

    public static void UnloadAssets(bool unloadAllLoadedObjects = true) => AssetManager.instance.UnloadAsset(unloadAllLoadedObjects);

    public static void LoadFromPool(string name, Action<SceneObject?>? complete, bool async = true) =>
        AssetPool.instance.LoadFromPool(name, complete, async);

    public static void UnloadToPool(SceneObject? go) => AssetPool.instance.UnloadToPool(go);

    public static AsyncAsset? LoadAssetFromPool(string name, Action<bool, AsyncAsset?>? complete, bool async = true) =>
        AssetPool.instance.LoadAssetFromPool(name, complete, async);

    public static void LoadObjectFromPool(string name, Action<EngineObject?>? complete, bool async = true) =>
        AssetPool.instance.LoadObjectFromPool(name, complete, async);

    public static void InitShader(EngineObject?[]? objects) => ShaderPool.instance.Init(objects);

    public static Shader? GetShader(string name) => ShaderPool.instance.GetShader(name);

    public static void InitMaterial(EngineObject?[]? objects) => MaterialPool.instance.Init(objects);

    /// <summary>Grey on, or off for a graphic that wears the effect material (others are left as they are).</summary>
    public static void SetGray(Graphic? graphic, bool enable, float power = 1f)
    {
        if (graphic == null) return;
        if (enable || graphic.material.name == EffectMaterial) UIEffectIns.SetGrayEffect(graphic, enable, power);
    }

    /// <summary><see cref="SetGray"/> for every UI graphic under <paramref name="go"/>, inactive ones included.</summary>
    public static void SetGrayInChildren(SceneObject? go, bool enable, float power = 1f)
    {
        if (!EngineObject.Exists(go)) return;
        foreach (var g in go!.GetComponentsInChildren<Graphic>(true)) SetGray(g, enable, power);
    }

    /// <summary>A red outline of width 16 around the first skeletal animation under <paramref name="go"/>, or off.</summary>
    public static void SetMorduOutline(SceneObject? go, bool outline)
    {
        if (!EngineObject.Exists(go)) return;
        UIEffectIns.SetMorduOutline(go!.GetComponentInChildren<SkeletonRenderer>(true), outline, Color.red, 16f);
    }

    public static void SetCutFontOutline(SceneObject? go, bool outline, Color color, float outlineWidth = 6f) =>
        UIEffectIns.SetCutFontOutline(go, outline, color, outlineWidth);
}
