/*
 * Answers login and advertisement requests within the request itself, with fixed or locally built
 * JSON, so callers can run without a phone. Advertisement methods register the callback with the
 * base class and then report the finish through it; login methods invoke the callback directly.
 * Callers must therefore be ready for the answer before the request returns.
 */
namespace Framework;

/// <summary>The back end for runs without a Java layer: login and advertisements are answered at once.</summary>
public sealed class EditorSDK : SDKBase
{
    /// <summary>
    /// Gives {"status":true,"adInfo":"{}"}: adInfo is a string holding JSON text, not a nested
    /// object, so a reader has to parse it separately.
    /// </summary>
    static readonly string g_adAnswer = PayloadJson.Write(w => { w.WriteBoolean("status", true); w.WriteString("adInfo", "{}"); });
    static readonly string g_loginInfo = PayloadJson.Write(w => { w.WriteString("loginInfo", ""); w.WriteNumber("status", 0); });

    Action<string>? m_loginCallback;

    public override void Login(string msg, Action<string>? callback)
    {
        base.Login(msg, callback);
        var answer = PayloadJson.Write(w => { w.WriteBoolean("result", true); w.Text("unionid", App.deviceUniqueIdentifier); });
        callback?.Invoke(answer);
    }

    public override void OnLogin(string loginInfo, Action<string>? callback)
    {
        m_loginCallback = callback;
        m_loginCallback?.Invoke(g_loginInfo);
    }

    public override void OnAutoLogin(string loginInfo, Action<string>? callback) => callback?.Invoke(g_loginInfo);

    /// <summary>
    /// The order matters: the base method must receive the callback before the finish is reported.
    /// </summary>
    public override void SplashAdShow(Action<string>? callback) { base.SplashAdShow(callback); SplashAdShowFinished(g_adAnswer); }

    public override void RewardVideoAdShow(string scenario, Action<string>? callback) { base.RewardVideoAdShow(scenario, callback); RewardVideoAdShowFinished(g_adAnswer); }

    public override void InterstitialAdShow(string scenario, Action<string>? callback) { base.InterstitialAdShow(scenario, callback); InterstitialAdShowFinished(g_adAnswer); }

    public override void NativeAdShow(string layout, Action<string>? callback) { base.NativeAdShow(layout, callback); NativeAdShowFinished(g_adAnswer); }

    public override void BannerAdShow(string layout, Action<string>? callback) { base.BannerAdShow(layout, callback); BannerAdShowFinished(g_adAnswer); }
}
