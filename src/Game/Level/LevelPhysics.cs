using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>
/// The game's own physics layers. Enemies (their capsule and the colliders of their bones) stand on "Enemy" and
/// shootable door buttons on "Button", so the player's projectiles can look for both with one mask; the other
/// game layers are named where their objects are built. Each name is given a free layer the first time it is
/// asked for and keeps it for the rest of the run.
/// </summary>
public static class GameLayers
{
    public const string EnemyName = "Enemy";
    public const string ButtonName = "Button";

    /// <summary>The layer of the enemies and their bones.</summary>
    public static int Enemy => Layers.Add(EnemyName);
    /// <summary>The layer of shootable door buttons.</summary>
    public static int Button => Layers.Add(ButtonName);
    /// <summary>What a player projectile's overlap check looks for: enemies and door buttons.</summary>
    public static int EnemyAndButtonMask => (1 << Enemy) | (1 << Button);
}

/// <summary>The colliders and effects the level builders add.</summary>
public static class LevelPhysics
{
    public static BoxCollider AddBox(SceneObject obj, Vector3 center, Vector3 size, bool trigger)
    {
        var c = obj.AddComponent<BoxCollider>();
        c.center = center;
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    public static CapsuleCollider AddCapsule(SceneObject obj, Vector3 center, float radius, float height, bool trigger)
    {
        var c = obj.AddComponent<CapsuleCollider>();
        c.center = center;
        c.radius = radius;
        c.height = height;
        c.isTrigger = trigger;
        return c;
    }

    public static void AddEnemyArea(SceneObject area, EnemyScript enemy) => area.AddComponent<EnemyAreaScript>();
}

/// <summary>Particle effects of the level pieces.</summary>
public static class LevelEffects
{
    /// <summary>A burst of coloured paper over the finish line; hidden until the finish.</summary>
    public static SceneObject Confetti(Transform parent, Vector3 localPosition, float width)
    {
        var obj = new SceneObject("Confetti", parent);
        obj.transform.localPosition = localPosition;
        obj.transform.localRotation = MathX.Euler(-90f, 0f, 0f); // the cone's +z points up
        var ps = obj.AddComponent<ParticleSystem>();
        ps.playOnAwake = true;
        ps.loop = false;
        ps.duration = 2f;
        ps.burstCount = 140;
        ps.startLifetime = new MinMax(1.6f, 2.6f);
        ps.startSpeed = new MinMax(5f, 11f);
        ps.startSize = new MinMax(0.14f, 0.26f);
        ps.startColor = Color.FromHex("#FF4D6D");
        ps.startColorMax = Color.FromHex("#3DDC97");
        ps.startRotationSpeed = new MinMax(-540f, 540f);
        ps.sizeOverLifetime = LifetimeCurve.Constant(1f);
        ps.colorOverLifetimeStart = Color.White;
        ps.colorOverLifetimeEnd = new Color(1, 1, 1, 0);
        ps.gravityModifier = 0.45f;
        ps.drag = 1.2f;
        ps.shape = ParticleShape.Cone;
        ps.shapeRadius = width * 0.4f;
        ps.shapeAngle = 35f;
        ps.useUnscaledTime = true;
        ps.renderMode = ParticleRenderMode.Mesh;
        ps.particleMesh = MeshKind.Quad;
        return obj;
    }
}
