using System.Runtime.CompilerServices;

namespace Engine.Platform;

using Engine.Content;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The engine's frame systems, installed once when the engine loads. Within a phase they run in the order
/// declared here, and <see cref="EngineLoop.Reset"/> resets them in the same order; the table lives here
/// because this folder may use every system it lists.
/// </summary>
internal static class EngineSystems
{
    static readonly FrameSystem[] g_table =
    [
        new("Input", FramePhase.Input, Input.Poll, Input.Reset),
        new("Log viewer key", FramePhase.Input, LogViewer.Poll, LogViewer.Reset),
        new("Java answers", FramePhase.Input, RecordingJavaBridge.Deliver, RecordingJavaBridge.DropPendingAnswers),
        // Last of the input phase: hands the previous frame's bundle work to the thread pool.
        new("Bundle work", FramePhase.Input, PendingWork.StartAll, ContentSetup.Reset),
        new("Physics", FramePhase.FixedStep, PhysicsSystem.FixedStep, PhysicsSystem.Reset),
        new("Fixed tweens", FramePhase.FixedStep, Tweens.StepFixed),
        new("Tweens", FramePhase.AfterUpdate, Tweens.StepNormal, Tweens.Reset),
        new("Late tweens", FramePhase.AfterLateUpdate, Tweens.StepLate),
        new("UI", FramePhase.Layout, UIUpdate.Step, UIUpdate.Reset),
        new("Rendering", FramePhase.Render, Graphics.RenderFrame, Graphics.Reset),
    ];

    [ModuleInitializer]
    internal static void Install() => EngineLoop.Install(g_table);
}
