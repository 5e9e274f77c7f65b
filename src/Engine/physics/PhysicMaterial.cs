namespace Engine.Physics;

using Engine.Core;

/// <summary>
/// Surface of a collider: friction and bounciness. A body with several colliders uses the material of the
/// first that has one; the solver combines the two touching bodies' values.
/// </summary>
public sealed class PhysicMaterial : EngineObject
{
    /// <summary>What colliders without a material use.</summary>
    public static readonly PhysicMaterial defaultMaterial = new("Default");

    public PhysicMaterial() : this("New Material") { }
    public PhysicMaterial(string name) => this.name = name;

    /// <summary>Resistance to sliding: 0 slides freely; about 1 holds on a 45° slope.</summary>
    public float friction { get; set; } = 0.6f;

    /// <summary>0 does not bounce, 1 bounces back at the same speed.</summary>
    public float bounciness { get; set; }
}
