/*
 * Hands a button and two kinds of scrolling list to a Lua state as globals, then lets a script
 * subscribe to them and fill them. Script types are registered in the constructor, before any
 * script runs. The script's callbacks write into Lua globals, which the test reads back after a
 * tap to see what was called and with which arguments.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scripting;
using Engine.UI;

namespace Framework.Tests.Widgets;

/// <summary>Scripts drive the widgets through the real Lua machine, as a window's script does.</summary>
public sealed class WidgetScriptTests : UITest
{
    readonly LuaState m_lua = new();

    public WidgetScriptTests()
    {
        App.Init(new AppInfo());
        ScriptTypes.Register(m_lua);
    }

    public override void Dispose()
    {
        m_lua.Dispose();
        base.Dispose();
    }

    static SceneObject ListObject(string name, out RectTransform content)
    {
        var view = new SceneObject(name);
        // Switched off while it is put together; the caller adds the list component, sets its
        // fields and parent, and only then switches it on.
        view.SetActive(false);
        var rt = view.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(300, 500);
        content = new SceneObject("Content").AddComponent<RectTransform>();
        content.SetParent(rt, false);
        // Anchored to the whole top edge with the pivot there too, so a zero sizeDelta means as
        // wide as the view (300), no height, and growth downwards.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = Vector2.One; content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var card = new SceneObject("Card").AddComponent<RectTransform>();
        card.SetParent(content, false);
        card.sizeDelta = new Vector2(300, 100);
        return view;
    }

    [Fact]
    public void A_script_subscribes_to_buttons_and_fills_both_kinds_of_list()
    {
        var button = Box("Button", canvas.transform, 0, 0, 200, 100).sceneObject.AddComponent<ButtonEx>();

        var pooled = ListObject("Pooled", out var poolContent);
        var scroll = pooled.AddComponent<ScrollRect>();
        scroll.content = poolContent;
        var pool = pooled.AddComponent<ScrollPoolVertical>();
        pool.scrollRect = pooled;
        pool.scrollList = poolContent.sceneObject;
        // The card that ListObject placed under the content serves as the prefab.
        pool.prefab = poolContent.GetChild(0).sceneObject;
        pooled.transform.SetParent(canvas.transform, false);
        pooled.SetActive(true);

        var grouped = ListObject("Grouped", out var groupContent);
        var ex = grouped.AddComponent<ScrollRectEx>();
        ex.content = groupContent;
        grouped.transform.SetParent(canvas.transform, false);
        grouped.SetActive(true);

        m_lua.globals["button"] = button;
        m_lua.globals["pool"] = pool;
        m_lua.globals["ex"] = ex;
        // The globals above must be set by now, since the script uses them as it runs.
        m_lua.Run("""
            clicks = 0
            button.onClick:AddListener(function() clicks = clicks + 1 end)
            cards = {}
            pool:SetUpdateCallBack(function(index, card) cards[#cards + 1] = index .. '=' .. card.name end)
            pool:InitPool(100, 10)
            items = {}
            ex.onItemUpdate = function(item, index) items[#items + 1] = index .. '=' .. item.name end
            ex:Init(2)
            """, "widgets");
        // The button is centred on the canvas, so this hits it once.
        Tap(360, 640);

        // Lua integers arrive as long, hence the 1L and 2L in these comparisons.
        Assert.Equal(1L, m_lua.globals["clicks"]);
        var cards = (LuaTable)m_lua.globals["cards"]!;
        // Only the first callback is checked: it carried index 10 and the card named obj[10].
        Assert.Equal("10=obj[10]", cards[1]);
        var items = (LuaTable)m_lua.globals["items"]!;
        Assert.Equal("0=0", items[1]);
        Assert.Equal("1=1", items[2]);
        // Items are numbered from 0 but stored in Lua slots from 1, so an empty slot 3 proves
        // there were just two updates.
        Assert.Null(items[3]);
        Assert.Equal(2L, m_lua.Run("return ex.Count", "widgets")[0]);
    }
}
