using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Bench;

/// <summary>
/// A recognition step over scripted touches (one or two fingers that come down, move for a second and lift, the
/// first touch landing on a UI button every other time), against reading the same touches alone. It allocates
/// nothing.
/// </summary>
[Config(typeof(FastConfig))]
public class GestureBench
{
    /// <summary>Cycles of 60 frames: down, 58 moves, up.</summary>
    sealed class Fingers : IInputSource
    {
        public int count = 1;
        int m_frame;

        public void Poll(InputFrame frame)
        {
            var f = m_frame++ % 60;
            var phase = f == 0 ? TouchPhase.Began : f == 59 ? TouchPhase.Ended : TouchPhase.Moved;
            // Every other cycle starts on the button (x < 360).
            var x = (m_frame / 60 % 2 == 0 ? 100f : 500f) + f;
            for (var i = 0; i < count; i++)
                frame.touches.Add(new Touch { fingerId = i, phase = phase, position = new Vector2(x + 150 * i, 640 + f) });
        }
    }

    readonly Fingers m_fingers = new();
    GestureProcessor m_recogniser = null!;
    int m_events;

    [Params(1, 2)]
    public int fingers;

    [GlobalSetup]
    public void Setup()
    {
        Log.enabled = false;
        EngineLoop.Reset(new ManualClock());
        Screen.SetSize(720, 1280);
        var root = new SceneObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        root.AddComponent<GraphicRaycaster>();
        var button = new SceneObject("Button");
        var rt = button.AddComponent<RectTransform>();
        rt.SetParent(root.transform, false);
        (rt.anchoredPosition, rt.sizeDelta) = (new Vector2(-180, 0), new Vector2(360, 1280));
        button.AddComponent<Image>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Canvas.ForceUpdateCanvases();
        new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Engine.Rendering.Camera>();

        m_fingers.count = fingers;
        Input.AddSource(m_fingers);
        m_recogniser = new GestureProcessor();
        m_recogniser.onSingleTouchBegin += _ => m_events++;
        m_recogniser.onSingleMoving += _ => m_events++;
        m_recogniser.onSingleTouchEnd += _ => m_events++;
        m_recogniser.onDoubleTouchBegin += (_, _) => m_events++;
        m_recogniser.onDoubleMoving += (_, _) => m_events++;
        m_recogniser.onDoubleTouchEnd += (_, _) => m_events++;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset(new ManualClock());

    [Benchmark(Baseline = true)]
    public void ReadTouches() => Input.Poll();

    [Benchmark]
    public void ReadAndRecognise()
    {
        Input.Poll();
        m_recogniser.Update();
    }
}
