using System.Numerics;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// A canvas batch draws each texture's entries together where nothing between them overlaps, and never lets an
/// entry change places with one it overlaps.
/// </summary>
public class CanvasBatchOrderTests : RenderTest
{
    // Entries as "T x0 y0 x1 y1": texture a, b or c (c is a under a clip rectangle), then the rectangle covered.
    public static TheoryData<string, string[], string> Orders => new()
    {
        { "rows alternating image and text", ["a 0 0 40 10", "b 50 0 90 10", "a 0 20 40 30", "b 50 20 90 30", "a 0 40 40 50", "b 50 40 90 50"], "a:0 2 4|b:1 3 5" },
        { "text over each button", ["a 0 0 40 10", "b 5 2 35 8", "a 0 20 40 30", "b 5 22 35 28"], "a:0 2|b:1 3" },
        { "a sprite over the text between stays over it", ["a 0 0 40 10", "b 50 0 90 10", "a 60 2 70 8"], "a:0|b:1|a:2" },
        { "touching edges do not overlap", ["a 0 0 10 10", "b 10 0 20 10", "a 20 0 30 10"], "a:0 2|b:1" },
        { "an overlap further back stops the jump", ["a 0 0 10 10", "b 20 0 30 10", "c 40 0 50 10", "a 25 0 35 10"], "a:0|b:1|c:2|a:3" },
        { "a clip rectangle is a state of its own", ["a 0 0 10 10", "c 20 0 30 10", "a 40 0 50 10", "c 60 0 70 10"], "a:0 2|c:1 3" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Entries_draw_grouped_by_state_without_changing_places_with_what_they_overlap(string layout, string[] entries, string expected)
    {
        using var batch = Fill(entries);
        Step();
        Assert.True(expected == Drawn(), $"{layout}: drew {Drawn()}, expected {expected}");
    }

    // Entries 0 a, 1 b, 2 a: entry 2 draws before entry 1 although it was added after it.
    public static TheoryData<int, string, bool> Moves => new()
    {
        { 2, "a 40 20 50 30", true },   // away from everything: written in place
        { 2, "a 25 0 35 10", false },   // onto the entry it jumped over: the batch must be filled again
        { 1, "b 45 0 48 10", false },   // the jumped-over entry onto the one that jumped
        { 1, "b 2 2 8 8", true },       // onto the first entry, whose order it keeps
        { 0, "a 22 0 28 10", true },    // the first entry draws before both, as it was added
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Moving_an_entry_in_place_is_refused_where_it_would_cross_one_drawn_out_of_adding_order(int entry, string moved, bool written)
    {
        using var batch = Fill(Start);
        var (positions, colours, uvs, indices, _, _) = Quad(moved);
        Assert.Equal(written, batch.Overwrite(entry * 4, entry * 6, positions, colours, uvs, indices));
        Step();
        Assert.Equal("a:0 2|b:1", Drawn());
        var drawn = backend.draws[0].mesh.vertices[entry * 4];
        Assert.Equal(written ? positions[0] : Quad(Start[entry]).positions[0], drawn);
    }

    static readonly string[] Start = ["a 0 0 10 10", "b 20 0 30 10", "a 40 0 50 10"];

    readonly Texture2D m_a = new(2, 2), m_b = new(2, 2);

    CanvasBatch Fill(string[] entries)
    {
        var batch = new CanvasBatch("batch");
        foreach (var e in entries)
        {
            var (positions, colours, uvs, indices, texture, clip) = Quad(e);
            batch.Add(positions, colours, uvs, indices, null, texture, clip);
        }
        return batch;
    }

    (Vector3[] positions, Color32[] colours, Vector2[] uvs, int[] indices, Texture texture, Rect? clip) Quad(string entry)
    {
        var p = entry.Split(' ');
        float x0 = float.Parse(p[1]), y0 = float.Parse(p[2]), x1 = float.Parse(p[3]), y1 = float.Parse(p[4]);
        return ([new(x0, y0, 0), new(x1, y0, 0), new(x1, y1, 0), new(x0, y1, 0)], new Color32[4], new Vector2[4], [0, 1, 2, 2, 3, 0],
            p[0] == "b" ? m_b : m_a, p[0] == "c" ? new Rect(0, 0, 100, 100) : null);
    }

    // "a:0 2|b:1": per draw, its texture and the entries it covers (each entry has four vertices).
    string Drawn() => string.Join("|", backend.draws.Select(d =>
        (d.mainTexture == m_b ? "b" : d.clip ? "c" : "a") + ":"
        + string.Join(" ", d.mesh.triangles.Skip(d.indexStart).Take(d.indexCount).Select(i => i / 4).Distinct())));
}
