/*
 * Checks the SDKManager facade and the callback handling that back ends inherit from SDKBase. The
 * facade is a single object that survives scene loads and owns one back end, and platform results
 * can reach it by object and method name. Privacy and login callbacks stay registered, while ad
 * and device-info callbacks serve one result and give way to a newer request. PlainSDK adds
 * nothing to the base class, so those rules are seen without the editor's made-up answers.
 */
using Framework;
using Engine.Core;

namespace Framework.Tests;

/// <summary>The facade and the callback rules every back end shares.</summary>
public class SdkFacadeTests : EngineTest
{
    readonly List<string> received = new();

    /// <summary>
    /// The instance exists only once InstanceSDK has run. With no bridge set, its back end is the
    /// editor one, as the first test asserts.
    /// </summary>
    SDKManager Facade()
    {
        SDKManager.InstanceSDK();
        return SDKManager.instance!;
    }

    [Fact]
    public void InstanceSDK_twice_makes_one_surviving_facade_with_one_back_end()
    {
        SDKManager.InstanceSDK();
        var first = SDKManager.instance!;
        var backEnd = first.sdk;
        SDKManager.InstanceSDK();
        Assert.Same(first, SDKManager.instance);
        Assert.Same(backEnd, first.sdk);
        Assert.Equal("SDKManager", first.sceneObject.name);
        Assert.IsType<EditorSDK>(backEnd);

        Scenes.Load("Elsewhere");
        Assert.Same(first, SDKManager.instance);
    }

    [Fact]
    public void Privacy_answers_reach_a_listener_registered_before_them_as_given()
    {
        var f = Facade();
        f.PrivacyListen(received.Add);
        Assert.Empty(received);
        f.AgreePrivacy("A");
        f.AgreePrivacy("B");
        Assert.Equal(new[] { "A", "B" }, received);
        // The back end remembers the latest answer, which is how it can tell that a listener
        // registers late.
        Assert.Equal("B", f.sdk.privacyState);
    }

    [Fact]
    public void A_listener_registered_after_the_answer_is_told_true_at_once()
    {
        var f = Facade();
        f.AgreePrivacy("A");
        // A late listener receives the fixed text "true", not the stored "A", so it learns only
        // that an answer was given.
        f.PrivacyListen(received.Add);
        Assert.Equal(new[] { "true" }, received);
    }

    /// <summary>
    /// Each name selects a request and result pair in OneShot. DeviceInfo has no arm of its own and
    /// takes the default, as a misspelt name would.
    /// </summary>
    public static TheoryData<string> OneShotKinds => new() { "RewardVideo", "Interstitial", "Banner", "Splash", "Native", "DeviceInfo" };

    /// <summary>Request and result of one one-shot kind, on the plain contract (no fabricated answers).</summary>
    static (Action<SDKBase, Action<string>> request, Action<SDKBase, string> result) OneShot(string kind) => kind switch
    {
        "RewardVideo" => ((s, cb) => s.RewardVideoAdShow("x", cb), (s, m) => s.RewardVideoAdShowFinished(m)),
        "Interstitial" => ((s, cb) => s.InterstitialAdShow("x", cb), (s, m) => s.InterstitialAdShowFinished(m)),
        "Banner" => ((s, cb) => s.BannerAdShow("x", cb), (s, m) => s.BannerAdShowFinished(m)),
        "Splash" => ((s, cb) => s.SplashAdShow(cb), (s, m) => s.SplashAdShowFinished(m)),
        "Native" => ((s, cb) => s.NativeAdShow("x", cb), (s, m) => s.NativeAdShowFinished(m)),
        _ => ((s, cb) => s.GetDeviceInfo(cb), (s, m) => s.DeviceInfo(m)),
    };

    sealed class PlainSDK : SDKBase { }

    [Theory, MemberData(nameof(OneShotKinds))]
    public void A_one_shot_result_reaches_only_the_latest_request_and_only_once(string kind)
    {
        var (request, result) = OneShot(kind);
        var sdk = new PlainSDK();
        var first = new List<string>();
        request(sdk, first.Add);
        // The second request replaces the first callback, so r1 goes to received. Delivering r1
        // also clears that callback, and r2 is dropped.
        request(sdk, received.Add);
        result(sdk, "r1");
        result(sdk, "r2");
        Assert.Empty(first);
        Assert.Equal(new[] { "r1" }, received);
    }

    [Fact]
    public void Login_completions_keep_reaching_the_login_callback()
    {
        var sdk = new PlainSDK();
        sdk.Login("m", received.Add);
        sdk.LoginComplete("one");
        sdk.LoginComplete("two");
        Assert.Equal(new[] { "one", "two" }, received);
    }

    [Fact]
    public void Result_entry_points_are_reachable_by_name_on_the_facade_object()
    {
        var f = Facade();
        // The editor back end makes up no answer to this request, so the single entry checked
        // below comes from the message.
        f.GetDeviceInfo(received.Add);
        // The method is found by its name at run time, so renaming DeviceInfo,
        // SetDeviceUniqueIdentifier or QuitAPP would still compile but break delivery.
        SceneObject.Find("SDKManager")!.SendMessage("DeviceInfo", "{\"model\":\"x\"}");
        SceneObject.Find("SDKManager")!.SendMessage("SetDeviceUniqueIdentifier", "0123456789abcdef0123456789abcdef");
        Assert.Equal(new[] { "{\"model\":\"x\"}" }, received);
        Assert.Equal("0123456789abcdef0123456789abcdef", App.deviceUniqueIdentifier);

        SceneObject.Find("SDKManager")!.SendMessage("QuitAPP", "");
        Assert.True(EngineLoop.quitRequested);
    }
}
