using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Engine tests with a fixed step per frame and small builders for bodies and static blocks.</summary>
public abstract class PhysicsTest : EngineTest
{
    protected const float Dt = 0.02f;

    /// <summary>Runs <paramref name="steps"/> frames of exactly one fixed step each.</summary>
    protected static void FixedSteps(int steps) => Step(steps, Dt);

    protected static Rigidbody DynamicBox(string name, Vector3 position, float size = 1f)
    {
        var so = new SceneObject(name);
        so.transform.position = position;
        so.AddComponent<BoxCollider>().size = new Vector3(size);
        return so.AddComponent<Rigidbody>();
    }

    protected static BoxCollider StaticBlock(string name, Vector3 position, Vector3 size, Quaternion? rotation = null)
    {
        var so = new SceneObject(name);
        so.transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var box = so.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>A floor whose top face is at y = 0.</summary>
    protected static BoxCollider Floor() => StaticBlock("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
}
