/*
 * Generates vertices, normals, UVs and indices for simple solids. Each shape method fills a new
 * Builder with flat quads (Face), surfaces turned around Y (Revolve) or discs (Cap), and Build
 * copies the lists into a new Mesh. Each piece offsets its indices by the vertices already
 * present, so pieces can be added in any order. Nothing is cached: every call makes a separate
 * mesh.
 */
using System.Numerics;

namespace Engine.Rendering;

public enum PrimitiveType { Quad, Cube, Sphere, Cylinder, Capsule }

/// <summary>
/// Builders of the standard primitives, centred on the origin: a 1x1 quad facing +Z, a unit cube,
/// a sphere of diameter 1, and a cylinder and a capsule of diameter 1 and height 2 along Y.
/// </summary>
public static class PrimitiveMeshes
{
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Quad => Quad(),
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Cylinder => Cylinder(),
        PrimitiveType.Capsule => Capsule(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    public static Mesh Quad()
    {
        var b = new Builder("Quad");
        b.Face(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        return b.Build();
    }

    public static Mesh Cube()
    {
        var b = new Builder("Cube");
        // Each face's (u, v) axes satisfy u × v = normal, so its corners wind counter-clockwise seen from outside.
        b.Face(new(0.5f, 0, 0), -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        b.Face(new(-0.5f, 0, 0), Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX);
        b.Face(new(0, 0.5f, 0), Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        b.Face(new(0, -0.5f, 0), Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY);
        b.Face(new(0, 0, 0.5f), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        b.Face(new(0, 0, -0.5f), -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ);
        return b.Build();
    }

    public static Mesh Sphere(int segments = 24, int stacks = 16)
    {
        var profile = new List<(float r, float y, Vector2 n)>();
        // Rings run from the south pole to the north pole, both included, so 16 stacks need 17
        // rings. Each pole is a whole ring of coinciding points, which lets Revolve treat it like
        // the others.
        for (var i = 0; i <= stacks; i++)
        {
            var phi = -MathF.PI / 2 + MathF.PI * i / stacks;
            profile.Add((0.5f * MathF.Cos(phi), 0.5f * MathF.Sin(phi), new Vector2(MathF.Cos(phi), MathF.Sin(phi))));
        }
        var b = new Builder("Sphere");
        b.Revolve(profile, segments);
        return b.Build();
    }

    public static Mesh Cylinder(int segments = 24)
    {
        var b = new Builder("Cylinder");
        // Two rings with the same horizontal normal make the side. The caps bring their own rim
        // vertices, because a shared vertex could not also hold the vertical normal that gives a
        // hard edge.
        b.Revolve(new() { (0.5f, -1f, Vector2.UnitX), (0.5f, 1f, Vector2.UnitX) }, segments);
        b.Cap(1f, segments, up: true);
        b.Cap(-1f, segments, up: false);
        return b.Build();
    }

    public static Mesh Capsule(int segments = 24, int hemisphereStacks = 8)
    {
        var profile = new List<(float r, float y, Vector2 n)>();
        for (var i = 0; i <= hemisphereStacks; i++)
        {
            var phi = -MathF.PI / 2 + MathF.PI / 2 * i / hemisphereStacks;
            profile.Add((0.5f * MathF.Cos(phi), -0.5f + 0.5f * MathF.Sin(phi), new Vector2(MathF.Cos(phi), MathF.Sin(phi))));
        }
        // This starts with a second equator ring, at y = 0.5 where the lower half ended at y =
        // -0.5. Revolve joins the two rings, and that strip is the straight side of the capsule.
        for (var i = 0; i <= hemisphereStacks; i++)
        {
            var phi = MathF.PI / 2 * i / hemisphereStacks;
            profile.Add((0.5f * MathF.Cos(phi), 0.5f + 0.5f * MathF.Sin(phi), new Vector2(MathF.Cos(phi), MathF.Sin(phi))));
        }
        var b = new Builder("Capsule");
        b.Revolve(profile, segments);
        return b.Build();
    }

    sealed class Builder(string name)
    {
        readonly List<Vector3> m_positions = new();
        readonly List<Vector3> m_normals = new();
        readonly List<Vector2> m_uvs = new();
        readonly List<int> m_indices = new();

        /// <summary>
        /// Appends to all three lists together, so one index is valid in each of them.
        /// </summary>
        int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            m_positions.Add(p); m_normals.Add(n); m_uvs.Add(uv);
            return m_positions.Count - 1;
        }

        /// <summary>
        /// u and v are full edge vectors, from which the corners lie half a length away. The
        /// winding follows u × v while normal is merely stored, so the caller must make them agree.
        /// </summary>
        public void Face(Vector3 centre, Vector3 u, Vector3 v, Vector3 normal)
        {
            var a = Add(centre - u * 0.5f - v * 0.5f, normal, new(0, 0));
            Add(centre + u * 0.5f - v * 0.5f, normal, new(1, 0));
            Add(centre + u * 0.5f + v * 0.5f, normal, new(1, 1));
            Add(centre - u * 0.5f + v * 0.5f, normal, new(0, 1));
            m_indices.AddRange(new[] { a, a + 1, a + 2, a, a + 2, a + 3 });
        }

        /// <summary>Turns a profile (radius, height, normal in the radius-height plane), listed bottom to top, around Y.</summary>
        public void Revolve(List<(float r, float y, Vector2 n)> profile, int segments)
        {
            var first = m_positions.Count;
            for (var i = 0; i < profile.Count; i++)
                for (var j = 0; j <= segments; j++)
                {
                    // The last column repeats the first one's position with u = 1 instead of 0, so
                    // the texture does not run backwards across the closing segment.
                    var theta = MathF.Tau * j / segments;
                    var (c, s) = (MathF.Cos(theta), MathF.Sin(theta));
                    var (r, y, n) = profile[i];
                    // The second UV coordinate follows the ring's index, not its height: the
                    // default capsule has 18 rings, so its straight side covers only 8/17 to 9/17.
                    // The profile needs at least two points, or this divides by zero.
                    Add(new Vector3(r * c, y, r * s), Vector3.Normalize(new Vector3(n.X * c, n.Y, n.X * s)),
                        new Vector2((float)j / segments, (float)i / (profile.Count - 1)));
                }
            var row = segments + 1;
            for (var i = 0; i + 1 < profile.Count; i++)
                for (var j = 0; j < segments; j++)
                {
                    // a and b are neighbours on one ring, d and c the points above them. With 24
                    // segments a row is 25 vertices, so i = 1, j = 0 gives a = 25, b = 26, d = 50,
                    // c = 51 when first is 0.
                    int a = first + i * row + j, b = a + 1, d = a + row, c = d + 1;
                    // Angle grows towards +Z, which is to the left of an outside viewer: (a, c, b) winds counter-clockwise.
                    m_indices.AddRange(new[] { a, c, b, a, d, c });
                }
        }

        /// <summary>
        /// The radius is fixed at 0.5 to meet the cylinder's side; the UVs map the disc to the
        /// circle that fills the texture square.
        /// </summary>
        public void Cap(float y, int segments, bool up)
        {
            var normal = up ? Vector3.UnitY : -Vector3.UnitY;
            var centre = Add(new Vector3(0, y, 0), normal, new(0.5f, 0.5f));
            for (var j = 0; j <= segments; j++)
            {
                var theta = MathF.Tau * j / segments;
                Add(new Vector3(0.5f * MathF.Cos(theta), y, 0.5f * MathF.Sin(theta)), normal, new(0.5f + 0.5f * MathF.Cos(theta), 0.5f + 0.5f * MathF.Sin(theta)));
            }
            for (var j = 0; j < segments; j++)
            {
                // Rim vertices directly follow the centre. Seen from above the angle grows
                // clockwise, so the top cap takes q before p and the bottom cap the reverse,
                // making both face outwards.
                int p = centre + 1 + j, q = p + 1;
                m_indices.AddRange(up ? new[] { centre, q, p } : new[] { centre, p, q });
            }
        }

        public Mesh Build()
        {
            var mesh = new Mesh { name = name };
            mesh.vertices = m_positions.ToArray();
            mesh.normals = m_normals.ToArray();
            mesh.uv = m_uvs.ToArray();
            mesh.triangles = m_indices.ToArray();
            return mesh;
        }
    }
}
