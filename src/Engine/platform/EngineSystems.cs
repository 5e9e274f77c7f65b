using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Engine.Platform;

using Engine.Content;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Text;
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

    // The engine's one module initializer: scenes, asset readers and frame systems are in place before any
    // engine type is used, by the game and by tests alike, with no start call anyone could forget.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The engine library must install itself before its first use.")]
    internal static void Install()
    {
        ContentSetup.Install();
        RenderingAssets.Install();
        FontReader.Install();
        EngineLoop.Install(g_table);
    }
}
