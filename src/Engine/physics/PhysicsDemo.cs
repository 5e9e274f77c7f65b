using System.Numerics;

namespace Engine;

/// <summary>
/// A try-out scene for the physics: an orthographic camera looks down into a box (a floor and four
/// invisible walls fitted to the view); mixed items fall into a heap; a finger or the mouse picks one
/// up, drags it over the heap and drops it on release.
/// </summary>
public static class PhysicsDemo
{
    public const string SceneName = "PhysicsDemo";
    public const int DefaultItemCount = 120;
    public const float WallHeight = 12f;
    const float ViewSize = 6f;
    const float Thickness = 1f;

    /// <summary>What <see cref="Build"/> made, for tests and tools.</summary>
    public sealed class Layout
    {
        public required Camera camera;
        /// <summary>Inner half extents of the box on x and z; the floor's top is at y = 0.</summary>
        public required Vector2 halfSize;
        public required List<Rigidbody> items;
    }

    static readonly Color[] g_palette =
    {
        new(0.91f, 0.30f, 0.24f, 1f), new(0.95f, 0.77f, 0.06f, 1f), new(0.18f, 0.80f, 0.44f, 1f),
        new(0.20f, 0.60f, 0.86f, 1f), new(0.61f, 0.35f, 0.71f, 1f), new(0.90f, 0.49f, 0.13f, 1f),
    };

    public static void Register() => Scenes.Register(SceneName, () => Build());

    public static Layout Build(int itemCount = DefaultItemCount, int seed = 7)
    {
        var camObject = new SceneObject("Main Camera") { tag = "MainCamera" };
        var camera = camObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = ViewSize;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 100f;
        camera.backgroundColor = new Color(0.12f, 0.13f, 0.16f, 1f);
        camObject.transform.position = new Vector3(0f, 30f, 0f);
        camObject.transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        camObject.AddComponent<PhysicsRaycaster>();

        var half = new Vector2(camera.aspect * ViewSize, ViewSize);
        var box = new SceneObject("Box");
        StaticBox(box, "Floor", new Vector3(0f, -Thickness / 2f, 0f), new Vector3(2f * (half.X + Thickness), Thickness, 2f * (half.Y + Thickness)));
        var wallY = WallHeight / 2f;
        StaticBox(box, "AirWall1", new Vector3(0f, wallY, -(half.Y + Thickness / 2f)), new Vector3(2f * half.X, WallHeight, Thickness));
        StaticBox(box, "AirWall2", new Vector3(0f, wallY, half.Y + Thickness / 2f), new Vector3(2f * half.X, WallHeight, Thickness));
        StaticBox(box, "AirWall3", new Vector3(half.X + Thickness / 2f, wallY, 0f), new Vector3(Thickness, WallHeight, 2f * half.Y));
        StaticBox(box, "AirWall4", new Vector3(-(half.X + Thickness / 2f), wallY, 0f), new Vector3(Thickness, WallHeight, 2f * half.Y));

        var random = new Random(seed);
        var items = new List<Rigidbody>(itemCount);
        // Items start on a grid of layers above the floor, each a little off-centre and turned, so they tumble.
        var columns = Math.Max(1, (int)(2f * half.X / 1.1f));
        var rows = Math.Max(1, (int)(2f * half.Y / 1.1f));
        for (var i = 0; i < itemCount; i++)
        {
            var layer = i / (columns * rows);
            var cell = i % (columns * rows);
            var x = -half.X + (cell % columns + 0.5f) * (2f * half.X / columns) + Jitter(random, 0.1f);
            var z = -half.Y + (cell / columns + 0.5f) * (2f * half.Y / rows) + Jitter(random, 0.1f);
            var position = new Vector3(x, 1f + layer * 1.2f, z);
            var rotation = Quaternion.CreateFromYawPitchRoll(Jitter(random, MathF.PI), Jitter(random, MathF.PI), Jitter(random, MathF.PI));
            items.Add(Item(i, random, position, rotation));
        }
        return new Layout { camera = camera, halfSize = half, items = items };
    }

    static float Jitter(Random r, float amount) => ((float)r.NextDouble() * 2f - 1f) * amount;

    static void StaticBox(SceneObject parent, string name, Vector3 position, Vector3 size)
    {
        var so = new SceneObject(name);
        so.transform.SetParent(parent.transform, false);
        so.transform.localPosition = position;
        so.AddComponent<BoxCollider>().size = size;
    }

    static Rigidbody Item(int index, Random random, Vector3 position, Quaternion rotation)
    {
        var so = new SceneObject($"Item{index}");
        so.transform.SetPositionAndRotation(position, rotation);
        var size = 0.5f + (float)random.NextDouble() * 0.4f;
        var kind = index % 10;
        if (kind < 4) so.AddComponent<BoxCollider>().size = new Vector3(size, size * 0.8f, size * 1.1f);
        else if (kind < 6) so.AddComponent<SphereCollider>().radius = size / 2f;
        else if (kind < 9)
        {
            var capsule = so.AddComponent<CapsuleCollider>();
            capsule.radius = size * 0.3f;
            capsule.height = size * 1.4f;
        }
        else so.AddComponent<MeshCollider>().vertices = index % 20 == 9 ? Octahedron(size * 0.6f) : Bipyramid(size * 0.5f);
        var rb = so.AddComponent<Rigidbody>();
        rb.mass = size;
        var item = so.AddComponent<PhysicsDemoItem>();
        item.color = g_palette[index % g_palette.Length];
        return rb;
    }

    internal static Vector3[] Octahedron(float r) =>
        new[] { new Vector3(r, 0, 0), new Vector3(-r, 0, 0), new Vector3(0, r, 0), new Vector3(0, -r, 0), new Vector3(0, 0, r), new Vector3(0, 0, -r) };

    /// <summary>A six-sided gem: a hexagon ring with a point above and below.</summary>
    internal static Vector3[] Bipyramid(float r)
    {
        var points = new Vector3[8];
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3f;
            points[i] = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
        }
        points[6] = new Vector3(0f, r * 1.2f, 0f);
        points[7] = new Vector3(0f, -r * 1.2f, 0f);
        return points;
    }
}
