/*
 * Checks the built-in primitive meshes and the parsers for OBJ text and JSON meshes. Primitives
 * are tested for size, matching stream lengths and outward winding. Files are tested by parsing
 * small literals and comparing the resulting arrays, and faulty ones must throw a FormatException
 * whose message names the asset and the fault.
 */
using System.Numerics;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshTests : EngineTest
{
    [Theory]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    public void Primitives_have_their_size_and_faces_that_wind_towards_their_normals(PrimitiveType type, float x, float y, float z)
    {
        var mesh = PrimitiveMeshes.Create(type);
        Assert.Equal(new Vector3(x, y, z), mesh.bounds.size, new ToleranceComparer(1e-3f));
        Assert.Equal(mesh.vertexCount, mesh.normals.Length);
        Assert.Equal(mesh.vertexCount, mesh.uv.Length);
        var t = mesh.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var (a, b, c) = (mesh.vertices[t[i]], mesh.vertices[t[i + 1]], mesh.vertices[t[i + 2]]);
            // The cross product follows the winding order, so its direction shows which side the
            // triangle faces. Its length is twice the area, and for a nearly empty triangle the
            // direction means nothing, hence the skip below.
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue; // the poles' slivers
            // Counter-clockwise seen from outside: the face normal agrees with the vertex normals and points away from the centre.
            Assert.True(Vector3.Dot(face, mesh.normals[t[i]] + mesh.normals[t[i + 1]] + mesh.normals[t[i + 2]]) > 0, $"{type} triangle {i / 3}");
            // This works for closed shapes around the origin. The quad is flat and passes through
            // the origin, so its dot product would be 0 and it is left out.
            if (type != PrimitiveType.Quad) Assert.True(Vector3.Dot(face, (a + b + c) / 3) > 0, $"{type} triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void Obj_faces_of_any_size_fan_into_triangles_and_share_equal_corners()
    {
        const string obj = """
            # a unit square as one face, with negative references
            v 0 0 0
            v 1 0 0
            v 1 1 0
            v 0 1 0
            vt 0 0
            vt 1 1
            vn 0 0 1
            f 1/1/1 2/1/1 3/2/1 -1/2/-1
            """;
        // The four corners fan out from the first one: 0 1 2, then 0 2 3. In the last corner -1
        // counts back from the end, giving the fourth position and the only normal. Corners 0 and
        // 2 appear in both triangles but are stored once, so four vertices remain instead of six.
        var mesh = MeshFiles.ParseObj(obj, "res/mesh/square.obj");
        Assert.Equal("square", mesh.name);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, mesh.triangles);
        Assert.Equal(4, mesh.vertexCount);
        Assert.Equal(new Vector2(1, 1), mesh.uv[2]);
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.UnitZ, n));
    }

    [Theory]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2 3", "line 3", "refers to none")]
    [InlineData("v 0 0\nf 1 1 1", "line 1", "too few numbers")]
    [InlineData("v 0 0 x", "line 1", "'x' is not a number")]
    [InlineData("v 0 0 0\nbogus 1", "line 2", "unknown statement")]
    [InlineData("v 0 0 0", "", "has no faces")]
    public void Obj_faults_name_the_asset_and_the_line(string obj, string line, string fault)
    {
        var e = Assert.Throws<FormatException>(() => MeshFiles.ParseObj(obj, "res/mesh/bad.obj"));
        Assert.Contains("'res/mesh/bad.obj'", e.Message);
        Assert.Contains(line, e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void Json_meshes_load_streams_and_compute_missing_normals()
    {
        // The file has no normals, so they must come from the triangle: the edges (1,0,0) and
        // (0,1,0) cross to +Z. Colours take four numbers a vertex, so vertex 1 gets 0, 255, 0,
        // 255.
        var json = """{ "format": "tumble-mesh/1", "vertices": [0,0,0, 1,0,0, 0,1,0], "uv": [0,0, 1,0, 0,1], "colors": [255,0,0,255, 0,255,0,255, 0,0,255,255], "triangles": [0,1,2] }""";
        var mesh = MeshFiles.Load(System.Text.Encoding.UTF8.GetBytes(json), "res/mesh/tri.mesh");
        Assert.Equal(3, mesh.vertexCount);
        Assert.Equal(new Color32(0, 255, 0, 255), mesh.colors32[1]);
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.UnitZ, n));
    }

    /// <summary>
    /// Counts are checked against the vertices: with one vertex, index 0 is the only valid one, and
    /// four uv numbers make two pairs where one is expected.
    /// </summary>
    [Theory]
    [InlineData("""{ "vertices": [0,0,0], "triangles": [] }""", "not a tumble-mesh/1")]
    [InlineData("""{ "format": "tumble-mesh/1", "vertices": [0,0], "triangles": [] }""", "not a multiple of 3")]
    [InlineData("""{ "format": "tumble-mesh/1", "vertices": [0,0,0], "triangles": [0,0,1] }""", "outside its 1 vertices")]
    [InlineData("""{ "format": "tumble-mesh/1", "vertices": [0,0,0], "uv": [0,0,1,1], "triangles": [0,0,0] }""", "2 items for 1 vertices")]
    [InlineData("""{ "format": "tumble-mesh/1", "vertices": [0,0,0] }""", "no \"triangles\"")]
    [InlineData("""not json""", "not valid JSON")]
    public void Json_mesh_faults_name_the_asset(string json, string fault)
    {
        var e = Assert.Throws<FormatException>(() => MeshFiles.ParseJson(json, "res/mesh/bad.mesh"));
        Assert.Contains("'res/mesh/bad.mesh'", e.Message);
        Assert.Contains(fault, e.Message);
    }

    sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must then share a hash code. No hash of
        /// the components can promise that, so a constant is returned.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
