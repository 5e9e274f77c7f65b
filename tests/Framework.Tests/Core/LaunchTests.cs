/*
 * Boots the Launch component in a bare scene and checks what it sets up: the App record, the log
 * switch, the screen's sleep setting and the scheduler, which it also advances frame by frame.
 * Boot builds the object inactive, fills its record and then activates it, and Step plays the
 * frames. The scheduler is a singleton shared by the tests, so it is emptied before and after each
 * one. The last tests cover the splash object and the component that keeps its object across scene
 * changes.
 */
using Framework.Event;
using Engine.Core;

namespace Framework.Tests.Core;

public sealed class LaunchTests : EngineTest
{
    public LaunchTests()
    {
        Schedule.instance.UnSchedule();
        // Starts from the system setting so that NeverSleep, checked after a boot, can only come
        // from the boot.
        Screen.sleepTimeout = Screen.SystemSetting;
        // The scheduler's creation line belongs to the set-up, not to what a test boots.
        logLines.Clear();
    }

    public override void Dispose()
    {
        Schedule.instance.UnSchedule();
        // A test pauses the scheduler and relies on the boot to resume it; resuming here keeps a
        // failure there from stopping later tests.
        Schedule.instance.Play();
        base.Dispose();
    }

    /// <summary>The boot object as the first scene holds it: the record is filled before the object wakes.</summary>
    static Launch Boot(Debugger.LogLevel level, string url = "http://127.0.0.1:1/")
    {
        var so = new SceneObject("Boot");
        so.SetActive(false);
        var launch = so.AddComponent<Launch>();
        launch.data.logLevel = level;
        launch.data.url = url;
        // Both flags are switched off so that finding them on in App proves that the boot forces
        // them.
        launch.data.abMode = false;
        launch.data.abLua = false;
        so.SetActive(true);
        return launch;
    }

    [Fact]
    public void TheDefaultRecordIsEmptyAndSilent()
    {
        var so = new SceneObject("Boot");
        so.SetActive(false);
        var data = so.AddComponent<Launch>().data;
        Assert.Equal(Debugger.LogLevel.None, data.logLevel);
        Assert.Equal("", data.productName);
        Assert.Equal("", data.url);
        Assert.False(data.abMode || data.abLua || data.openGuide || data.openUpdate || data.debugMode || data.checkMode);
    }

    [Fact]
    public void BootStoresTheRecordSetsTheLogStartsTheSchedulerAndSurvives()
    {
        // Paused first, so that play being true afterwards shows that the boot started the
        // scheduler.
        Schedule.instance.Pause();
        var launch = Boot(Debugger.LogLevel.Warning, "http://127.0.0.1:9/");
        Assert.True(App.abMode);
        Assert.True(App.abLua);
        Assert.Equal("http://127.0.0.1:9/", App.address);
        Assert.Equal(Debugger.LogLevel.Warning, Debugger.logLevel);
        Assert.True(Log.enabled);
        Assert.True(Schedule.instance.play);
        Assert.Equal(Screen.NeverSleep, Screen.sleepTimeout);

        Scenes.Register("Next", () => { });
        Scenes.Load("Next");
        Assert.True(EngineObject.Exists(launch));
    }

    [Fact]
    public void LevelNoneSilencesEveryHostLine()
    {
        Boot(Debugger.LogLevel.None);
        Assert.False(Log.enabled);
        // Making a component singleton and reading the device identifier both write a log line
        // when the log is on, so they serve as probes here.
        _ = SingletonTests.ServiceB.instance;
        App.deviceUniqueIdentifier = "";
        _ = App.deviceUniqueIdentifier;
        Assert.Empty(logLines);
    }

    [Fact]
    public void EachFrameAdvancesTheSchedulerByTheScaledFrameTime()
    {
        Boot(Debugger.LogLevel.Log);
        var fired = 0;
        Schedule.instance.ScheduleUpdate(() => fired++, 1f, -1f);
        // Each 0.25 s frame now counts as 0.125 s. Seven counted frames make 0.875 s, too little
        // for the 1 s interval, and the eighth makes exactly 1 s, since 0.125 has no rounding
        // error in binary.
        Time.timeScale = 0.5f;
        Step(1, 0.25f);
        // Made active at the end of the first frame; one second of game time takes eight more.
        Step(7, 0.25f);
        Assert.Equal(0, fired);
        Step(1, 0.25f);
        Assert.Equal(1, fired);

        Time.timeScale = 0f;
        Step(20, 0.25f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void WithoutTheBootComponentTheSchedulerDoesNotAdvance()
    {
        var fired = 0;
        // With a delay of zero the callback would be due on the first advance, so a count of 0
        // after ten frames means that nothing drove the scheduler.
        Schedule.instance.ScheduleOnce(0f, () => fired++);
        Step(10, 0.1f);
        Assert.Equal(0, fired);
    }

    [Fact]
    public void ASplashShowsItsTargetAndRemovesItselfAfterItsDelay()
    {
        var target = new SceneObject("Target");
        target.SetActive(false);
        var so = new SceneObject("Splash");
        so.SetActive(false);
        var splash = so.AddComponent<Splash>();
        Assert.Equal(1f, splash.delay);
        splash.target = target;
        so.SetActive(true);
        Assert.True(target.activeSelf);

        // Nine frames make 0.9 s, short of the 1 s delay; two more make 1.1 s, which is past it
        // even with the rounding of 0.1.
        Step(9, 0.1f);
        Assert.True(EngineObject.Exists(so));
        Step(2, 0.1f);
        Assert.False(EngineObject.Exists(so));
        Assert.True(EngineObject.Exists(target));
        Assert.True(target.activeInHierarchy);
    }

    [Fact]
    public void ASplashWithoutATargetStillRemovesItself()
    {
        var so = new SceneObject("Splash");
        so.SetActive(false);
        so.AddComponent<Splash>().delay = 0.2f;
        so.SetActive(true);
        Step(3, 0.1f);
        Assert.False(EngineObject.Exists(so));
        Assert.Empty(Errors);
    }

    [Fact]
    public void DontDestoryOnPlayKeepsItsObjectAcrossSceneChanges()
    {
        var kept = new SceneObject("Kept", typeof(DontDestoryOnPlay));
        // The control object: it shows that the scene change really destroys what is not kept.
        var dropped = new SceneObject("Dropped");
        Scenes.Register("Next", () => { });
        Scenes.Load("Next");
        Assert.True(EngineObject.Exists(kept));
        Assert.False(EngineObject.Exists(dropped));
    }
}
