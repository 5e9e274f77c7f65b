namespace Framework.Asset;

/// <summary>The usual ways into the asset manager: asset and file loads, windows and Lua modules.</summary>
public static class AssetExtensions
{
    /// <summary>
    /// Loads an asset by its lower-cased path; asynchronously the callback runs from a later frame step,
    /// synchronously at once. With the mode flag off nothing happens and null is returned.
    /// </summary>
    public static AsyncAsset? LoadAsset(this AssetManager self, string path, Action<bool, AsyncAsset>? complete, bool async = true, bool abModeOrLua = true)
    {
        if (!abModeOrLua) return null;
        path = path.ToLowerInvariant();
        if (async) return self.AssetBundleAsyncLoad(path, complete);
        var handle = self.AssetBundleLoad(path);
        complete?.Invoke(string.IsNullOrEmpty(handle.engineAsyncAsset.error), handle);
        return handle;
    }

    /// <summary>As <see cref="LoadAsset"/>, for a plain file fetched by a web request.</summary>
    public static AsyncAsset? LoadFileAsset(this AssetManager self, string path, Action<bool, AsyncAsset>? complete, bool async = true, bool abModeOrLua = true)
    {
        if (!abModeOrLua) return null;
        path = path.ToLowerInvariant();
        if (async) return self.FileAssetAsyncLoad(path, complete);
        var handle = self.FileAssetLoad(path);
        complete?.Invoke(string.IsNullOrEmpty(handle.engineAsyncAsset.error), handle);
        return handle;
    }

    /// <summary>Loads the window template "res/ui/prefab/NAME.prefab".</summary>
    public static AsyncAsset? LoadUI(this AssetManager self, string name, Action<bool, AsyncAsset>? complete, bool async = true) =>
        self.LoadAsset(Const.LOADUI + name + ".prefab", complete, async, App.abMode);

    /// <summary>Loads the Lua module file "res/lua/NAME.bytes" (scrambled).</summary>
    public static AsyncAsset? LoadLua(this AssetManager self, string name, Action<bool, AsyncAsset>? complete, bool async = true) =>
        self.LoadAsset(Const.LOADLUA + name + ".bytes", complete, async, App.abLua);
}
