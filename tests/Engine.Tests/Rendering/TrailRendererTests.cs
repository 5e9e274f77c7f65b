using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class TrailRendererTests : RenderTest
{
    const float Dt = 0.02f;

    /// <summary>A trail under a parent scaled by 2, seen by a camera looking down -z.</summary>
    static TrailRenderer Trail()
    {
        MakeCamera("Camera", new Vector3(0, 0, 10));
        var parent = new SceneObject("Parent");
        parent.transform.localScale = new Vector3(2f);
        var so = new SceneObject("Trail");
        so.transform.SetParent(parent.transform, false);
        var trail = so.AddComponent<TrailRenderer>();
        (trail.time, trail.startWidth, trail.endWidth, trail.minVertexDistance) = (0.2f, 0.1f, 0.02f, 0.05f);
        (trail.startColor, trail.endColor) = (new Color(1, 1, 1, 1), new Color(1, 1, 1, 0));
        return trail;
    }

    DrawCommand? Ribbon() => backend.draws.FirstOrDefault(d => d.source is TrailRenderer) is { mesh: not null } d ? d : null;

    [Fact]
    public void A_trail_follows_a_moving_point_and_fades_out_behind_it()
    {
        var trail = Trail();
        // 0.06 world units a frame; points are at least 0.05 × scale 2 apart, so every other frame leaves one.
        for (var i = 1; i <= 12; i++)
        {
            trail.transform.position = new Vector3(i * 0.06f, 0, 0);
            Step(1, Dt);
        }

        // Points at least 0.1 world units apart, oldest first, none older than the trail's time.
        Assert.InRange(trail.positionCount, 4, 6);
        for (var i = 1; i < trail.positionCount; i++)
        {
            Assert.True(trail.GetPosition(i).X - trail.GetPosition(i - 1).X >= 0.1f - 1e-5f);
            Assert.True(trail.GetAge(i) <= trail.GetAge(i - 1));
        }
        Assert.True(trail.GetAge(0) < 0.2f);
        Assert.Equal(0.72f, trail.GetPosition(trail.positionCount - 1).X, 3);

        // The ribbon: two vertices per point, faint and narrow at the tail, full and wide at the head.
        var ribbon = Ribbon()!.Value;
        var n = ribbon.mesh.vertexCount / 2;
        Assert.Equal(trail.positionCount, n);
        var v = ribbon.mesh.vertices;
        var c = ribbon.mesh.colors32;
        float Width(int i) => Vector3.Distance(v[2 * i], v[2 * i + 1]);
        Assert.Equal(255, c[2 * (n - 1)].a);
        Assert.Equal(0.2f, Width(n - 1), 3); // start width 0.1 × scale 2
        for (var i = 1; i < n; i++)
        {
            Assert.True(c[2 * i].a > c[2 * (i - 1)].a, $"alpha at {i}");
            Assert.True(Width(i) > Width(i - 1), $"width at {i}");
        }
        // Facing the camera: the ribbon spreads across the path, in the screen's plane.
        Assert.True(MathF.Abs(v[0].Y - v[1].Y) > 0.01f && MathF.Abs(v[0].Z - v[1].Z) < 1e-4f);

        // Standing still, the trail shrinks to its head and is no longer drawn.
        Step(15, Dt);
        Assert.Equal(1, trail.positionCount);
        Assert.Null(Ribbon());
    }

    [Fact]
    public void A_trail_enabled_again_starts_where_it_stands_and_one_not_emitting_only_ages()
    {
        var trail = Trail();
        for (var i = 1; i <= 5; i++) { trail.transform.position = new Vector3(i * 0.2f, 0, 0); Step(1, Dt); }
        trail.enabled = false;
        trail.transform.position = new Vector3(-3, 2, 0);
        trail.enabled = true;
        Step(1, Dt);

        // No streak back to where the last trail ended.
        Assert.Equal(1, trail.positionCount);
        Assert.Equal(new Vector3(-3, 2, 0), trail.GetPosition(0));

        trail.emitting = false;
        for (var i = 1; i <= 5; i++) { trail.transform.position = new Vector3(-3 + i * 0.2f, 2, 0); Step(1, Dt); }
        Assert.Equal(1, trail.positionCount);
        Step(10, Dt);
        Assert.Equal(0, trail.positionCount);
    }
}
