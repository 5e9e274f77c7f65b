using Framework;
using Engine.Core;
using Engine.Platform;

/// <summary>
/// The scripts' one door to the phone platform: requests go to the back end, and the platform's answers
/// come back through the result entry points, which it invokes by name on this object ("SDKManager").
/// </summary>
public sealed class SDKManager : Behaviour
{
    static SDKManager? m_instance;
    SDKBase? m_sdk;
    KeywordService? m_keywordService;
    bool m_keywordServiceRead;

    /// <summary>The facade, or null until <see cref="InstanceSDK"/> has run.</summary>
    public static SDKManager? instance => EngineObject.Exists(m_instance) ? m_instance : null;

    /// <summary>The back end in force.</summary>
    public SDKBase sdk => m_sdk ?? throw new InvalidOperationException("The SDK facade has no back end yet.");

    /// <summary>Creates the facade once; the Android back end where a Java bridge exists, else the editor one.</summary>
    public static void InstanceSDK()
    {
        if (instance != null) return;
        var so = new SceneObject(nameof(SDKManager));
        var facade = so.AddComponent<SDKManager>();
        m_instance = facade;
        so.MarkSurvive();
    }

    protected override void Awake()
    {
        m_sdk = JavaBridge.current is { } bridge ? new AndroidSDK(bridge) : new EditorSDK();
        m_sdk.Init();
    }

    protected override void OnDestroy()
    {
        if (m_instance == this) m_instance = null;
    }

    // ---- requests ----

    public void OnEventObject(string eventkey, string eventValue = "") => sdk.OnEventObject(eventkey, eventValue);
    public void Login(string msg, Action<string>? callback) => sdk.Login(msg, callback);
    public void LoginSuccess(string msg) => sdk.LoginSuccess(msg);
    public void LoginOut(string msg) => sdk.LoginOut(msg);
    public void OnLogin(string loginInfo, Action<string>? callback) => sdk.OnLogin(loginInfo, callback);
    public void OnAutoLogin(string loginInfo, Action<string>? callback) => sdk.OnAutoLogin(loginInfo, callback);
    public void PrivacyListen(Action<string>? callback) => sdk.PrivacyListen(callback);
    public void DelayOnCreate() => sdk.DelayOnCreate();
    public void RequestPermission(string permission) => sdk.RequestPermission(permission);
    public void RewardVideoAdShow(string scenario, Action<string>? callback) => sdk.RewardVideoAdShow(scenario, callback);
    public void InterstitialAdShow(string scenario, Action<string>? callback) => sdk.InterstitialAdShow(scenario, callback);
    public void BannerAdShow(string layout, Action<string>? callback) => sdk.BannerAdShow(layout, callback);
    public void BannerAdHide() => sdk.BannerAdHide();
    public void SplashAdShow(Action<string>? callback) => sdk.SplashAdShow(callback);
    public void NativeAdShow(string layout, Action<string>? callback) => sdk.NativeAdShow(layout, callback);
    public void InstallAPK(string filePath) => sdk.InstallAPK(filePath);
    public void GetDeviceInfo(Action<string>? callback) => sdk.GetDeviceInfo(callback);
    public void openPersonalPrivacySettingWindow() => sdk.openPersonalPrivacySettingWindow();
    public void WeChatShareUrl(int scene, string url, string title, string description, string thumbPath) => sdk.WeChatShareUrl(scene, url, title, description, thumbPath);
    public void WeChatShareImage(int scene, string path, string thumbPath) => sdk.WeChatShareImage(scene, path, thumbPath);
    public void OpenMore() => sdk.OpenMore();

    /// <summary>
    /// Asks the keyword service whether <paramref name="value"/> is free of forbidden words; the answer arrives
    /// through the script host. Without a usable service setting (reported once) the text counts as clean, as
    /// it does when the service cannot be reached.
    /// </summary>
    public void Keyword_Vendel(string value, Action<bool> callback)
    {
        if (!m_keywordServiceRead)
        {
            m_keywordServiceRead = true;
            m_keywordService = KeywordService.FromSettings();
        }
        if (m_keywordService == null) callback(true);
        else m_keywordService.Check(Lua.instance, value, callback);
    }

    // ---- result entry points (invoked by name by the platform layer) ----

    public void SetDeviceUniqueIdentifier(string deviceUniqueIdentifier) => sdk.SetDeviceUniqueIdentifier(deviceUniqueIdentifier);
    public void AgreePrivacy(string msg) => sdk.AgreePrivacy(msg);
    public void LoginComplete(string msg) => sdk.LoginComplete(msg);
    public void LoginBack(string msg) => sdk.OnLoginBack(msg);
    public void LoginSuccessed() => sdk.OnLoginSuccessed();
    public void RewardVideoAdShowFinished(string msg) => sdk.RewardVideoAdShowFinished(msg);
    public void InterstitialAdShowFinished(string msg) => sdk.InterstitialAdShowFinished(msg);
    public void BannerAdShowFinished(string msg) => sdk.BannerAdShowFinished(msg);
    public void SplashAdShowFinished(string msg) => sdk.SplashAdShowFinished(msg);
    public void NativeAdShowFinished(string msg) => sdk.NativeAdShowFinished(msg);
    public void DeviceInfo(string msg) => sdk.DeviceInfo(msg);
    public void QuitAPP(string msg) => Application.Quit();
}
