using Framework;
using Framework.Asset;
using Framework.Event;
using Framework.Pool;
using Engine.Core;

/// <summary>The boot component of the first scene: brings the services up, then drives the scheduler each frame.</summary>
public sealed class Launch : Behaviour
{
    AppInfo m_data = new();

    public AppInfo data => m_data;

    protected override void Awake()
    {
        App.Init(m_data);
        Debugger.Start(App.logLevel);
        LimitSettings.Apply();
        AssetManager.instance.maxLoader = Const.MAX_LOADER;
        Schedule.instance.Start();
        PoolManager.instance.Create(64);
        sceneObject.MarkSurvive();
        SDKManager.InstanceSDK();
        Screen.sleepTimeout = Screen.NeverSleep;
    }

    // Creating the script host builds the Lua machine and runs the main module before this returns.
    protected override void Start() => _ = Lua.instance;

    public override void Update()
    {
        // The asset manager also steps on its own, so loads advance twice per frame.
        AssetManager.instance.Update();
        Schedule.instance.Update(Time.deltaTime);
    }
}
