/*
 * Turns the bytes of a mesh asset into a Mesh, from either of two text formats. Load decodes the
 * text and hands it to ParseObj or ParseJson, which can also be called directly. Both build the
 * mesh in the same order: vertices first, because the triangles setter checks indices against
 * them, then triangles, then normals, because RecalculateNormals needs both. Format faults found
 * on the way are reported as FormatException, with the asset's name in the message.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Engine.Rendering;

using Engine.Maths;

/// <summary>
/// Reads the mesh assets: Wavefront ".obj" text and our ".mesh" JSON
/// ({ "format": "tumble-mesh/1", "vertices": [x, y, z, …], "normals": […], "uv": [u, v, …],
/// "colors": [r, g, b, a, … bytes], "triangles": [i, …] }). Faults throw <see cref="FormatException"/> naming the asset.
/// </summary>
public static class MeshFiles
{
    /// <summary>
    /// The "format" value must equal this exactly, case included.
    /// </summary>
    public const string JsonFormat = "tumble-mesh/1";

    /// <summary>Picks the reader by the asset's extension.</summary>
    public static Mesh Load(byte[] data, string assetName)
    {
        var text = Encoding.UTF8.GetString(data);
        // Every name that does not end in ".obj", in whatever case, is read as JSON.
        return assetName.EndsWith(".obj", StringComparison.OrdinalIgnoreCase) ? ParseObj(text, assetName) : ParseJson(text, assetName);
    }

    /// <summary>
    /// Positions, texture coordinates, normals and faces of any vertex count (fanned into triangles);
    /// negative indices count from the end. Vertices are shared per distinct (position, uv, normal) triple.
    /// </summary>
    public static Mesh ParseObj(string text, string assetName)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        // The out lists grow together, one entry each per mesh vertex, whereas the three lists
        // above hold the values as the text numbers them.
        var outPositions = new List<Vector3>();
        var outUvs = new List<Vector2>();
        var outNormals = new List<Vector3>();
        var indices = new List<int>();
        // Maps a triple of zero-based indices, with -1 for an absent part, to its mesh vertex.
        // Corners that differ in any part get separate vertices: a cube with 8 positions and one
        // normal per side ends up with 24.
        var shared = new Dictionary<(int, int, int), int>();
        var anyNormal = false;
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            // Trimming also removes the carriage return that Windows line ends leave after the
            // split.
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            try
            {
                switch (parts[0])
                {
                    case "v": positions.Add(new Vector3(F(parts[1]), F(parts[2]), F(parts[3]))); break;
                    // A single number is enough, the second coordinate then being 0; numbers past
                    // the second are ignored.
                    case "vt": uvs.Add(new Vector2(F(parts[1]), parts.Length > 2 ? F(parts[2]) : 0f)); break;
                    case "vn": normals.Add(new Vector3(F(parts[1]), F(parts[2]), F(parts[3]))); break;
                    case "f":
                        if (parts.Length < 4) throw new FormatException("a face needs at least three corners");
                        var corners = new int[parts.Length - 1];
                        for (var i = 1; i < parts.Length; i++)
                        {
                            var refs = parts[i].Split('/');
                            // Indices are checked against what has been read so far, so a face can
                            // refer only to entries above it. "3//7" has an empty middle part and
                            // gives t = -1.
                            var p = Resolve(refs[0], positions.Count, "position");
                            var t = refs.Length > 1 && refs[1].Length > 0 ? Resolve(refs[1], uvs.Count, "texture coordinate") : -1;
                            var n = refs.Length > 2 && refs[2].Length > 0 ? Resolve(refs[2], normals.Count, "normal") : -1;
                            anyNormal |= n >= 0;
                            if (!shared.TryGetValue((p, t, n), out var index))
                            {
                                index = outPositions.Count;
                                shared[(p, t, n)] = index;
                                outPositions.Add(positions[p]);
                                outUvs.Add(t >= 0 ? uvs[t] : Vector2.Zero);
                                outNormals.Add(n >= 0 ? Vector3.Normalize(normals[n]) : Vector3.Zero);
                            }
                            corners[i - 1] = index;
                        }
                        // Fans out from the first corner: corners 0, 1, 2, 3 give triangles (0, 1,
                        // 2) and (0, 2, 3). The winding is kept, and n corners make n - 2
                        // triangles.
                        for (var i = 1; i + 1 < corners.Length; i++) indices.AddRange(new[] { corners[0], corners[i], corners[i + 1] });
                        break;
                    // Groups, objects, smoothing and materials do not change the geometry.
                    case "g": case "o": case "s": case "usemtl": case "mtllib": break;
                    default: throw new FormatException($"unknown statement '{parts[0]}'");
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException)
            {
                throw new FormatException($"Mesh '{assetName}' line {lineNo}: {(e is IndexOutOfRangeException ? "too few numbers" : e.Message)}.");
            }
        }
        if (indices.Count == 0) throw new FormatException($"Mesh '{assetName}' has no faces.");
        var mesh = new Mesh { name = Path.GetFileNameWithoutExtension(assetName) };
        mesh.vertices = outPositions.ToArray();
        mesh.uv = outUvs.ToArray();
        mesh.triangles = indices.ToArray();
        // Normals from the text are used only when every vertex has one. A single corner without a
        // normal leaves a zero in the list, and all normals are then computed from the faces.
        if (anyNormal && outNormals.All(n => n != Vector3.Zero)) mesh.normals = outNormals.ToArray();
        else mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// Invariant culture makes "0.5" read alike on machines whose decimal sign is a comma. NaN and
    /// infinities are refused.
    /// </summary>
    static float F(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
            ? f : throw new FormatException($"'{s}' is not a number");

    static int Resolve(string s, int count, string what)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) || i == 0)
            throw new FormatException($"'{s}' is not a {what} index");
        // Positive indices start at 1 and negative ones count back from the latest entry. With 8
        // defined, 1 gives 0, and both 8 and -1 give 7, while 9 and -9 fall outside and throw.
        var index = i > 0 ? i - 1 : count + i;
        if (index < 0 || index >= count) throw new FormatException($"{what} index {i} refers to none of the {count} defined");
        return index;
    }

    public static Mesh ParseJson(string json, string assetName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException($"Mesh '{assetName}' is not valid JSON: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != JsonFormat)
                throw new FormatException($"Mesh '{assetName}' is not a {JsonFormat} document.");
            // Read first because its count is what the other streams and the triangle indices are
            // checked against. An empty array passes, so unlike ParseObj this reader accepts a
            // mesh without faces.
            var v = Floats(root, "vertices", assetName, 3, required: true);
            var count = v.Length / 3;
            var mesh = new Mesh { name = Path.GetFileNameWithoutExtension(assetName) };
            mesh.vertices = Enumerable.Range(0, count).Select(i => new Vector3(v[i * 3], v[i * 3 + 1], v[i * 3 + 2])).ToArray();
            var uv = Floats(root, "uv", assetName, 2, count);
            // An empty result means the key is absent or there are no vertices; an empty array
            // beside existing vertices has already been refused by Floats.
            if (uv.Length > 0) mesh.uv = Enumerable.Range(0, count).Select(i => new Vector2(uv[i * 2], uv[i * 2 + 1])).ToArray();
            var c = Floats(root, "colors", assetName, 4, count);
            if (c.Length > 0) mesh.colors32 = Enumerable.Range(0, count).Select(i => new Color32(B(c[i * 4]), B(c[i * 4 + 1]), B(c[i * 4 + 2]), B(c[i * 4 + 3]))).ToArray();
            var t = Floats(root, "triangles", assetName, 3, required: true);
            var tris = new int[t.Length];
            for (var i = 0; i < t.Length; i++)
            {
                // The Mesh setter checks the range too, but with an ArgumentException; testing
                // here gives the FormatException callers expect. It also refuses fractions such as
                // 1.5 before the cast could cut them to 1.
                if (t[i] != MathF.Floor(t[i]) || t[i] < 0 || t[i] >= count)
                    throw new FormatException($"Mesh '{assetName}': triangle index {t[i]} is outside its {count} vertices.");
                tris[i] = (int)t[i];
            }
            mesh.triangles = tris;
            var n = Floats(root, "normals", assetName, 3, count);
            // Taken as written, without the normalising that ParseObj does, so the asset should
            // hold unit vectors.
            if (n.Length > 0) mesh.normals = Enumerable.Range(0, count).Select(i => new Vector3(n[i * 3], n[i * 3 + 1], n[i * 3 + 2])).ToArray();
            else mesh.RecalculateNormals();
            return mesh;
        }
    }

    /// <summary>
    /// Colours run from 0 to 255, not 0 to 1. Out-of-range values are clamped and fractions cut:
    /// 300 gives 255, -5 gives 0, 127.9 gives 127.
    /// </summary>
    static byte B(float f) => (byte)Math.Clamp(f, 0, 255);

    /// <summary>
    /// Reads one flat number array and checks its shape. The stride is the count of numbers per
    /// item; an expectedItems of -1 skips the count check, as for vertices and triangles, whose
    /// lengths are free.
    /// </summary>
    static float[] Floats(JsonElement root, string key, string assetName, int stride, int expectedItems = -1, bool required = false)
    {
        if (!root.TryGetProperty(key, out var array))
        {
            if (required) throw new FormatException($"Mesh '{assetName}' has no \"{key}\".");
            return Array.Empty<float>();
        }
        if (array.ValueKind != JsonValueKind.Array) throw new FormatException($"Mesh '{assetName}': \"{key}\" is not an array.");
        var result = new float[array.GetArrayLength()];
        var i = 0;
        foreach (var e in array.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !float.IsFinite(e.GetSingle())) throw new FormatException($"Mesh '{assetName}': \"{key}\" item {i} is not a number.");
            result[i++] = e.GetSingle();
        }
        if (result.Length % stride != 0) throw new FormatException($"Mesh '{assetName}': \"{key}\" holds {result.Length} numbers, not a multiple of {stride}.");
        // Runs after the stride check, so the division in the message is exact. For 4 vertices
        // "uv" must hold 8 numbers; 6 would be reported as 3 items for 4 vertices.
        if (expectedItems >= 0 && result.Length != expectedItems * stride)
            throw new FormatException($"Mesh '{assetName}': \"{key}\" has {result.Length / stride} items for {expectedItems} vertices.");
        return result;
    }
}
