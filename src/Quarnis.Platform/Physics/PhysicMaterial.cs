namespace Quarnis.Platform;

public enum PhysicMaterialCombine { Average, Minimum, Multiply, Maximum }

/// <summary>Surface properties of a collider; the name lets game code tell surfaces apart.</summary>
public class PhysicMaterial : Object
{
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public float bounciness;
    public PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;

    public PhysicMaterial() { }

    public PhysicMaterial(string name) => this.name = name;
}
