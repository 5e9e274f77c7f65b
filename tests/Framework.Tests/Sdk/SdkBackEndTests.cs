/*
 * Checks how the two SDK back ends answer requests. EditorSDK makes up ad and login results and
 * calls back before the request returns, whereas AndroidSDK passes the request to the Java
 * activity through a bridge and stays silent until a result method such as NativeAdShowFinished or
 * OnLoginBack is called. A recording bridge takes the place of Java, so the tests can read the
 * class, method and arguments of a call. The last test goes through SDKManager, which picks the
 * Android back end when JavaBridge.current is set beforehand.
 */
using Framework;
using Engine.Core;
using Engine.Platform;

namespace Framework.Tests;

/// <summary>The editor back end's fabricated answers and the Android back end's Java calls.</summary>
public class SdkBackEndTests : EngineTest
{
    readonly List<string> received = new();

    public override void Dispose()
    {
        // The bridge is static state; left in place, it would make a facade created by a later
        // test choose the Android back end.
        JavaBridge.current = null;
        base.Dispose();
    }

    [Theory]
    [InlineData("RewardVideo")]
    [InlineData("Interstitial")]
    [InlineData("Banner")]
    [InlineData("Splash")]
    [InlineData("Native")]
    public void Editor_ads_answer_once_before_returning(string kind)
    {
        var sdk = new EditorSDK();
        Action<string> cb = received.Add;
        Action later;
        // Each case pairs a request with its own result method. The second result is held in
        // later, so it can be sent after the made-up answer has been checked.
        switch (kind)
        {
            case "RewardVideo": sdk.RewardVideoAdShow("s", cb); later = () => sdk.RewardVideoAdShowFinished("late"); break;
            case "Interstitial": sdk.InterstitialAdShow("s", cb); later = () => sdk.InterstitialAdShowFinished("late"); break;
            case "Banner": sdk.BannerAdShow("l", cb); later = () => sdk.BannerAdShowFinished("late"); break;
            case "Splash": sdk.SplashAdShow(cb); later = () => sdk.SplashAdShowFinished("late"); break;
            default: sdk.NativeAdShow("l", cb); later = () => sdk.NativeAdShowFinished("late"); break;
        }
        // No frame has been stepped yet, so the answer must have come from inside the request. Its
        // adInfo is a string containing JSON, not a nested object.
        Assert.Equal(new[] { """{"status":true,"adInfo":"{}"}""" }, received);
        later();
        // The made-up answer used up the callback, so the late result reaches nobody and the list
        // still has one entry.
        Assert.Single(received);
    }

    [Fact]
    public void Editor_login_answers_with_the_device_identifier_and_keeps_the_callback()
    {
        App.deviceUniqueIdentifier = "00112233445566778899aabbccddeeff";
        var sdk = new EditorSDK();
        sdk.Login("m", received.Add);
        // Unlike the ad callbacks, the login callback stays registered after its first answer, and
        // later text is passed on unchanged.
        sdk.LoginComplete("again");
        Assert.Equal(new[] { """{"result":true,"unionid":"00112233445566778899aabbccddeeff"}""", "again" }, received);
    }

    [Fact]
    public void Editor_other_logins_answer_with_an_empty_login_info_and_tolerate_no_callback()
    {
        var sdk = new EditorSDK();
        sdk.OnLogin("i", received.Add);
        sdk.OnAutoLogin("i", received.Add);
        // The null calls must neither throw nor add an answer, which leaves two entries from four
        // calls.
        sdk.OnLogin("i", null);
        sdk.OnAutoLogin("i", null);
        Assert.Equal(new[] { """{"loginInfo":"","status":0}""", """{"loginInfo":"","status":0}""" }, received);
    }

    /// <summary>
    /// Gives a back end that has already been initialised. Tests that expect a single recorded call
    /// also depend on Init recording none itself.
    /// </summary>
    static (AndroidSDK sdk, RecordingJavaBridge bridge) Android()
    {
        var bridge = new RecordingJavaBridge();
        var sdk = new AndroidSDK(bridge);
        sdk.Init();
        return (sdk, bridge);
    }

    /// <summary>
    /// Each row gives the operation chosen in the test's switch, the expected Java method and its
    /// arguments. The names differ for OnEventObject, which calls MobOnEventObj and passes only the
    /// key. NativeAdShow drops its argument, and the share calls pack their parameters into one
    /// JSON string, compared as text, so the property order matters.
    /// </summary>
    public static TheoryData<string, string, string[]> JavaCalls => new()
    {
        { "RequestPermission", "RequestPermission", new[] { "camera" } },
        { "DelayOnCreate", "DelayOnCreate", Array.Empty<string>() },
        { "OnEventObject", "MobOnEventObj", new[] { "K" } },
        { "Login", "Login", new[] { "m" } },
        { "LoginSuccess", "LoginSuccess", new[] { "m" } },
        { "LoginOut", "LoginOut", new[] { "m" } },
        { "OnLogin", "OnLogin", new[] { "info" } },
        { "OnAutoLogin", "OnAutoLogin", new[] { "info" } },
        { "RewardVideoAdShow", "RewardVideoAdShow", new[] { "s" } },
        { "InterstitialAdShow", "InterstitialAdShow", new[] { "s" } },
        { "BannerAdShow", "BannerAdShow", new[] { "L" } },
        { "BannerAdHide", "BannerAdHide", Array.Empty<string>() },
        { "SplashAdShow", "SplashAdShow", Array.Empty<string>() },
        { "NativeAdShow", "NativeAdShow", Array.Empty<string>() },
        { "InstallAPK", "InstallAPK", new[] { "/tmp/a.apk" } },
        { "RequestAPKInfo", "RequestAPKInfo", new[] { """{"identifier":"com.tumble.game"}""" } },
        { "GetDeviceInfo", "GetDeviceInfo", Array.Empty<string>() },
        { "openPersonalPrivacySettingWindow", "openPersonalPrivacySettingWindow", Array.Empty<string>() },
        { "WeChatShareUrl", "WeChatShareUrl", new[] { """{"scene":2,"url":"u","title":"t","description":"d","thumb":"th"}""" } },
        { "WeChatShareImage", "WeChatShareImage", new[] { """{"scene":1,"path":"P","thumb":"T"}""" } },
        { "OpenMore", "OpenMore", Array.Empty<string>() },
    };

    [Theory, MemberData(nameof(JavaCalls))]
    public void Android_requests_call_the_activity_with_the_right_method_and_argument(string operation, string method, string[] args)
    {
        // RequestAPKInfo takes no parameter and puts this identifier into its JSON, so it has to
        // be set before the call.
        Application.identifier = "com.tumble.game";
        var (sdk, bridge) = Android();
        Action<string> cb = received.Add;
        // An operation without a case here makes no call, so a row added to the table alone fails
        // at the single-call assertion.
        switch (operation)
        {
            case "RequestPermission": sdk.RequestPermission("camera"); break;
            case "DelayOnCreate": sdk.DelayOnCreate(); break;
            case "OnEventObject": sdk.OnEventObject("K", "V"); break;
            case "Login": sdk.Login("m", cb); break;
            case "LoginSuccess": sdk.LoginSuccess("m"); break;
            case "LoginOut": sdk.LoginOut("m"); break;
            case "OnLogin": sdk.OnLogin("info", cb); break;
            case "OnAutoLogin": sdk.OnAutoLogin("info", cb); break;
            case "RewardVideoAdShow": sdk.RewardVideoAdShow("s", cb); break;
            case "InterstitialAdShow": sdk.InterstitialAdShow("s", cb); break;
            case "BannerAdShow": sdk.BannerAdShow("L", cb); break;
            case "BannerAdHide": sdk.BannerAdHide(); break;
            case "SplashAdShow": sdk.SplashAdShow(cb); break;
            case "NativeAdShow": sdk.NativeAdShow("L", cb); break;
            case "InstallAPK": sdk.InstallAPK("/tmp/a.apk"); break;
            case "RequestAPKInfo": sdk.RequestAPKInfo(); break;
            case "GetDeviceInfo": sdk.GetDeviceInfo(cb); break;
            case "openPersonalPrivacySettingWindow": sdk.openPersonalPrivacySettingWindow(); break;
            case "WeChatShareUrl": sdk.WeChatShareUrl(2, "u", "t", "d", "th"); break;
            case "WeChatShareImage": sdk.WeChatShareImage(1, "P", "T"); break;
            case "OpenMore": sdk.OpenMore(); break;
        }
        var call = Assert.Single(bridge.calls);
        // The suffix shows that the call is made on the activity held by the player class, not on
        // the class itself.
        Assert.Equal(AndroidSDK.PlayerClassName + ".currentActivity", call.className);
        Assert.Equal(method, call.method);
        Assert.Equal(args, call.args);
        // Nothing is answered until the platform reports back.
        Assert.Empty(received);
    }

    [Fact]
    public void Android_native_ad_waits_for_its_result()
    {
        var (sdk, _) = Android();
        sdk.NativeAdShow("L", received.Add);
        Assert.Empty(received);
        // Calling the result method by hand plays the part of the platform reporting back; its
        // text reaches the callback unchanged.
        sdk.NativeAdShowFinished("done");
        Assert.Equal(new[] { "done" }, received);
    }

    [Fact]
    public void Android_login_back_logs_and_reaches_the_other_login_callback_every_time()
    {
        var (sdk, _) = Android();
        var plain = new List<string>();
        sdk.Login("m", plain.Add);
        sdk.OnAutoLogin("info", received.Add);
        // OnLoginBack serves the callback given to OnAutoLogin, not the one given to Login, and
        // keeps it registered: both a and b arrive in received while plain stays empty.
        sdk.OnLoginBack("a");
        sdk.OnLoginBack("b");
        Assert.Equal(new[] { "a", "b" }, received);
        Assert.Empty(plain);
        Assert.Contains(logLines, l => l.text == "OnLoginBack: a");
    }

    [Fact]
    public void With_a_bridge_the_facade_uses_the_android_back_end_and_answers_arrive_by_message()
    {
        var bridge = new RecordingJavaBridge();
        // Makes the bridge reply to GetDeviceInfo by sending DeviceInfo to the object named
        // SDKManager, so the reply takes the route by object and method name.
        bridge.AnswerWith("GetDeviceInfo", "SDKManager", "DeviceInfo", _ => """{"model":"phone"}""");
        // This must precede InstanceSDK, because the facade chooses its back end when it is
        // created.
        JavaBridge.current = bridge;
        SDKManager.InstanceSDK();
        var f = SDKManager.instance!;
        Assert.IsType<AndroidSDK>(f.sdk);

        f.GetDeviceInfo(received.Add);
        // The reply is queued as a message and not delivered inside the request; the following
        // step hands it over.
        Assert.Empty(received);
        Step();
        Assert.Equal(new[] { """{"model":"phone"}""" }, received);
    }
}
