/*
 * Keeps the callbacks that link a request to the platform's later answer, and gives each operation
 * a default body that a back end can override. SDKManager creates one back end, calls Init on it
 * and then forwards script requests and platform answers here. A request such as RewardVideoAdShow
 * only fills its slot; the matching RewardVideoAdShowFinished empties the slot and passes the text
 * on. Each slot holds a single callback, so a second request made before the answer replaces the
 * first one's callback.
 */
namespace Framework;

/// <summary>
/// The contract of a platform back end. The base keeps the callbacks: requests store them, results
/// deliver them — one-shot for advertisements and device information, kept for privacy and login.
/// </summary>
public abstract class SDKBase
{
    Action<string>? m_privacyCallBack;
    /// <summary>
    /// The last text given to AgreePrivacy. Null or empty means no answer yet, which is what
    /// PrivacyListen tests.
    /// </summary>
    string? m_privacyState;
    Action<string>? m_loginCallBack;
    Action<string>? m_splashAdCallBack;
    Action<string>? m_rewardVideoAdCallBack;
    Action<string>? m_interstitialAdCallBack;
    Action<string>? m_bannerAdCallBack;
    Action<string>? m_nativeAdCallBack;
    Action<string>? m_deviceInfoCallBack;

    /// <summary>
    /// These properties reach the slots directly: setting one replaces the waiting callback without
    /// invoking it, and reading one does not empty it.
    /// </summary>
    public Action<string>? privacyCallBack { get => m_privacyCallBack; set => m_privacyCallBack = value; }
    public string? privacyState { get => m_privacyState; set => m_privacyState = value; }
    public Action<string>? loginCallBack { get => m_loginCallBack; set => m_loginCallBack = value; }
    public Action<string>? splashAdCallBack { get => m_splashAdCallBack; set => m_splashAdCallBack = value; }
    public Action<string>? rewardVideoAdCallBack { get => m_rewardVideoAdCallBack; set => m_rewardVideoAdCallBack = value; }
    public Action<string>? interstitialAdCallBack { get => m_interstitialAdCallBack; set => m_interstitialAdCallBack = value; }
    public Action<string>? bannerAdCallBack { get => m_bannerAdCallBack; set => m_bannerAdCallBack = value; }
    public Action<string>? nativeAdCallBack { get => m_nativeAdCallBack; set => m_nativeAdCallBack = value; }
    public Action<string>? deviceInfoCallBack { get => m_deviceInfoCallBack; set => m_deviceInfoCallBack = value; }

    /// <summary>
    /// Clears only the privacy pair; the login, advertisement and device slots keep what they hold.
    /// SDKManager runs this straight after construction, before any listener can be registered
    /// through it.
    /// </summary>
    public virtual void Init()
    {
        m_privacyCallBack = null;
        m_privacyState = null;
    }

    public virtual void SetDeviceUniqueIdentifier(string deviceUniqueIdentifier) => App.deviceUniqueIdentifier = deviceUniqueIdentifier;

    public virtual void RequestPermission(string permission) { }

    public virtual void AgreePrivacy(string msg)
    {
        // The answer is stored before the listener runs, so a listener that calls PrivacyListen
        // again already finds it.
        m_privacyState = msg;
        m_privacyCallBack?.Invoke(msg);
    }

    public virtual void DelayOnCreate() { }
    public virtual void OnEventObject(string eventkey, string eventValue) { }
    /// <summary>
    /// Only stores the callback and starts no login. An override that drops this step leaves
    /// LoginComplete with nothing to invoke, and a null callback removes the earlier listener.
    /// </summary>
    public virtual void Login(string msg, Action<string>? callback) => m_loginCallBack = callback;
    /// <summary>
    /// The slot is not emptied, so a second LoginComplete reaches the same callback again.
    /// </summary>
    public virtual void LoginComplete(string msg) => m_loginCallBack?.Invoke(msg);
    public virtual void LoginSuccess(string msg) { }
    public virtual void LoginOut(string msg) { }
    /// <summary>
    /// The base neither stores nor invokes this callback; an answer comes only from an override.
    /// </summary>
    public virtual void OnLogin(string loginInfo, Action<string>? callback) { }
    public virtual void OnAutoLogin(string loginInfo, Action<string>? callback) { }
    public virtual void OnLoginBack(string msg) { }
    public virtual void OnLoginSuccessed() { }
    public virtual void RewardVideoAdShow(string scenario, Action<string>? callback) => m_rewardVideoAdCallBack = callback;
    public virtual void RewardVideoAdShowFinished(string msg) => Deliver(ref m_rewardVideoAdCallBack, msg);
    public virtual void InterstitialAdShow(string scenario, Action<string>? callback) => m_interstitialAdCallBack = callback;
    public virtual void InterstitialAdShowFinished(string msg) => Deliver(ref m_interstitialAdCallBack, msg);
    public virtual void BannerAdShow(string layout, Action<string>? callback) => m_bannerAdCallBack = callback;
    public virtual void BannerAdShowFinished(string msg) => Deliver(ref m_bannerAdCallBack, msg);
    public virtual void BannerAdHide() { }
    public virtual void SplashAdShow(Action<string>? callback) => m_splashAdCallBack = callback;
    public virtual void SplashAdShowFinished(string msg) => Deliver(ref m_splashAdCallBack, msg);
    public virtual void NativeAdShow(string layout, Action<string>? callback) => m_nativeAdCallBack = callback;
    public virtual void NativeAdShowFinished(string msg) => Deliver(ref m_nativeAdCallBack, msg);
    public virtual void InstallAPK(string filePath) { }
    public virtual void RequestAPKInfo() { }
    public virtual void GetDeviceInfo(Action<string>? callback) => m_deviceInfoCallBack = callback;
    public virtual void DeviceInfo(string msg) => Deliver(ref m_deviceInfoCallBack, msg);
    public virtual void openPersonalPrivacySettingWindow() { }
    public virtual void WeChatShareUrl(int scene, string url, string title, string description, string thumbPath) { }
    public virtual void WeChatShareImage(int scene, string path, string thumbPath) { }
    public virtual void OpenMore() { }

    /// <summary>Listens for the privacy answer; an answer that already came is told at once as "true".</summary>
    public void PrivacyListen(Action<string>? callback)
    {
        // Stored even when the answer is already known, so a later AgreePrivacy still reaches this
        // listener.
        m_privacyCallBack = callback;
        if (!string.IsNullOrEmpty(m_privacyState)) callback?.Invoke("true");
    }

    /// <summary>One-shot delivery: the pending callback (if any) gets the text, and the slot is emptied either way.</summary>
    static void Deliver(ref Action<string>? slot, string msg)
    {
        var callback = slot;
        // Emptied before the call because the callback may request the next advertisement. That
        // request fills the slot again, and clearing it afterwards would lose the new callback.
        slot = null;
        callback?.Invoke(msg);
    }
}
