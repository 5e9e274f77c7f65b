/*
 * Boots a one-window game per test, shows the window and checks the Lua table its script receives
 * under "ui". Each test writes its scene objects as JSON with fixed ids, and the "m_data" lists
 * point at those ids, so the ids in both places must agree. Boot has to come first, then
 * ShowAndGetTable, which shows the window and steps the engine until its script can be fetched.
 * The tests cover key naming, constants, entries that are skipped, scripts that refer to each
 * other and the choice of a sub-script's module.
 */
using Engine.Core;
using Engine.Maths;
using Engine.Scripting;
using Engine.UI;
using Framework.UI;

namespace Framework.Tests.UI;

/// <summary>The reference table a window's script gets as "ui", built from the template's lists.</summary>
public sealed class ReferenceTableTests : WindowTest
{
    /// <summary>
    /// Components and children are raw JSON spliced between the brackets, so several must be joined
    /// with commas by the caller; the empty defaults give empty arrays.
    /// </summary>
    static string Rect(int id, string name, string components = "", string children = "") => $$"""
        { "id": {{id}}, "name": "{{name}}", "layer": 5,
          "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "anchoredPosition": [0, 0], "sizeDelta": [0, 0] },
          "components": [ {{components}} ], "children": [ {{children}} ] }
        """;

    /// <summary>
    /// Needs Boot to have run with this window. The script is looked up as "UI/" plus the window
    /// name because the template sets m_path to "UI/", and the frames stepped let the load finish
    /// first.
    /// </summary>
    LuaTable ShowAndGetTable(string window)
    {
        manager.ShowUI(window);
        Step(3);
        return Lua.instance.GetScript("UI/" + window)!;
    }

    [Fact]
    public void Each_kind_gets_its_suffix_a_sub_script_is_its_own_table_and_constants_go_by_type()
    {
        // mButton is referenced as its object, its transform and its animator; mSub is a UIToLua with a script of its own.
        var children = Rect(10, "mButton", """{ "id": 11, "type": "Engine.Rendering.Animator" }""") + "," +
            Rect(20, "mSub", """{ "id": 21, "type": "Framework.UI.UIToLua", "fields": { "m_path": "UI/Sub" } }""") + "," +
            Rect(30, "xList", """{ "id": 31, "type": "Framework.UI.UIReference" }""");
        // The text starts with a comma because the template splices it straight after m_path
        // inside the window base's fields. The null entry in the second list must be passed over
        // without an error, which the empty Errors check at the end confirms.
        const string fields = """
            , "m_data": [ { "m_list": [ { "ref": 10 }, { "ref": 11 } ] }, { "m_list": [ { "ref": 21 }, { "ref": 31 }, null ] } ],
              "m_paramData": [
                { "m_name": "n", "m_double": 1.5 }, { "m_name": "s", "m_type": "String", "m_string": "é" },
                { "m_name": "b", "m_type": "Boolean", "m_bool": true }, { "m_name": "c", "m_type": "Color", "m_color": [1, 0, 0, 0.5] },
                { "m_name": "", "m_double": 9 }, { "m_name": "n", "m_double": 2.5 } ]
            """;
        Boot(new() { ["Main"] = WindowGame.Template("Main", children: children, extraFields: fields) },
            new() { ["UI/Sub.lua"] = "return { kind = 'sub' }" });
        var t = ShowAndGetTable("Main");
        var window = manager.GetUIBase("Main")!;
        var button = window.transform.Find("mButton")!;

        // The window's own object and transform are in the table although no list names them.
        Assert.Same(window.sceneObject, t["ui.gameObject"]);
        Assert.Same(window.transform, t["ui.transform"]);
        Assert.Same(window.transform, t["ui.rectTransform"]);
        // A key is the object's name without its first letter plus a suffix for the kind
        // referenced: mButton gives ButtonGo through id 10 and ButtonAtor through id 11, and xList
        // gives ListRef.
        Assert.Same(button.sceneObject, t["ui.ButtonGo"]);
        Assert.Same(button.sceneObject.GetComponent<Engine.Rendering.Animator>(), t["ui.ButtonAtor"]);
        Assert.Same(window.transform.Find("xList")!.sceneObject.GetComponent<UIReference>(), t["ui.ListRef"]);
        // The sub-object's script table, bound with its own references.
        Assert.Equal("sub", t["ui.SubScript.kind"]);
        Assert.Same(window.transform.Find("mSub")!.sceneObject, t["ui.SubScript.ui.gameObject"]);
        Assert.IsType<UIToLua>(t["ui.SubScript.uiBase"]);
        // Constants: an empty name is left out, the later of two names wins.
        Assert.Equal(new object?[] { 2.5, "é", true, new Color(1, 0, 0, 0.5f) }, new[] { t["ui.Const.n"], t["ui.Const.s"], t["ui.Const.b"], t["ui.Const.c"] });
        // Six parameters are given; the one with the empty name goes and the two called "n" share
        // a key, which leaves four.
        Assert.Equal(4, ((LuaTable)t["ui.Const"]!).Pairs().Count);
        // Asking twice must give the same table, so values a script stores in it are not lost to a
        // rebuild.
        Assert.Same(window.GetReferenceTable(), window.GetReferenceTable());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Entries_that_cannot_be_named_are_logged_and_skipped_and_the_rest_is_kept()
    {
        // Three of the four objects fail for different reasons: 20 has no name, 30 has a dot in
        // its name, and 41 refers to an Image. The good one, 10, is listed last in the fields
        // below, so it is reached only if the failures before it do not end the loop.
        var children = Rect(10, "mGood") + "," + Rect(20, "", """{ "id": 21, "type": "Engine.UI.Image" }""") + "," +
            Rect(30, "ma.b") + "," + Rect(40, "mOdd", """{ "id": 41, "type": "Engine.UI.Image" }""");
        const string fields = """
            , "m_data": [ { "m_list": [ { "ref": 20 }, { "ref": 30 }, { "ref": 41 }, { "ref": 10 } ] } ],
              "m_paramData": [ { "m_name": "x.y", "m_double": 1 }, { "m_name": "ok", "m_double": 2 } ]
            """;
        Boot(new() { ["Main"] = WindowGame.Template("Main", children: children, extraFields: fields) });
        var t = ShowAndGetTable("Main");

        Assert.NotNull(t["ui.GoodGo"]);
        Assert.Equal(2.0, t["ui.Const.ok"]);
        // A dotted key is read as a path through nested tables, so "ma.b" would have shown up as a
        // table under "a", and "x.y" as one under "x".
        Assert.Null(t["ui.a"]);
        Assert.Null(t["ui.Const.x"]);
        // The whole list is compared, so the order counts: references in list order first, then
        // parameters, with nothing else logged.
        Assert.Equal(new[]
        {
            "UIReference Main: a referenced SceneObject has an empty name; skipped.",
            "UIReference Main: 'ma.b' holds a '.', which would make nested tables; skipped.",
            "UIReference Main: 'mOdd' is referenced as a Image, a kind that has no reference suffix; skipped.",
            "UIReference Main: parameter 'x.y' holds a '.', which would make nested tables; skipped.",
        }, Errors);
        Assert.True(manager.IsShow("Main"));
    }

    [Fact]
    public void Two_scripts_that_reference_each_other_bind_without_recursing()
    {
        // Left lists component 21 and Right lists component 11, which closes a loop; binding that
        // followed references without remembering what it had begun would not end.
        var children =
            Rect(10, "mLeft", """{ "id": 11, "type": "Framework.UI.UIToLua", "fields": { "m_path": "UI/Left", "m_data": [ { "m_list": [ { "ref": 21 } ] } ] } }""") + "," +
            Rect(20, "mRight", """{ "id": 21, "type": "Framework.UI.UIToLua", "fields": { "m_path": "UI/Right", "m_data": [ { "m_list": [ { "ref": 11 } ] } ] } }""");
        Boot(new() { ["Main"] = WindowGame.Template("Main", children: children, extraFields: """, "m_data": [ { "m_list": [ { "ref": 11 } ] } ]""") },
            new() { ["UI/Left.lua"] = "return { side = 'left' }", ["UI/Right.lua"] = "return { side = 'right' }" });
        var t = ShowAndGetTable("Main");

        // The path goes window, Left, Right, and the next line goes on back to Left, so both
        // tables must be filled in despite the loop.
        Assert.Equal("right", t["ui.LeftScript.ui.RightScript.side"]);
        Assert.Equal("left", t["ui.LeftScript.ui.RightScript.ui.LeftScript.side"]);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A path ending in a separator is a folder and takes the object's name, without a leading "@";
    /// a full path such as "UI/Fixed" is used as it stands. In the second case the C# literal holds
    /// two backslashes, which JSON reads as one, and the module still comes out with a forward
    /// slash.
    /// </summary>
    [Theory]
    [InlineData("UI/", "@Shop", "UI/Shop")]
    [InlineData("UI\\\\", "Shop", "UI/Shop")]
    [InlineData("UI/Fixed", "@Shop", "UI/Fixed")]
    public void The_module_is_the_path_or_a_folder_and_the_objects_name(string path, string objectName, string module)
    {
        var children = Rect(10, objectName, $$"""{ "id": 11, "type": "Framework.UI.UIToLua", "fields": { "m_path": "{{path}}" } }""");
        Boot(new() { ["Main"] = WindowGame.Template("Main", children: children, extraFields: """, "m_data": [ { "m_list": [ { "ref": 11 } ] } ]""") },
            new() { [module + ".lua"] = $"return {{ module = '{module}' }}" });
        var t = ShowAndGetTable("Main");
        var key = "ui." + objectName.Substring(1) + "Script.module";
        Assert.Equal(module, t[key]);
    }
}
