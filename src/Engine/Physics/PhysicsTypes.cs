using System.Numerics;

namespace QuarterTime.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting for one reference step (<see cref="Physics.forceTimeStep"/>) and scaled by 1/mass.</summary>
    Force = 0,
    /// <summary>A momentary push in newton-seconds: the velocity changes at once by impulse/mass.</summary>
    Impulse = 1,
    /// <summary>A velocity change applied at once, whatever the mass.</summary>
    VelocityChange = 2,
    /// <summary>An acceleration acting for one reference step, whatever the mass.</summary>
    Acceleration = 5,
}

/// <summary>World axes along which a dynamic body may not move or about which it may not turn.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a scene query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;

    /// <summary>The rigid body the hit collider belongs to, if any.</summary>
    public Rigidbody? rigidbody => collider?.attachedRigidbody;

    /// <summary>The transform of the hit collider's rigid body, or of the collider when it has none.</summary>
    public Transform transform => rigidbody != null ? rigidbody.transform : collider.transform;

    public override string ToString() => $"RaycastHit({collider?.name}, point {point}, distance {distance})";
}
