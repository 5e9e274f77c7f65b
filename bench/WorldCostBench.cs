using System.Collections;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Content;
using Engine.Core;
using Engine.Tweening;

namespace Bench;

/// <summary>
/// A frame's routine pass per routine: 6,400 resumes as 64 frames of 100 waiting routines (baseline) and as
/// one frame of 6,400. Equal figures mean a resume costs the same however many routines wait.
/// </summary>
[Config(typeof(FastConfig))]
public class RoutineScalingBench
{
    const int Resumes = 6_400;
    const float Dt = 1f / 60f;

    sealed class Owner : Behaviour { }

    static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    static void Populate(int routines)
    {
        Log.enabled = false;
        EngineLoop.Reset(new ManualClock());
        var owner = new SceneObject("Owner").AddComponent<Owner>();
        for (var i = 0; i < routines; i++) owner.StartRoutine(EveryFrame());
        for (var f = 0; f < 3; f++) Frame();
    }

    static void Frame()
    {
        Time.BeginFrame(Dt);
        RoutineScheduler.Run(endOfFrame: false);
    }

    [GlobalSetup(Target = nameof(Routines100))] public void Setup100() => Populate(100);
    [GlobalSetup(Target = nameof(Routines6400))] public void Setup6400() => Populate(Resumes);

    [Benchmark(Baseline = true, OperationsPerInvoke = Resumes)]
    public void Routines100()
    {
        for (var f = 0; f < Resumes / 100; f++) Frame();
    }

    [Benchmark(OperationsPerInvoke = Resumes)]
    public void Routines6400() => Frame();
}

/// <summary>
/// Killing a tween outside the tween walk (and making a new one, so the count stays) among 100 live tweens
/// (baseline) and among 6,400. The same 100 tweens are killed and made again in both, the rest stand by, so
/// what differs is the list's length; the tweens are recycled and share their getter and setter, so no
/// garbage collection weighs on the larger heap.
/// </summary>
[Config(typeof(FastConfig))]
public class TweenKillBench : RecycledTweens
{
    const int Kills = 1_000;
    const int Victims = 100;
    Tween[] m_tweens = Array.Empty<Tween>();
    int m_next;

    void Populate(int tweens)
    {
        Start();
        for (var i = Victims; i < tweens; i++) Make();
        m_tweens = new Tween[Victims];
        for (var i = 0; i < Victims; i++) m_tweens[i] = Make();
        m_next = 0;
    }


    void KillAndReplace()
    {
        for (var k = 0; k < Kills; k++)
        {
            var i = m_next++ % m_tweens.Length;
            m_tweens[i].Kill();
            m_tweens[i] = Make();
        }
    }

    [GlobalSetup(Target = nameof(Kill100))] public void Setup100() => Populate(100);
    [GlobalSetup(Target = nameof(Kill6400))] public void Setup6400() => Populate(6_400);

    [Benchmark(Baseline = true, OperationsPerInvoke = Kills)]
    public void Kill100() => KillAndReplace();

    [Benchmark(OperationsPerInvoke = Kills)]
    public void Kill6400() => KillAndReplace();
}

/// <summary>
/// Reading a template of 32,000 objects with one component each: a known component type (baseline) against
/// a type no assembly has, which is reported and left out.
/// </summary>
[Config(typeof(FastConfig))]
public class ComponentTypeNameBench
{
    const int Components = 32_000;

    public sealed class Plain : Behaviour { }

    string m_known = "", m_unknown = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.enabled = false;
        EngineLoop.Reset(new ManualClock());
        m_known = Template(typeof(Plain).FullName!);
        m_unknown = Template("Bench.NoSuchComponent");
    }

    static string Template(string type)
    {
        var sb = new StringBuilder("""{ "format": "tumble-template/1", "root": { "id": 1, "name": "Root", "children": [""");
        for (var i = 0; i < Components; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append($$"""{ "id": {{2 * i + 2}}, "name": "O{{i}}", "components": [ { "id": {{2 * i + 3}}, "type": "{{type}}" } ] }""");
        }
        return sb.Append("] } }").ToString();
    }

    static void Read(string json) => EngineObject.DestroyImmediate(TemplateReader.ReadTemplate(json, "bench.prefab"));

    [Benchmark(Baseline = true)]
    public void KnownType() => Read(m_known);

    [Benchmark]
    public void UnknownType() => Read(m_unknown);
}
