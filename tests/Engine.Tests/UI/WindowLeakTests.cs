/*
 * Opens and destroys two hundred windows and checks that the engine's global counters return to
 * their starting values. OpenWindow gives a window something to leave behind in several systems:
 * canvas, raycaster, text, button listener, running tween and endless routine. Counts takes a
 * snapshot of those systems, compared before, during and after.
 */
using System.Collections;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Text;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Windows open and close all day: what a closed window held must leave the engine with it.</summary>
public sealed class WindowLeakTests : UITest
{
    /// <summary>
    /// Its routine has no end of its own, so only the destruction of the window can stop it.
    /// </summary>
    sealed class Blinker : Behaviour
    {
        public IEnumerator Blink()
        {
            while (true) yield return Wait.Seconds(0.1f);
        }
    }

    static SceneObject OpenWindow(int i)
    {
        var root = new SceneObject("Window" + i) { layer = Layers.UI };
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.overrideSorting = true;
        // The order cycles through 2000, 2200, 2400, 2600 and 2800; window 7 gets 2000 + 2 × 200 =
        // 2400.
        canvas.sortingOrder = 2000 + i % 5 * 200;
        root.AddComponent<GraphicRaycaster>();
        var panel = Box("Panel", root.transform, 0, 0, 300, 200);
        // Ten seconds far outlast the window, so the tween is still running when its target is
        // destroyed.
        panel.DOFade(0.5f, 10f);
        var label = Rect("Label", panel.transform, 0, 0, 280, 40).sceneObject.AddComponent<Engine.UI.Text>();
        label.text = "窗口 " + i;
        var button = Box("Button", panel.transform, 0, -60, 120, 40).sceneObject.AddComponent<Button>();
        button.onClick.AddListener(() => { });
        var blinker = root.AddComponent<Blinker>();
        blinker.StartRoutine(blinker.Blink());
        return root;
    }

    /// <summary>
    /// An anonymous object prints its members by name and value, so comparing the strings compares
    /// the counters together and a failure shows which one differs.
    /// </summary>
    static object Counts() => new
    {
        batches = CanvasBatch.all.Count,
        ui = UIUpdate.counts,
        drawn = UIUpdate.drawOrder.Count,
        raycasters = GraphicRaycaster.all.Count,
        behaviours = EngineLoop.behaviourCount,
        tweens = Tweens.activeCount,
        fontUsers = Font.defaultFont.userCount,
    };

    [Fact]
    public void Opening_and_closing_two_hundred_windows_leaves_the_engine_counts_where_they_started()
    {
        Step(2);
        var before = Counts();
        for (var i = 0; i < 200; i++)
        {
            var window = OpenWindow(i);
            Step(2);
            // Guards the test itself: if an open window did not show in the counters, the final
            // comparison would prove nothing.
            Assert.NotEqual(before.ToString(), Counts().ToString());
            EngineObject.Destroy(window);
            // Frames run after Destroy so that the removal is complete before the next window
            // opens.
            Step(2);
        }
        Assert.Equal(before.ToString(), Counts().ToString());
        Assert.Empty(Errors);
    }
}
