using System.Numerics;

using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;

namespace Samples;

/// <summary>
/// The physics heap, the try-out scene of the physics: an orthographic camera looks down into a box (a floor
/// and four invisible walls fitted to the view); mixed items fall into a heap; a finger or the mouse picks one
/// up, drags it over the heap and drops it on release. The sample's scene file holds one of these, which
/// builds the rest when it wakes.
/// </summary>
public sealed class PhysicsHeap : Behaviour
{
    public const int DefaultItemCount = 120;
    public const float WallHeight = HeapBox.WallHeight;
    public const float ViewSize = 4.5f;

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

    public int m_itemCount = DefaultItemCount;
    public int m_seed = 7;

    List<Rigidbody> m_items = new();
    long m_poseHash = PoseHashStart;
    int m_frames;

    protected override void Awake() => m_items = Build(m_itemCount, m_seed).items;

    // Every frame's poses go into one hash, logged when the run ends: two runs with the same fixed frame time
    // and input must log the same.
    public override void LateUpdate()
    {
        m_poseHash = PoseHash(m_items, m_poseHash);
        m_frames++;
    }

    public override void OnApplicationQuit() => Log.Info($"PhysicsHeap: {m_frames} frames, poses {m_poseHash:x16}");

    public const long PoseHashStart = unchecked((long)14695981039346656037UL);

    /// <summary>FNV-1a over the bits of every body's position and rotation, going on from <paramref name="hash"/>.</summary>
    public static long PoseHash(IReadOnlyList<Rigidbody> bodies, long hash = PoseHashStart)
    {
        foreach (var rb in bodies)
        {
            var (p, q) = (rb.position, rb.rotation);
            foreach (var v in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W])
                hash = unchecked((hash ^ BitConverter.SingleToInt32Bits(v)) * 1099511628211L);
        }
        return hash;
    }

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

        var box = new SceneObject("Box").AddComponent<HeapBox>();
        box.Fit(camera);
        var half = box.halfSize;

        var light = new SceneObject("Light").AddComponent<Light>();
        light.transform.LookAt(new Vector3(0.4f, -1f, 0.6f));

        var looks = new Looks();
        Show(box.floorLook, looks.cube, looks.floor);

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
            items.Add(Item(i, random, position, rotation, looks));
        }
        return new Layout { camera = camera, halfSize = half, items = items };
    }

    static float Jitter(Random r, float amount) => ((float)r.NextDouble() * 2f - 1f) * amount;

    /// <summary>The meshes and the materials (one per colour) every item of a build shares.</summary>
    sealed class Looks
    {
        public readonly Mesh cube = PrimitiveMeshes.Cube();
        public readonly Mesh sphere = PrimitiveMeshes.Sphere();
        public readonly Mesh capsule = PrimitiveMeshes.Capsule();
        public readonly Mesh octahedron = HullMesh("Octahedron", Octahedron(0.5f), OctahedronFaces());
        public readonly Mesh gem = HullMesh("Gem", Bipyramid(0.5f), BipyramidFaces());
        public readonly Material[] materials = g_palette.Select(Lit).ToArray();
        public readonly Material floor = Lit(new Color(0.55f, 0.5f, 0.45f, 1f));
    }

    static Material Lit(Color color) => new(Shader.Find("Mobile/Diffuse")) { color = color };

    static void Show(SceneObject so, Mesh mesh, Material material)
    {
        so.AddComponent<MeshFilter>().sharedMesh = mesh;
        so.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    static Rigidbody Item(int index, Random random, Vector3 position, Quaternion rotation, Looks looks)
    {
        var so = new SceneObject($"Item{index}");
        so.transform.SetPositionAndRotation(position, rotation);
        // Sizes come from the scale, so the mesh drawn and the collider always agree.
        var size = 0.5f + (float)random.NextDouble() * 0.4f;
        var kind = index % 10;
        Mesh mesh;
        if (kind < 4)
        {
            so.transform.localScale = new Vector3(size, size * 0.8f, size * 1.1f);
            so.AddComponent<BoxCollider>();
            mesh = looks.cube;
        }
        else if (kind < 6)
        {
            so.transform.localScale = new Vector3(size);
            so.AddComponent<SphereCollider>();
            mesh = looks.sphere;
        }
        else if (kind < 9)
        {
            so.transform.localScale = new Vector3(size * 0.6f);
            so.AddComponent<CapsuleCollider>();
            mesh = looks.capsule;
        }
        else
        {
            so.transform.localScale = new Vector3(size * 1.1f);
            mesh = index % 20 == 9 ? looks.octahedron : looks.gem;
            so.AddComponent<MeshCollider>().sharedMesh = mesh;
        }
        Show(so, mesh, looks.materials[random.Next(looks.materials.Length)]);
        var rb = so.AddComponent<Rigidbody>();
        rb.mass = size;
        so.AddComponent<HeapItem>();
        return rb;
    }

    public static Vector3[] Octahedron(float r) =>
        new[] { new Vector3(r, 0, 0), new Vector3(-r, 0, 0), new Vector3(0, r, 0), new Vector3(0, -r, 0), new Vector3(0, 0, r), new Vector3(0, 0, -r) };

    static int[] OctahedronFaces()
    {
        var faces = new List<int>();
        foreach (var x in new[] { 0, 1 })
            foreach (var y in new[] { 2, 3 })
                foreach (var z in new[] { 4, 5 }) faces.AddRange(new[] { x, y, z });
        return faces.ToArray();
    }

    /// <summary>A six-sided gem: a hexagon ring with a point above and below.</summary>
    public static Vector3[] Bipyramid(float r)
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

    static int[] BipyramidFaces()
    {
        var faces = new List<int>();
        for (var i = 0; i < 6; i++) faces.AddRange(new[] { i, (i + 1) % 6, 6, i, (i + 1) % 6, 7 });
        return faces.ToArray();
    }

    /// <summary>A flat-shaded mesh of a convex solid centred on the origin; faces are turned to face outwards.</summary>
    static Mesh HullMesh(string name, Vector3[] points, int[] faces)
    {
        var vertices = new Vector3[faces.Length];
        var normals = new Vector3[faces.Length];
        var triangles = new int[faces.Length];
        for (var f = 0; f < faces.Length; f += 3)
        {
            Vector3 a = points[faces[f]], b = points[faces[f + 1]], c = points[faces[f + 2]];
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            if (Vector3.Dot(n, a + b + c) < 0f) { (b, c) = (c, b); n = -n; }
            vertices[f] = a; vertices[f + 1] = b; vertices[f + 2] = c;
            normals[f] = normals[f + 1] = normals[f + 2] = n;
            triangles[f] = f; triangles[f + 1] = f + 1; triangles[f + 2] = f + 2;
        }
        return new Mesh { name = name, vertices = vertices, normals = normals, triangles = triangles };
    }
}
