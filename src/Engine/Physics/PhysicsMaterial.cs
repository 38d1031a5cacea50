namespace Engine;

/// <summary>How the values of two touching materials make the value a contact uses.</summary>
public enum PhysicsMaterialCombine
{
    /// <summary>The mean of both values.</summary>
    Average,
    /// <summary>The smaller value.</summary>
    Minimum,
    /// <summary>The product of both values.</summary>
    Multiply,
    /// <summary>The larger value.</summary>
    Maximum,
}

/// <summary>
/// Surface properties of a collider: friction and bounciness. A material is shared by reference, so changing it
/// (an icy road, say) changes every contact of every collider that uses it from the next physics step on.
/// </summary>
public sealed class PhysicsMaterial
{
    private float _staticFriction = 0.6f;
    private float _dynamicFriction = 0.6f;
    private float _bounciness;

    public PhysicsMaterial() { }

    public PhysicsMaterial(string name, float staticFriction = 0.6f, float dynamicFriction = 0.6f, float bounciness = 0f,
        PhysicsMaterialCombine frictionCombine = PhysicsMaterialCombine.Average)
    {
        Name = name;
        StaticFriction = staticFriction;
        DynamicFriction = dynamicFriction;
        Bounciness = bounciness;
        FrictionCombine = frictionCombine;
    }

    /// <summary>The material colliders without one of their own use. Do not change it; make a new material instead.</summary>
    public static PhysicsMaterial Default { get; } = new("Default");

    public string Name { get; set; } = "Material";

    /// <summary>Friction coefficient while the surfaces do not slide on each other (0 or more).</summary>
    public float StaticFriction { get => _staticFriction; set => _staticFriction = MathF.Max(0, value); }

    /// <summary>Friction coefficient while the surfaces slide (0 or more).</summary>
    public float DynamicFriction { get => _dynamicFriction; set => _dynamicFriction = MathF.Max(0, value); }

    /// <summary>Restitution: 0 keeps no bounce, 1 bounces back with the full speed.</summary>
    public float Bounciness { get => _bounciness; set => _bounciness = MathUtil.Clamp01(value); }

    /// <summary>How the friction values of the two materials of a contact combine.</summary>
    public PhysicsMaterialCombine FrictionCombine { get; set; } = PhysicsMaterialCombine.Average;

    /// <summary>How the bounciness values of the two materials of a contact combine.</summary>
    public PhysicsMaterialCombine BounceCombine { get; set; } = PhysicsMaterialCombine.Average;

    /// <summary>
    /// Combines two values. When the materials ask for different modes the stronger mode wins, in the order
    /// Average, Minimum, Multiply, Maximum.
    /// </summary>
    public static float Combine(float a, PhysicsMaterialCombine modeA, float b, PhysicsMaterialCombine modeB)
    {
        var mode = (PhysicsMaterialCombine)Math.Max((int)modeA, (int)modeB);
        return mode switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    /// <summary>The friction coefficient a contact between <paramref name="a"/> and <paramref name="b"/> uses.</summary>
    public static float CombinedFriction(PhysicsMaterial a, PhysicsMaterial b, bool sliding) =>
        sliding
            ? Combine(a.DynamicFriction, a.FrictionCombine, b.DynamicFriction, b.FrictionCombine)
            : Combine(a.StaticFriction, a.FrictionCombine, b.StaticFriction, b.FrictionCombine);

    /// <summary>The restitution a contact between <paramref name="a"/> and <paramref name="b"/> uses.</summary>
    public static float CombinedBounciness(PhysicsMaterial a, PhysicsMaterial b) =>
        Combine(a.Bounciness, a.BounceCombine, b.Bounciness, b.BounceCombine);

    public override string ToString() => Name;
}
