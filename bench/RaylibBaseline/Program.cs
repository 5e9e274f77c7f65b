/*
 * Runs top to bottom as one script whose arguments pick either the bare window or the measured
 * scene. Mesh, texture, shader and transforms are built once, after the window opens, because
 * loading them needs its graphics context; the loop then only draws them. A stopwatch started
 * after the warm-up frames gives the printed mean. No target frame rate is set here, unlike in
 * BareWindow.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

// The yardstick for the Player's RenderBench scene: the same 200 lit cubes and 2,000 quads of one
// texture, drawn straight through Raylib-cs with no engine in between. Prints the mean frame time.
// With --bare FRAMES it is instead the bare window that bench/boot times the Player's boot against.
if (args.Length > 0 && args[0] == "--bare")
{
    BareWindow.Run(args.Length > 1 ? int.Parse(args[1]) : 1);
    return;
}
// The count has to exceed Warmup for there to be a mean: the default 300 leaves 270 timed frames.
var frames = args.Length > 0 ? int.Parse(args[0]) : 300;
const int Warmup = 30;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "raylib baseline");
var image = Raylib.GenImageColor(64, 64, Color.White);
var atlas = Raylib.LoadTextureFromImage(image);
Raylib.UnloadImage(image);
var cube = Raylib.GenMeshCube(0.6f, 0.6f, 0.6f);
var shader = Raylib.LoadShaderFromMemory("""
    #version 330
    in vec3 vertexPosition; in vec3 vertexNormal; in vec2 vertexTexCoord;
    uniform mat4 mvp; uniform mat4 matNormal;
    out vec3 normal; out vec2 uv;
    void main() { normal = mat3(matNormal) * vertexNormal; uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
    """, """
    #version 330
    in vec3 normal; in vec2 uv;
    uniform sampler2D texture0; uniform vec4 colDiffuse; uniform vec3 lightDir;
    out vec4 fragColor;
    void main() { float l = max(dot(normalize(normal), lightDir), 0.0); fragColor = vec4(texture(texture0, uv).rgb * colDiffuse.rgb * (0.3 + l), 1.0); }
    """);
unsafe
{
    // DrawMesh finds the normal matrix's uniform through this slot; Locs is a raw pointer, hence
    // the unsafe block.
    shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
}
var light = Vector3.Normalize(new Vector3(-0.3f, 0.5f, 0.8f));
Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), light, ShaderUniformDataType.Vec3);
var material = Raylib.LoadMaterialDefault();
material.Shader = shader;
// System.Numerics keeps translation in the last row while raylib wants it in the last column,
// hence the transpose. The grid is 20 by 10: i = 199 lands at x = 9.5, y = 4.5.
var transforms = Enumerable.Range(0, 200).Select(i =>
    Matrix4x4.Transpose(Matrix4x4.CreateFromYawPitchRoll(i * 13 * MathF.PI / 180, i * 7 * MathF.PI / 180, 0) * Matrix4x4.CreateTranslation(i % 20 - 9.5f, i / 20 - 4.5f, -2))).ToArray();
var camera = new Camera3D(new Vector3(0, 0, 20), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);

var watch = new Stopwatch();
for (var frame = 0; frame < frames; frame++)
{
    if (frame == Warmup) watch.Start();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.BeginMode3D(camera);
    foreach (var t in transforms) Raylib.DrawMesh(cube, material, t);
    // 2,000 quads of the atlas, a quarter of it each, as Raylib's own batch draws textured quads.
    Rlgl.SetTexture(atlas.Id);
    Rlgl.Begin(DrawMode.Quads);
    Rlgl.Color4ub(255, 255, 255, 204);
    for (var i = 0; i < 2000; i++)
    {
        // Integer division gives 50 columns by 40 rows: i = 1999 sits at x = 4.9, y = 3.9. Quads
        // are 0.5 wide but 0.2 apart, so neighbours overlap.
        float x = i % 50 * 0.2f - 4.9f, y = i / 50 * 0.2f - 3.9f, h = 0.25f;
        float u = i % 4 % 2 * 0.5f, v = i % 4 / 2 * 0.5f;
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex3f(x - h, y - h, 0);
        Rlgl.TexCoord2f(u + 0.5f, v); Rlgl.Vertex3f(x + h, y - h, 0);
        Rlgl.TexCoord2f(u + 0.5f, v + 0.5f); Rlgl.Vertex3f(x + h, y + h, 0);
        Rlgl.TexCoord2f(u, v + 0.5f); Rlgl.Vertex3f(x - h, y + h, 0);
    }
    Rlgl.End();
    Rlgl.SetTexture(0);
    Raylib.EndMode3D();
    Raylib.EndDrawing();
}
watch.Stop();
Console.WriteLine($"raylib-baseline: {frames - Warmup} frames, {watch.Elapsed.TotalMilliseconds / (frames - Warmup):F3} ms per frame");
Raylib.CloseWindow();
