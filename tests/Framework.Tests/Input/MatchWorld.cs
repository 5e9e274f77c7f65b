using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scripting;
using Framework.Tests.Script;
using InputApi = Engine.Input.Input;

namespace Framework.Tests.Input;

/// <summary>
/// A match box with real physics and a real script table: a 400 × 800 screen, an orthographic camera 5 units
/// half-high looking down on the box's origin (80 pixels a unit),
/// walls 1 thick fitted by <see cref="MatchGame"/> (inner faces at x ±2.5, z ±5), a floor whose top is y = 0.
/// The script table "MatchGame.MatchItem" journals every call as "call name args…".
/// </summary>
public sealed class MatchWorld : IDisposable
{
    public const string DefaultTable = """
        local M = {}
        journal = {}
        local function note(...)
            local parts = {}
            for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
            journal[#journal + 1] = table.concat(parts, ' ')
        end
        function M.onInit(item, go) note('init', go.name) return Engine.SceneObject.Find('MatchCamera'):GetComponent('Camera') end
        function M.onMouseDown(item) note('down', item.sceneObject.name) end
        function M.onMouseDrag(item, go) note('drag', go.name) end
        function M.onMouseUp(item, go, holds) note('up', go.name, math.type(holds), holds) end
        function M.IsTaskElement(item, go) return go.name == 'Task' end
        return M
        """;

    readonly ScriptGame m_game;
    public readonly ScriptedInput input = new();
    public readonly Camera camera;
    public readonly MatchGame box;
    public readonly Material material = new(Shader.Find("Mobile/Diffuse")) { name = "ItemLook" };

    public MatchWorld(string table = DefaultTable)
    {
        m_game = new ScriptGame(new Dictionary<string, string>
        {
            ["Main.lua"] = ScriptGame.RequiredFunctions + "function GetScript(path) return require(path) end\n",
            ["MatchGame/MatchItem.lua"] = table,
        });
        _ = Lua.instance;
        Screen.SetSize(400, 800);
        InputApi.AddSource(input);

        var cam = new SceneObject("MatchCamera");
        camera = cam.AddComponent<Camera>();
        (camera.orthographic, camera.orthographicSize, camera.farClipPlane) = (true, 5f, 100f);
        cam.transform.position = new Vector3(0, 20, 0);
        cam.transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        cam.AddComponent<PhysicsRaycaster>();

        var root = new SceneObject("Box");
        Block(root, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var walls = new[]
        {
            Block(root, "AirWall1", new Vector3(0, 5, 0), new Vector3(20, 10, 1)),
            Block(root, "AirWall2", new Vector3(0, 5, 0), new Vector3(20, 10, 1)),
            Block(root, "AirWall3", new Vector3(0, 5, 0), new Vector3(20, 10, 1), 90),
            Block(root, "AirWall4", new Vector3(0, 5, 0), new Vector3(20, 10, 1), 90),
        };
        var boxObject = new SceneObject("MatchGame");
        boxObject.SetActive(false);
        box = boxObject.AddComponent<MatchGame>();
        box.MatchCamera = camera;
        (box.AirWall1, box.AirWall2, box.AirWall3, box.AirWall4) = (walls[0], walls[1], walls[2], walls[3]);
        boxObject.SetActive(true);
    }

    static SceneObject Block(SceneObject parent, string name, Vector3 position, Vector3 scale, float turn = 0)
    {
        var so = new SceneObject(name);
        so.transform.SetParent(parent.transform, false);
        so.transform.localPosition = position;
        so.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
        so.transform.localScale = scale;
        so.AddComponent<BoxCollider>();
        return so;
    }

    /// <summary>A lit 0.8 cube with a rigid body under the box, resting on the floor unless placed elsewhere.</summary>
    public MatchGameItem Item(string name, float x = 0, float z = 0, float y = 0.4f)
    {
        var so = new SceneObject(name);
        so.transform.SetParent(SceneObject.Find("Box")!.transform, false);
        so.transform.localPosition = new Vector3(x, y, z);
        so.transform.localScale = new Vector3(0.8f);
        so.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
        so.AddComponent<MeshRenderer>().sharedMaterial = material;
        so.AddComponent<BoxCollider>();
        so.AddComponent<Rigidbody>();
        return so.AddComponent<MatchGameItem>();
    }

    /// <summary>The screen point above world (x, z).</summary>
    public Vector2 Pixel(float x, float z)
    {
        var p = camera.WorldToScreenPoint(new Vector3(x, 0, z));
        return new Vector2(p.X, p.Y);
    }

    public const float Dt = 0.02f;

    /// <summary>One frame of one fixed step, with finger 0 (and the mouse, which follows it) in the given phase.</summary>
    public void Finger(TouchPhase phase, Vector2 at)
    {
        input.Touch(0, phase, at.X, at.Y);
        input.mouse = at;
        EngineLoop.Step(Dt);
    }

    public static void Frames(int count) { for (var i = 0; i < count; i++) EngineLoop.Step(Dt); }

    /// <summary>Press at <paramref name="from"/>, <paramref name="moves"/> frames moving evenly to <paramref name="to"/>, release there.</summary>
    public void Stroke(Vector2 from, Vector2 to, int moves, bool release = true)
    {
        Finger(TouchPhase.Began, from);
        for (var i = 1; i <= moves; i++) Finger(TouchPhase.Moved, Vector2.Lerp(from, to, i / (float)moves));
        if (release) Finger(TouchPhase.Ended, to);
    }

    /// <summary>The journal's lines since the last call, and empties it.</summary>
    public List<string> TakeJournal()
    {
        if (Lua.instance.Global["journal"] is not LuaTable t) return new();
        var lines = t.Pairs().OrderBy(p => (long)p.Key).Select(p => (string)p.Value!).ToList();
        Lua.instance.Global["journal"] = Lua.instance.NewTable();
        return lines;
    }

    public static bool Outlined(MatchGameItem item) =>
        item.GetComponent<MeshRenderer>()!.sharedMaterial!.name.Contains("CullFrontOutline");

    public void Dispose() => m_game.Dispose();
}
