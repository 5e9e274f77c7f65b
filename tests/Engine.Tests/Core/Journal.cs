using System.Collections;
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>A behaviour that writes every hook it receives, as "name.Hook", to the test's journal.</summary>
public class Probe : Behaviour
{
    public static List<string>? journal;

    void Note(string hook) => journal?.Add($"{name}.{hook}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    public override void Update() => Note("Update");
    public override void LateUpdate() => Note("LateUpdate");
    public override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");

    /// <summary>A routine that writes "name.tick" every frame.</summary>
    public IEnumerator Ticker()
    {
        while (true)
        {
            Note("tick");
            yield return null;
        }
    }
}
