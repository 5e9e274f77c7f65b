using Engine.Content;
using Engine.Core;
using Engine.Net;

namespace Framework.Asset;

/// <summary>The loader of one plain file, fetched by a web request (from disk or the network).</summary>
public sealed class FileAsset : EngineAsyncAsset
{
    WebRequest? m_webRequest;
    readonly bool m_mapped;
    // Set when a mapped name was refused for leaving the asset folders; the load then ends as failed.
    bool m_refused;

    /// <param name="mapped">True when the url came from the mapping rather than from the caller.</param>
    public FileAsset(string url, bool mapped = false) : base(url) => m_mapped = mapped;

    public override bool isDone => m_refused || (m_webRequest != null && m_webRequest.isDone);
    public override float progress => m_webRequest?.downloadProgress ?? 0f;
    public override string? error => m_webRequest == null ? "unknown error" : m_webRequest.error;
    public override string text => m_webRequest?.text ?? "";
    public override byte[] bytes => m_webRequest?.data ?? new byte[0];

    public override void AsyncLoad()
    {
        m_loadState = LoadState.Loading;
        // A name the mapping supplied must stay inside the asset folders; a caller's own path is its business.
        var file = m_mapped && !m_url.StartsWith("http", StringComparison.Ordinal) ? AssetPaths.Resolve(m_url) : PathUtil.GetRealUrl(m_url);
        if (file == null) { m_refused = true; return; }
        m_webRequest = WebRequest.Get(file);
        m_webRequest.Send();
    }

    public override void Complete() => m_loadState = LoadState.Complete;
    public override AssetRequest? LoadAssetAsync(string name) => null;
    public override EngineObject? GetAsset(string name) => null;

    /// <summary>Releases the request; the state stays as it was.</summary>
    public override void Unload(bool unloadAllLoadedObjects = true)
    {
        if (isUnloaded || m_webRequest == null) return;
        m_webRequest.Dispose();
        m_webRequest = null;
    }
}
