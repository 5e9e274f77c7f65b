/*
 * Turns each SDK request into a named call with string arguments on the phone's running activity.
 * Init must come first: it fetches the activity that Call needs, and a request made before it
 * throws. Answers are not return values: callbacks stay on the C# side, handed to the base class
 * or kept in m_loginCallback, and the answer to OnLogin or OnAutoLogin is delivered through
 * OnLoginBack.
 */
using Engine.Core;
using Engine.Platform;

namespace Framework;

/// <summary>The phone back end: each request becomes a call on the running activity through the Java bridge.</summary>
public sealed class AndroidSDK : SDKBase
{
    /// <summary>The player class of the phone build, which holds the running activity.</summary>
    public const string PlayerClassName = "com.tumble.player.TumblePlayerActivity";

    readonly IJavaBridge m_bridge;
    IJavaClass? m_javaClass;
    IJavaObject? m_javaObject;
    /// <summary>
    /// One slot shared by OnLogin and OnAutoLogin: the later request replaces the earlier callback,
    /// and passing null clears it. OnLoginBack does not empty it, so a second answer reaches the
    /// same callback again.
    /// </summary>
    Action<string>? m_loginCallback;

    public AndroidSDK(IJavaBridge bridge) => m_bridge = bridge;

    public override void Init()
    {
        m_javaClass = m_bridge.JavaClass(PlayerClassName);
        m_javaObject = m_javaClass.GetStaticObject("currentActivity");
    }

    /// <summary>
    /// Arguments are strings only, so a request with several fields packs them into one JSON string
    /// first. Without an activity the request throws instead of being dropped silently.
    /// </summary>
    void Call(string method, params string[] args)
    {
        if (m_javaObject == null) throw new InvalidOperationException("The Android back end has no activity: Init has not run or the player class has no current activity.");
        m_javaObject.Call(method, args);
    }

    public override void RequestPermission(string permission) => Call("RequestPermission", permission);

    public override void DelayOnCreate() { base.DelayOnCreate(); Call("DelayOnCreate"); }

    public override void OnEventObject(string eventkey, string eventValue) => Call("MobOnEventObj", eventkey);

    /// <summary>
    /// The base method runs before the Java call, here and in the other overrides that use both, so
    /// it has the callback before an answer can come. If Call throws, the base part has already
    /// happened.
    /// </summary>
    public override void Login(string msg, Action<string>? callback) { base.Login(msg, callback); Call("Login", msg); }

    public override void LoginSuccess(string msg) => Call("LoginSuccess", msg);

    public override void LoginOut(string msg) => Call("LoginOut", msg);

    /// <summary>
    /// The callback is stored before the call, so an answer that arrives while the Java method is
    /// still running finds it.
    /// </summary>
    public override void OnLogin(string loginInfo, Action<string>? callback) { m_loginCallback = callback; Call("OnLogin", loginInfo); }

    public override void OnAutoLogin(string loginInfo, Action<string>? callback) { m_loginCallback = callback; Call("OnAutoLogin", loginInfo); }

    public override void OnLoginBack(string msg)
    {
        base.OnLoginBack(msg);
        Log.Info("OnLoginBack: " + msg);
        m_loginCallback?.Invoke(msg);
    }

    public override void RewardVideoAdShow(string scenario, Action<string>? callback) { base.RewardVideoAdShow(scenario, callback); Call("RewardVideoAdShow", scenario); }

    public override void InterstitialAdShow(string scenario, Action<string>? callback) { base.InterstitialAdShow(scenario, callback); Call("InterstitialAdShow", scenario); }

    public override void BannerAdShow(string layout, Action<string>? callback) { base.BannerAdShow(layout, callback); Call("BannerAdShow", layout); }

    public override void BannerAdHide() { base.BannerAdHide(); Call("BannerAdHide"); }

    public override void SplashAdShow(Action<string>? callback) { base.SplashAdShow(callback); Call("SplashAdShow"); }

    public override void NativeAdShow(string layout, Action<string>? callback) { base.NativeAdShow(layout, callback); Call("NativeAdShow"); }

    public override void InstallAPK(string filePath) => Call("InstallAPK", filePath);

    public override void RequestAPKInfo() =>
        Call("RequestAPKInfo", PayloadJson.Write(w => w.Text("identifier", Application.identifier)));

    public override void GetDeviceInfo(Action<string>? callback) { base.GetDeviceInfo(callback); Call("GetDeviceInfo"); }

    public override void openPersonalPrivacySettingWindow() { base.openPersonalPrivacySettingWindow(); Call("openPersonalPrivacySettingWindow"); }

    /// <summary>
    /// The fields travel as one JSON argument in which scene stays a number: scene 1 is written as
    /// "scene":1, not "scene":"1".
    /// </summary>
    public override void WeChatShareUrl(int scene, string url, string title, string description, string thumbPath) =>
        Call("WeChatShareUrl", PayloadJson.Write(w =>
        {
            w.WriteNumber("scene", scene);
            w.Text("url", url);
            w.Text("title", title);
            w.Text("description", description);
            w.Text("thumb", thumbPath);
        }));

    public override void WeChatShareImage(int scene, string path, string thumbPath) =>
        Call("WeChatShareImage", PayloadJson.Write(w =>
        {
            w.WriteNumber("scene", scene);
            w.Text("path", path);
            w.Text("thumb", thumbPath);
        }));

    public override void OpenMore() => Call("OpenMore");
}
