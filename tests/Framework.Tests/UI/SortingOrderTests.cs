/*
 * Shows two dialogs in turn so that their sorting orders change, and compares the order of sprite
 * renderers inside one of them. The child objects come from one JSON block, Sparks, spliced into
 * the Fx template. Expected numbers are the window's order plus the component's offset, where Fx
 * moves between 2000 and 2200 as it is shown below or above Other.
 */
using Engine.Core;
using Engine.Rendering;
using Framework.UI;

namespace Framework.Tests.UI;

/// <summary>Renderers inside a window following its sorting order: who is told of changes, and when.</summary>
public sealed class SortingOrderTests : WindowTest
{
    /// <summary>
    /// Told points at id 2, the window base in the template, and has offset 3. Found has neither
    /// field, so it must look for its window itself and uses an offset of 1, as the expected 2001
    /// shows.
    /// </summary>
    const string Sparks = """
        { "id": 100, "name": "Told", "layer": 5, "transform": { "position": [0, 0, 0] },
          "components": [ { "id": 101, "type": "Framework.UI.UIParticleSortingOrder", "fields": { "m_ui": { "ref": 2 }, "m_offset": 3 } },
                          { "id": 102, "type": "Engine.Rendering.SpriteRenderer" } ] },
        { "id": 110, "name": "Found", "layer": 5, "transform": { "position": [0, 0, 0] },
          "components": [ { "id": 111, "type": "Framework.UI.UIMorduSortingOrder" },
                          { "id": 112, "type": "Engine.Rendering.SpriteRenderer" } ] }
        """;

    [Fact]
    public void A_window_base_from_the_template_is_told_of_every_change_one_found_at_start_only_once_until_asked()
    {
        Boot(new() { ["Fx"] = WindowGame.Template("Fx", type: "Dialog", children: Sparks), ["Other"] = WindowGame.Template("Other", type: "Dialog") });
        manager.ShowUI("Fx"); Step(3);
        manager.ShowUI("Other"); Step(3);
        var fx = manager.GetUIBase("Fx")!;
        int Order(string child) => fx.transform.Find(child)!.sceneObject.GetComponent<SpriteRenderer>()!.sortingOrder;
        Assert.Equal((2003, 2001), (Order("Told"), Order("Found")));

        // No frame is stepped here, so Told reaches 2200 + 3 within the call while Found keeps its
        // old value.
        manager.ShowUI("Fx"); // 2200 now
        Assert.Equal((2203, 2001), (Order("Told"), Order("Found")));

        var found = fx.transform.Find("Found")!.sceneObject.GetComponent<UIMorduSortingOrder>()!;
        found.UpdateSorting();
        Assert.Equal(2201, Order("Found"));
        // Found now follows without being asked, from 2201 to 2001: the earlier UpdateSorting call
        // also made it hear of later changes.
        manager.ShowUI("Other"); // Fx back to 2000
        Assert.Equal((2003, 2001), (Order("Told"), Order("Found")));
    }

    [Fact]
    public void Re_enabled_it_takes_the_windows_order_at_the_end_of_that_frame()
    {
        Boot(new() { ["Fx"] = WindowGame.Template("Fx", type: "Dialog", children: Sparks), ["Other"] = WindowGame.Template("Other", type: "Dialog") });
        manager.ShowUI("Fx"); Step(3);
        var fx = manager.GetUIBase("Fx")!;
        var told = fx.transform.Find("Told")!.sceneObject;
        told.SetActive(false);
        manager.ShowUI("Other"); Step(3);
        manager.ShowUI("Fx"); // 2200, while the child is inactive it still hears of it: set it back by hand
        told.GetComponent<SpriteRenderer>()!.sortingOrder = 0;
        // Enabling does not set the order at once. The zero written by hand survives until the
        // frame is stepped, then becomes 2200 + 3.
        told.SetActive(true);
        Assert.Equal(0, told.GetComponent<SpriteRenderer>()!.sortingOrder);
        Step();
        Assert.Equal(2203, told.GetComponent<SpriteRenderer>()!.sortingOrder);
    }

    [Fact]
    public void A_window_base_the_manager_never_loaded_switches_itself_off()
    {
        // No window is booted; the base is added by hand to a bare object, and a single frame is
        // enough for it to disable itself.
        Boot(new());
        var so = new SceneObject("Stray");
        var b = so.AddComponent<UIBase>();
        Step();
        Assert.False(b.enabled);
    }
}
