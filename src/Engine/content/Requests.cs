namespace Engine.Content;

using Engine.Core;

/// <summary>Base of operations that finish over several frames; a routine can yield one to wait for it.</summary>
public abstract class AsyncOperation : IWaitCondition
{
    public virtual bool isDone => false;
    public virtual float progress => 0f;
    public bool keepWaiting => !isDone;
}

/// <summary>
/// Opening a bundle. The file is read and checked off the main thread; reading <see cref="bundle"/>
/// finishes the open at once. A missing or damaged file gives a null bundle.
/// </summary>
public sealed class BundleCreateRequest : AsyncOperation
{
    readonly PooledWork<Bundle?> m_work;
    volatile float m_progress;
    bool m_finished;
    Bundle? m_bundle;

    BundleCreateRequest(Func<BundleCreateRequest, Bundle?> open)
    {
        m_work = new PooledWork<Bundle?>(() => open(this));
    }

    internal static BundleCreateRequest FromFile(string path) =>
        new(r => Bundle.Open(path, Bundle.ReadFile(path, p => r.m_progress = p * 0.9f)));

    internal static BundleCreateRequest FromMemory(byte[] bytes, string origin) => new(_ => Bundle.Open(origin, () => bytes));

    public override bool isDone
    {
        get
        {
            if (!m_finished && m_work.isCompleted) Finish();
            return m_finished;
        }
    }

    public override float progress => isDone ? 1f : m_progress;

    /// <summary>The opened bundle, or null when it could not be opened; waits for the open to end.</summary>
    public Bundle? bundle
    {
        get
        {
            if (!m_finished) Finish();
            return m_bundle;
        }
    }

    void Finish()
    {
        m_finished = true;
        // Open never throws; registration happens here, on the main thread.
        m_bundle = Bundle.Register(m_work.result);
    }
}

/// <summary>
/// Loading one asset out of a bundle. The data is unpacked off the main thread; the object is built on the
/// main thread when <see cref="asset"/> is read, which also finishes the load at once.
/// </summary>
public sealed class AssetRequest : AsyncOperation, IPendingWork
{
    readonly Bundle m_bundle;
    readonly string m_assetName;
    // Made when the request is first polled or the next frame starts, whichever comes first: a request whose
    // asset is read at once (every synchronous load) unpacks here and never pays for pool work.
    PooledWork<Bundle.RawAsset?>? m_unpack;
    readonly bool m_needsUnpack;
    bool m_finished;
    EngineObject? m_asset;
    string? m_error;

    internal AssetRequest(Bundle bundle, string assetName)
    {
        m_bundle = bundle;
        m_assetName = assetName;
        // Nothing to unpack when the asset is already loaded, missing or the bundle cannot give it.
        m_needsUnpack = bundle.NeedsUnpack(assetName);
        if (m_needsUnpack) PendingWork.Add(this);
    }

    void IPendingWork.Start() => Unpacking()?.Start();

    PooledWork<Bundle.RawAsset?>? Unpacking()
    {
        if (m_finished || !m_needsUnpack) return m_unpack;
        if (m_unpack == null)
        {
            var bundle = m_bundle;
            var name = m_assetName;
            m_unpack = new PooledWork<Bundle.RawAsset?>(() => bundle.Unpack(name), pending: false);
        }
        return m_unpack;
    }

    public override bool isDone => m_finished || !m_needsUnpack || Unpacking()!.isCompleted;

    public override float progress => isDone ? 1f : 0f;

    /// <summary>The loaded asset, or null when the bundle lacks it.</summary>
    public EngineObject? asset
    {
        get
        {
            if (!m_finished)
            {
                m_finished = true;
                // Unpacked here unless a pool thread has it already.
                var raw = m_unpack?.result;
                m_asset = m_bundle.LoadEntry(m_assetName, raw, out m_error)?.main;
            }
            return m_asset;
        }
    }

    /// <summary>Null unless the asset's data could not be unpacked (a damaged or oversized entry); finishes the load.</summary>
    public string? error
    {
        get
        {
            _ = asset;
            return m_error;
        }
    }
}
