using Engine;
using Framework;
using Framework.Event;

/// <summary>The boot component of the first scene: brings the services up, then drives the scheduler each frame.</summary>
public sealed class Launch : Behaviour
{
    AppInfo m_data = new();

    public AppInfo data => m_data;

    protected override void Awake()
    {
        App.Init(m_data);
        Debugger.Start(App.logLevel);
        Schedule.instance.Start();
        sceneObject.MarkSurvive();
        SDKManager.InstanceSDK();
        Screen.sleepTimeout = Screen.NeverSleep;
    }

    public override void Update() => Schedule.instance.Update(Time.deltaTime);
}
