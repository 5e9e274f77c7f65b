/*
 * Checks a camera's conversions between world and screen, in perspective and orthographic
 * projection. Screen points carry pixels in X and Y and the depth in front of the camera in Z,
 * which is what lets a point convert back.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Rendering;

public class CameraTests : RenderTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void World_and_screen_points_convert_both_ways_and_rays_pass_through_them(bool orthographic)
    {
        var cam = MakeCamera("cam", new Vector3(1, 2, 10));
        (cam.orthographic, cam.orthographicSize) = (orthographic, 5f);
        cam.transform.localEulerAngles = new Vector3(10, -20, 0);
        var world = new Vector3(2.5f, 1f, -3f);

        var screen = cam.WorldToScreenPoint(world);
        Assert.InRange(screen.X, 0, Screen.width);
        Assert.InRange(screen.Y, 0, Screen.height);
        Assert.True(screen.Z > 0, "the point is in front of the camera");
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");

        var ray = cam.ScreenPointToRay(screen);
        // Projecting the point onto the ray gives the nearest place along it, so the check holds
        // wherever the ray starts.
        var along = Vector3.Dot(world - ray.origin, ray.direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
    }

    [Fact]
    public void The_screen_centre_is_the_view_axis_and_an_orthographic_camera_shows_twice_its_size_in_height()
    {
        var cam = MakeCamera("cam", new Vector3(0, 0, 10));
        (cam.orthographic, cam.orthographicSize) = (true, 2f);
        // Screen 200 x 100: 4 units tall, so 25 pixels per unit.
        Assert.Equal(new Vector3(100, 50, 10), cam.WorldToScreenPoint(Vector3.Zero));
        // Two units right and up are 50 pixels each from the centre (100, 50); the depth stays 10.
        Assert.Equal(new Vector3(150, 100, 10), cam.WorldToScreenPoint(new Vector3(2, 2, 0)));
        // Orthographic rays run parallel, so a pixel far from the centre has the same direction.
        Assert.Equal(-Vector3.UnitZ, cam.ScreenPointToRay(new Vector3(17, 3, 0)).direction);
    }
}
