/*
 * Drives LuaHelper from Lua inside a booted game and checks that each call had its effect. The
 * constructor boots with the script and three prefab templates; a test then runs one Lua function
 * through Call, advances frames with Step so that delayed work can finish, and reads the results
 * from "seen" or from the engine objects. Stepping has to come before the asserts, because several
 * callbacks fill "seen" only later. The grey test is the exception and calls LuaHelper straight
 * from C#.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;
using Framework.Tests.UI;

namespace Framework.Tests.Script;

/// <summary>
/// The members that forward to the window manager, the asset loader, the pools and the effects, each called
/// once from Lua in the game's boot scene; the script notes what it saw in the table "seen".
/// </summary>
public sealed class FacadeForwardingTests : WindowTest
{
    /// <summary>
    /// The table is created when Main.lua runs, and each function below serves one test. In Assets,
    /// the upper-case path must find the same prefab as the lower-case one. LoadAsset with a final
    /// false returns a handle whose mainAsset is read on the next line; the later call without it
    /// reports through its callback.
    /// </summary>
    const string Script = """
        seen = {}
        function Windows()
            LuaHelper.ShowUIImmediate('W', 'hello')
            seen.shown = LuaHelper.IsShowUI('W')
            seen.base = LuaHelper.GetUIBase('W') ~= nil
            seen.root = LuaHelper.uiRoot ~= nil and LuaHelper.uiCamera ~= nil
            LuaHelper.RefreshAllText(function() seen.refreshed = true end)
            LuaHelper.HideUI('W')
            seen.hidden = not LuaHelper.IsShowUI('W')
            LuaHelper.ShowUI('P')
            LuaHelper.RemoveWindowStackData('W')
            LuaHelper.SetUIFont(nil)
        end
        function Clear() LuaHelper.ClearUI(true) end
        function Assets()
            LuaHelper.LoadFromPool('res/ui/prefab/coin.prefab', function(go)
                seen.pooled = go.name
                LuaHelper.UnloadToPool(go)
            end, false)
            LuaHelper.LoadObjectFromPool('res/ui/prefab/coin.prefab', function(o) seen.object = o ~= nil end, false)
            LuaHelper.LoadAssetFromPool('res/ui/prefab/coin.prefab', function(ok, h) seen.poolHandle = ok end, false)
            local h = LuaHelper.LoadAsset('RES/UI/PREFAB/COIN.PREFAB', nil, false)
            seen.asset = h.mainAsset ~= nil
            LuaHelper.UnloadAsset(h, true)
            LuaHelper.LoadAsset('res/ui/prefab/coin.prefab', function(ok, handle) seen.async = ok end)
            LuaHelper.InitShader(nil)
            LuaHelper.InitMaterial(nil)
            seen.shader = LuaHelper.GetShader('UI/UIEffect') ~= nil
        end
        function Effects(go)
            LuaHelper.SetGrayInChildren(go, true)
            LuaHelper.SetMorduOutline(go, true)
            LuaHelper.SetCutFontOutline(go, true, Engine.Color(0, 1, 0, 1), 3)
        end
        function Tweens(t)
            LuaHelper.DOLocalMoveY(t, 40, 0, 0.5, function() seen.moved = true end, 'drop')
            LuaHelper.ToFloat(0, 10, 0, 0.5, function(v) seen.value = v end, function() seen.counted = true end)
            LuaHelper.VimselKill('drop', true)
        end
        """;

    /// <summary>
    /// The keys W, P and coin are the names the script uses; P is made a dialog on the Popup layer,
    /// unlike W.
    /// </summary>
    public FacadeForwardingTests() => Boot(
        new Dictionary<string, string>
        {
            ["W"] = WindowGame.Template("W"),
            ["P"] = WindowGame.Template("P", layer: "Popup", type: "Dialog"),
            ["coin"] = WindowGame.Template("coin"),
        },
        new Dictionary<string, string> { ["Main.lua"] = Script });

    /// <summary>
    /// Looked up afresh on each use, and valid only once Boot has run the script.
    /// </summary>
    static LuaTable seen => (LuaTable)Lua.instance.Global["seen"]!;

    /// <summary>
    /// A global that is not a Lua function fails the cast, so a wrong name cannot pass unnoticed.
    /// </summary>
    static void Call(string function, params object?[] args) => ((LuaFunction)Lua.instance.Global[function]!).Call(args);

    [Fact]
    public void Window_members_reach_the_window_manager()
    {
        Call("Windows");
        Step(20); // the text refresh waits 0.2 s before it starts
        Assert.Equal(true, seen["shown"]);
        Assert.Equal(true, seen["base"]);
        Assert.Equal(true, seen["root"]);
        Assert.Equal(true, seen["hidden"]);
        Assert.Equal(true, seen["refreshed"]);
        // The second argument of ShowUIImmediate has travelled through the manager into the
        // window's own OnShow.
        Assert.Contains("W OnShow hello", game.TakeJournal());
        Assert.True(manager.IsShow("P"));
        // P is still showing from the previous call, which gives ClearUI something to remove; the
        // lookup waits for one step.
        Call("Clear");
        Step();
        Assert.Null(manager.GetUI("P"));
    }

    [Fact]
    public void Asset_and_pool_members_reach_the_loader_and_the_pools()
    {
        Call("Assets");
        Step(5);
        Assert.Equal("res/ui/prefab/coin.prefab", seen["pooled"]); // the pool names its copies by path
        Assert.Equal(true, seen["object"]);
        Assert.Equal(true, seen["poolHandle"]);
        Assert.Equal(true, seen["asset"]);
        Assert.Equal(true, seen["async"]);
        Assert.Equal(true, seen["shader"]);
        // The predicate accepts everything, so a single logged error fails the test.
        Assert.DoesNotContain(Errors, e => true);
    }

    [Fact]
    public void Effect_members_reach_the_graphics_and_renderers_under_an_object()
    {
        var root = new SceneObject("Effects");
        var hidden = new SceneObject("Hidden");
        hidden.transform.SetParent(root.transform, false);
        // The image sits on an inactive child, so finding it grey proves that the search includes
        // inactive objects.
        hidden.SetActive(false);
        var image = hidden.AddComponent<Image>();
        var skeleton = hidden.AddComponent<SkeletonRenderer>();
        var mesh = root.AddComponent<MeshRenderer>();
        // Starts with a plain material, so a name containing CullFrontOutline can only come from
        // the outline call.
        mesh.sharedMaterial = new Material(Shader.Find("Mobile/Diffuse")!);

        Call("Effects", root);
        Assert.True(image.material.IsKeywordEnabled("TONE_GRAY"));
        Assert.Contains("CullFrontOutline", mesh.sharedMaterial!.name);
        Assert.NotNull(skeleton);
    }

    [Fact]
    public void Grey_goes_off_only_on_a_graphic_that_wears_the_effect_material()
    {
        var greyed = new SceneObject("Greyed").AddComponent<Image>();
        LuaHelper.SetGray(greyed, true);
        Assert.Equal("UI/UIEffect", greyed.material.name);
        LuaHelper.SetGray(greyed, false);
        Assert.False(greyed.material.IsKeywordEnabled("TONE_GRAY"));

        // Switching grey off must not replace or copy a material the graphic was given by others,
        // hence the check for the same instance.
        var own = new SceneObject("Own").AddComponent<Image>();
        var material = new Material(Shader.Find("Mobile/Diffuse")!);
        own.material = material;
        LuaHelper.SetGray(own, false);
        Assert.Same(material, own.material);
        // A null graphic is accepted: the call has to return without raising.
        LuaHelper.SetGray(null, true);
    }

    [Fact]
    public void Tween_members_move_count_and_kill_by_tag()
    {
        var target = new SceneObject("Target").transform;
        // Only the move carries the tag 'drop' and is killed; the counter has no tag and needs the
        // steps to run to 10.
        Call("Tweens", target);
        Step(40);
        // Killed at once with completion: at its end value, its completion called.
        Assert.Equal(40f, target.localPosition.Y, 3);
        Assert.Equal(true, seen["moved"]);
        // The value comes back from Lua as a double, so the expected value is written 10.0.
        Assert.Equal(10.0, seen["value"]);
        Assert.Equal(true, seen["counted"]);
    }
}
