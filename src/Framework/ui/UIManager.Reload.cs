using Framework.Asset;

namespace Framework.UI;

/// <summary>Live reload of window templates for the development mode (tumble-player --watch).</summary>
public sealed partial class UIManager
{
    // The loads of replaced windows, held until their successors are shown: releasing them first would let the
    // bundles the templates depend on go, and the new loads would get their unloaded loaders back.
    readonly List<AsyncAsset> m_replaced = new();

    /// <summary>The template asset a window name loads, as <c>LoadUI</c> forms it.</summary>
    public static string TemplateAsset(string name) => (Const.LOADUI + name + ".prefab").ToLowerInvariant();

    /// <summary>
    /// Destroys every loaded window made from one of <paramref name="templates"/> (asset paths), so that its
    /// next show loads the template anew, and shows again, with their arguments, those that were shown.
    /// Returns the names of the windows shown again. A window still loading is left to land as it is.
    /// </summary>
    public List<string> ReopenWindows(IReadOnlySet<string> templates)
    {
        ReleaseReplaced();
        var assets = AssetManager.instance;
        m_scratch.Clear();
        foreach (var data in m_data.Values)
            if (data.uIState == UIState.Complete && templates.Contains(TemplateAsset(data.name))) m_scratch.Add(data);
        var again = new List<(string name, object?[] args)>();
        foreach (var data in m_scratch)
        {
            var uiBase = data.uiBase!;
            if (Exists(uiBase))
            {
                if (uiBase.uiState == Framework.UI.UIState.Show)
                {
                    again.Add((data.name, data.args));
                    uiBase.OnHide();
                }
                uiBase.OnUnload();
                Destroy(uiBase.sceneObject);
            }
            if (data.asyncAsset is { } handle)
            {
                // The next load of the template makes a loader of its own, which reads the new bundle file.
                assets.GetAllComplete().Remove(handle.url);
                m_replaced.Add(handle);
            }
            Forget(data);
        }
        m_scratch.Clear();
        if (again.Count == 0) ReleaseReplaced();
        var waiting = again.Count;
        foreach (var (name, args) in again)
            ShowUI(name, false, () => { if (--waiting == 0) ReleaseReplaced(); }, args);
        return again.Select(a => a.name).ToList();
    }

    void ReleaseReplaced()
    {
        foreach (var handle in m_replaced) AssetManager.instance.UnloadAsset(handle, true);
        m_replaced.Clear();
    }
}
