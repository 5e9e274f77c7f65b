/*
 * Wraps one asset object handed in at construction, so nothing is fetched: done, progress and
 * error all follow from whether that object is still set.
 */
using Engine.Content;
using Engine.Core;

namespace Framework.Asset;

/// <summary>A loader for one asset addressed directly by an authoring tool; the running game makes none.</summary>
public sealed class EditorAsset : EngineAsyncAsset
{
    EngineObject? m_mainAsset;

    public EditorAsset(string url, EngineObject? mainAsset = null) : base(url) => m_mainAsset = mainAsset;

    public override bool isDone => m_mainAsset != null;

    public override float progress
    {
        get
        {
            m_progress = m_mainAsset != null ? 1f : 0f;
            return m_progress;
        }
    }

    public override string? error => m_mainAsset != null ? "" : "unknown error";
    public override string text => (m_mainAsset as TextAsset)?.text ?? "";
    public override byte[] bytes => (m_mainAsset as TextAsset)?.bytes ?? new byte[0];

    /// <summary>
    /// AsyncAsset calls this only on a BundleAsset, so polling a handle's isDone does not reach the
    /// throw.
    /// </summary>
    public override AssetRequest? LoadAssetAsync(string name) => throw new NotImplementedException();
    public override EngineObject? GetAsset(string name) => m_mainAsset;

    public override void Unload(bool unloadAllLoadedObjects = true)
    {
        base.Unload(unloadAllLoadedObjects);
        // Handles still holding the loader do not prevent this; afterwards isDone is false and
        // error reads "unknown error".
        m_mainAsset = null;
    }
}
