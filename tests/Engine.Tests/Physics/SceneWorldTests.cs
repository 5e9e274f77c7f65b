/*
 * Checks that physics worlds follow scenes: bodies made by a scene live in its world, and a body
 * marked to survive moves to a world of its own that outlasts scene loads. Scenes are registered
 * as build callbacks, loaded by name, stepped, and then probed with downward rays and the count of
 * worlds.
 */
using System.Numerics;
using PhysicsApi = Engine.Physics.Physics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Physics;

public class SceneWorldTests : PhysicsTest
{
    [Fact]
    public void Each_scene_simulates_apart_and_a_surviving_body_keeps_going_after_a_scene_change()
    {
        Scenes.Register("Level", () => StaticBlock("LevelFloor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)));
        Scenes.Load("Level");
        var survivor = DynamicBox("Survivor", new Vector3(0, 20, 0));
        survivor.sceneObject.MarkSurvive();
        FixedSteps(5);
        var speed = survivor.velocity.Y;
        Assert.True(speed < 0f);
        // The survivor left the level's world: the level floor no longer stops it.
        FixedSteps(200);
        Assert.True(survivor.position.Y < -10f, $"{survivor.position}");

        survivor.position = new Vector3(0, 5, 0);
        Scenes.Load("Level");
        // At x = 0 the ray meets the survivor at y = 5 before the floor; at x = 3 it misses the
        // survivor and reaches the floor, so one query covers both worlds.
        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out var hit));
        Assert.Equal("Survivor", hit.collider.sceneObject.name);
        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(3, 10, 0), -Vector3.UnitY), out hit));
        Assert.Equal("LevelFloor", hit.collider.sceneObject.name);
        // One world for the reloaded level and one for the survivor; the first level's world must
        // be gone.
        Assert.Equal(2, PhysicsSystem.worlds.Count);
        FixedSteps(5);
        Assert.True(survivor.position.Y < 5f);
    }

    [Fact]
    public void Loading_a_scene_drops_the_old_scene_bodies_and_its_world()
    {
        Scenes.Register("A", () => DynamicBox("InA", new Vector3(0, 0, 0)));
        Scenes.Register("B", () => { });
        Scenes.Load("A");
        FixedSteps(1);
        Assert.Single(PhysicsSystem.worlds);
        Scenes.Load("B");
        FixedSteps(1);
        Assert.Empty(PhysicsSystem.worlds);
        Assert.False(PhysicsApi.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), 100f, PhysicsApi.AllLayers));
    }
}
