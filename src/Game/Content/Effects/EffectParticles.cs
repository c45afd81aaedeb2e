using QuarterTime.Engine;
using PT = QuarterTime.Game.ParticleManager.ParticleType;

namespace QuarterTime.Game.Content.Effects;

/// <summary>
/// The look of every particle effect: one system per kind, often with child systems layered under it (a fireball
/// with sparks and smoke, droplets with a mist). Each effect is a single burst that ends by itself. The parent's
/// rotation is the effect's own: identity means "as seen from the game camera", and a muzzle flash or an impact
/// throws along its local +z. Particles stay where they were thrown when the system moves on.
/// </summary>
public static class EffectParticles
{
    /// <summary>Builds the effect of <paramref name="type"/> under <paramref name="parent"/>; returns its top system.</summary>
    public static ParticleSystem Create(PT type, Transform parent)
    {
        using (Scene.Building())
        {
            return type switch
            {
                PT.Explosion => Explosion(parent),
                PT.GunfireYellow => GunfireYellow(parent),
                PT.BloodSplat => Splat(parent, "BloodSplat", Color.FromHex("#F01E34"), Color.FromHex("#9A0A1A"), 1f),
                PT.GreenBloodSplat => Splat(parent, "GreenBloodSplat", Color.FromHex("#5BEA3F"), Color.FromHex("#1E9A34"), 1f),
                PT.BulletDecay => BulletDecay(parent),
                PT.BulletMuzzle => BulletMuzzle(parent),
                PT.YellowBloodSplat => Splat(parent, "YellowBloodSplat", Color.FromHex("#FFE650"), Color.FromHex("#E0A000"), 1f),
                PT.BloodExplosion => BloodExplosion(parent),
                PT.JumpingSmoke => JumpingSmoke(parent),
                PT.Ice => Ice(parent),
                PT.PortalSmoke => PortalSmoke(parent),
                _ => throw new ArgumentOutOfRangeException(nameof(type), type, "no such effect"),
            };
        }
    }

    /// <summary>A one-burst system, not playing until asked, simulated in the world.</summary>
    static ParticleSystem Sys(string name, Transform parent, int burst, float duration = 0.5f)
    {
        var o = new SceneObject(name, parent);
        var ps = o.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = duration;
        ps.burstCount = burst;
        ps.burstTime = 0f;
        ps.rateOverTime = 0f;
        // room for two bursts at once, so a quick replay does not lose the first
        ps.maxParticles = Math.Max(8, burst * 2);
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.shape = ParticleShape.Sphere;
        ps.colorOverLifetimeStart = Color.White;
        ps.colorOverLifetimeEnd = new Color(1, 1, 1, 0);
        return ps;
    }

    static void Colors(ParticleSystem ps, string from, string to)
    {
        ps.startColor = Color.FromHex(from);
        ps.startColorMax = Color.FromHex(to);
    }

    // ------------------------------------------------------------------ fire and smoke

    /// <summary>
    /// An orange-yellow fireball bursting out with a bright flash, sparks and flying debris, then rolling dark smoke.
    /// The smoke is the top system so that it is drawn first, under the fire.
    /// </summary>
    static ParticleSystem Explosion(Transform parent)
    {
        var smoke = Sys("Explosion", parent, 22, 0.6f);
        Colors(smoke, "#3F3A37", "#6A625C");
        smoke.burstTime = 0.12f;
        smoke.startLifetime = new MinMax(1.2f, 2f);
        smoke.startSpeed = new MinMax(1f, 3f);
        smoke.startSize = new MinMax(1.4f, 2.4f);
        smoke.sizeOverLifetime = new LifetimeCurve(0.5f, 1.15f, 1.5f, 0.4f);
        smoke.colorOverLifetimeStart = new Color(1f, 1f, 1f, 0.8f);
        smoke.gravityModifier = -0.07f;
        smoke.drag = 1.3f;
        smoke.shapeRadius = 0.8f;
        smoke.startRotationSpeed = new MinMax(10f, 40f);

        var fire = Sys("Fireball", smoke.transform, 40, 0.4f);
        Colors(fire, "#FFD23F", "#FF6A13");
        fire.startLifetime = new MinMax(0.35f, 0.7f);
        fire.startSpeed = new MinMax(3f, 7.5f);
        fire.startSize = new MinMax(1f, 1.9f);
        fire.sizeOverLifetime = new LifetimeCurve(0.5f, 1.2f, 0.25f, 0.3f);
        fire.colorOverLifetimeEnd = new Color(0.85f, 0.3f, 0.1f, 0f);
        fire.drag = 3.5f;
        fire.shapeRadius = 0.5f;

        var flash = Sys("Flash", smoke.transform, 5, 0.2f);
        Colors(flash, "#FFFBE0", "#FFE680");
        flash.startLifetime = new MinMax(0.1f, 0.18f);
        flash.startSpeed = new MinMax(0f, 1f);
        flash.startSize = new MinMax(2.2f, 3f);
        flash.sizeOverLifetime = new LifetimeCurve(0.7f, 1f, 0.3f, 0.3f);
        flash.colorOverLifetimeStart = new Color(1f, 1f, 1f, 0.95f);
        flash.shapeRadius = 0.2f;

        var sparks = Sys("Sparks", smoke.transform, 34, 0.4f);
        Colors(sparks, "#FFE45C", "#FF8C1A");
        sparks.startLifetime = new MinMax(0.4f, 0.9f);
        sparks.startSpeed = new MinMax(9f, 17f);
        sparks.startSize = new MinMax(0.1f, 0.18f);
        sparks.sizeOverLifetime = LifetimeCurve.Linear(1f, 0.3f);
        sparks.colorOverLifetimeEnd = new Color(1f, 0.6f, 0.3f, 0f);
        sparks.velocityStretch = 0.05f;
        sparks.gravityModifier = 0.7f;
        sparks.drag = 1.6f;
        sparks.shapeRadius = 0.3f;

        var debris = Sys("Debris", smoke.transform, 12, 0.3f);
        Colors(debris, "#2E2623", "#5A3A22");
        debris.renderMode = ParticleRenderMode.Mesh;
        debris.particleMesh = MeshKind.Box;
        debris.startLifetime = new MinMax(0.8f, 1.3f);
        debris.startSpeed = new MinMax(6f, 12f);
        debris.startSize = new MinMax(0.12f, 0.28f);
        debris.startRotationSpeed = new MinMax(200f, 720f);
        debris.sizeOverLifetime = new LifetimeCurve(1f, 1f, 0f, 0.8f);
        debris.colorOverLifetimeEnd = Color.White;
        debris.gravityModifier = 1.6f;
        debris.drag = 0.4f;
        debris.shapeRadius = 0.3f;
        return smoke;
    }

    /// <summary>A yellow burst of gunfire along +z: stretched flame tongues over a hot glow.</summary>
    static ParticleSystem GunfireYellow(Transform parent)
    {
        var glow = Sys("GunfireYellow", parent, 2, 0.15f);
        Colors(glow, "#FFE45C", "#FFD23F");
        glow.startLifetime = new MinMax(0.08f, 0.12f);
        glow.startSpeed = new MinMax(0f);
        glow.startSize = new MinMax(1.1f, 1.5f);
        glow.colorOverLifetimeStart = new Color(1f, 1f, 1f, 0.85f);
        glow.shapeRadius = 0f;

        var flame = Sys("Flame", glow.transform, 14, 0.15f);
        Colors(flame, "#FFE94D", "#FFB000");
        flame.shape = ParticleShape.Cone;
        flame.shapeAngle = 18f;
        flame.shapeRadius = 0.05f;
        flame.startLifetime = new MinMax(0.08f, 0.16f);
        flame.startSpeed = new MinMax(5f, 11f);
        flame.startSize = new MinMax(0.4f, 0.75f);
        flame.velocityStretch = 0.05f;
        flame.colorOverLifetimeEnd = new Color(1f, 0.55f, 0.15f, 0f);
        return glow;
    }

    /// <summary>
    /// The short bright flash of a shot: a white-hot core over a yellow-orange glow, flame tongues along +z, a
    /// ring of sparks thrown all round (so the flash reads whichever way the gun points) and a wisp of smoke. It is
    /// sized to read at the game camera's distance, where a character stands about a tenth of the screen tall.
    /// </summary>
    static ParticleSystem BulletMuzzle(Transform parent)
    {
        var smoke = Sys("BulletMuzzle", parent, 4, 0.1f);
        Colors(smoke, "#E2E2E2", "#B4B4B4");
        smoke.shape = ParticleShape.Cone;
        smoke.shapeAngle = 25f;
        smoke.startLifetime = new MinMax(0.3f, 0.55f);
        smoke.startSpeed = new MinMax(0.5f, 1.4f);
        smoke.startSize = new MinMax(0.35f, 0.55f);
        smoke.sizeOverLifetime = LifetimeCurve.Linear(0.6f, 1.8f);
        smoke.colorOverLifetimeStart = new Color(1f, 1f, 1f, 0.55f);
        smoke.gravityModifier = -0.05f;
        smoke.drag = 1.5f;

        var glow = Sys("Flash", smoke.transform, 3, 0.1f);
        Colors(glow, "#FFD84A", "#FFB21F");
        glow.startLifetime = new MinMax(0.07f, 0.1f);
        glow.startSpeed = new MinMax(0f, 0.3f);
        glow.startSize = new MinMax(0.95f, 1.25f);
        glow.sizeOverLifetime = new LifetimeCurve(1f, 0.85f, 0f, 0.5f);
        glow.colorOverLifetimeStart = new Color(1f, 1f, 1f, 0.85f);
        glow.shapeRadius = 0.02f;

        var flame = Sys("Flame", smoke.transform, 10, 0.1f);
        Colors(flame, "#FFB02E", "#FF6312");
        flame.shape = ParticleShape.Cone;
        flame.shapeAngle = 14f;
        flame.shapeRadius = 0.03f;
        flame.startLifetime = new MinMax(0.07f, 0.13f);
        flame.startSpeed = new MinMax(7f, 12f);
        flame.startSize = new MinMax(0.4f, 0.65f);
        flame.velocityStretch = 0.05f;
        flame.colorOverLifetimeEnd = new Color(1f, 0.6f, 0.2f, 0f);

        var sparks = Sys("Sparks", smoke.transform, 8, 0.1f);
        Colors(sparks, "#FFF3B0", "#FFC23D");
        sparks.startLifetime = new MinMax(0.08f, 0.16f);
        sparks.startSpeed = new MinMax(6f, 11f);
        sparks.startSize = new MinMax(0.09f, 0.14f);
        sparks.velocityStretch = 0.05f;
        sparks.shapeRadius = 0.05f;
        sparks.drag = 2f;
        sparks.additive = true;

        var core = Sys("Core", smoke.transform, 2, 0.1f);
        Colors(core, "#FFFFFF", "#FFF7D6");
        core.startLifetime = new MinMax(0.05f, 0.08f);
        core.startSpeed = new MinMax(0f);
        core.startSize = new MinMax(0.4f, 0.55f);
        core.sizeOverLifetime = new LifetimeCurve(1f, 0.7f, 0f, 0.4f);
        core.shapeRadius = 0f;
        core.additive = true;
        return smoke;
    }

    /// <summary>A bullet striking: a brief flash, a spray of little sparks off the surface (along +z) and a puff of dust.</summary>
    static ParticleSystem BulletDecay(Transform parent)
    {
        var dust = Sys("BulletDecay", parent, 9, 0.2f);
        Colors(dust, "#DCD2C0", "#A89A86");
        dust.shape = ParticleShape.Hemisphere;
        dust.shapeRadius = 0.12f;
        dust.startLifetime = new MinMax(0.45f, 0.8f);
        dust.startSpeed = new MinMax(0.6f, 1.8f);
        dust.startSize = new MinMax(0.4f, 0.7f);
        dust.sizeOverLifetime = LifetimeCurve.Linear(0.5f, 1.5f);
        dust.colorOverLifetimeStart = new Color(1f, 1f, 1f, 0.85f);
        dust.drag = 2f;
        dust.gravityModifier = -0.03f;

        var sparks = Sys("Sparks", dust.transform, 14, 0.2f);
        Colors(sparks, "#FFE97A", "#FF9A1F");
        sparks.shape = ParticleShape.Hemisphere;
        sparks.shapeRadius = 0.05f;
        sparks.startLifetime = new MinMax(0.15f, 0.35f);
        sparks.startSpeed = new MinMax(4f, 8f);
        sparks.startSize = new MinMax(0.08f, 0.15f);
        sparks.velocityStretch = 0.04f;
        sparks.gravityModifier = 0.9f;
        sparks.additive = true;

        var flash = Sys("Flash", dust.transform, 1, 0.1f);
        Colors(flash, "#FFF4C2", "#FFE08A");
        flash.startLifetime = new MinMax(0.06f, 0.09f);
        flash.startSpeed = new MinMax(0f);
        flash.startSize = new MinMax(0.7f, 0.9f);
        flash.sizeOverLifetime = new LifetimeCurve(1f, 0.8f, 0f, 0.5f);
        flash.shapeRadius = 0f;
        flash.additive = true;
        return dust;
    }

    // ------------------------------------------------------------------ splats

    /// <summary>
    /// Droplets bursting out and falling under gravity, a short mist of the same colour, and a quick bright puff
    /// at the point of impact, so that a hit reads at once at the game camera's distance.
    /// </summary>
    static ParticleSystem Splat(Transform parent, string name, Color bright, Color dark, float scale)
    {
        var drops = Sys(name, parent, (int)(34 * scale), 0.3f);
        drops.startColor = bright;
        drops.startColorMax = dark;
        // short lives: in slow motion a splat lingers four times as long, and should not hang like a cloud
        drops.startLifetime = new MinMax(0.4f, 0.7f);
        drops.startSpeed = new MinMax(3f * scale, 7.5f * scale);
        drops.startSize = new MinMax(0.22f, 0.42f);
        drops.sizeOverLifetime = new LifetimeCurve(1f, 0.85f, 0.2f, 0.55f);
        drops.colorOverLifetimeEnd = new Color(0.75f, 0.75f, 0.75f, 0.7f);
        drops.velocityStretch = 0.03f;
        drops.gravityModifier = 2f;
        drops.drag = 0.5f;
        drops.shapeRadius = 0.15f;

        var mist = Sys("Mist", drops.transform, 8, 0.2f);
        mist.startColor = bright with { a = 0.7f };
        mist.startColorMax = dark with { a = 0.7f };
        mist.startLifetime = new MinMax(0.25f, 0.45f);
        mist.startSpeed = new MinMax(0.8f, 2.2f);
        mist.startSize = new MinMax(0.55f, 0.95f);
        mist.sizeOverLifetime = LifetimeCurve.Linear(0.7f, 1.6f);
        mist.drag = 2.5f;
        mist.shapeRadius = 0.1f;

        var puff = Sys("Puff", drops.transform, 2, 0.1f);
        puff.startColor = bright;
        puff.startColorMax = bright;
        puff.startLifetime = new MinMax(0.1f, 0.16f);
        puff.startSpeed = new MinMax(0f, 0.4f);
        puff.startSize = new MinMax(0.8f, 1.05f);
        puff.sizeOverLifetime = LifetimeCurve.Linear(0.6f, 1.3f);
        puff.colorOverLifetimeStart = new Color(1f, 1f, 1f, 0.95f);
        puff.shapeRadius = 0.05f;
        return drops;
    }

    /// <summary>A big red burst: a cloud of droplets, heavy tumbling chunks and a spreading mist.</summary>
    static ParticleSystem BloodExplosion(Transform parent)
    {
        var drops = Splat(parent, "BloodExplosion", Color.FromHex("#E8142A"), Color.FromHex("#7E0614"), 2.6f);
        drops.startSize = new MinMax(0.14f, 0.32f);
        drops.maxParticles = drops.burstCount * 2;

        var chunks = Sys("Chunks", drops.transform, 14, 0.3f);
        Colors(chunks, "#C8102A", "#6E0410");
        chunks.renderMode = ParticleRenderMode.Mesh;
        chunks.particleMesh = MeshKind.Sphere;
        chunks.startLifetime = new MinMax(0.7f, 1.1f);
        chunks.startSpeed = new MinMax(5f, 11f);
        chunks.startSize = new MinMax(0.2f, 0.4f);
        chunks.startRotationSpeed = new MinMax(180f, 540f);
        chunks.sizeOverLifetime = new LifetimeCurve(1f, 1f, 0f, 0.75f);
        chunks.colorOverLifetimeEnd = Color.White;
        chunks.gravityModifier = 1.8f;
        chunks.shapeRadius = 0.3f;

        var cloud = Sys("Cloud", drops.transform, 10, 0.3f);
        cloud.startColor = new Color(0.85f, 0.06f, 0.12f, 0.6f);
        cloud.startColorMax = new Color(0.5f, 0.02f, 0.06f, 0.6f);
        cloud.startLifetime = new MinMax(0.5f, 0.9f);
        cloud.startSpeed = new MinMax(1f, 3f);
        cloud.startSize = new MinMax(1f, 1.8f);
        cloud.sizeOverLifetime = LifetimeCurve.Linear(0.5f, 1.4f);
        cloud.drag = 2.5f;
        cloud.shapeRadius = 0.4f;
        return drops;
    }

    // ------------------------------------------------------------------ ground, ice and portals

    /// <summary>White puffs rolling out along the ground from the feet, with a small puff in the middle.</summary>
    static ParticleSystem JumpingSmoke(Transform parent)
    {
        var centre = Sys("JumpingSmoke", parent, 5, 0.2f);
        Colors(centre, "#FFFFFF", "#E6ECF2");
        centre.startLifetime = new MinMax(0.35f, 0.6f);
        centre.startSpeed = new MinMax(0.3f, 1f);
        centre.startSize = new MinMax(0.5f, 0.8f);
        centre.sizeOverLifetime = LifetimeCurve.Linear(0.7f, 1.5f);
        centre.colorOverLifetimeStart = new Color(1f, 1f, 1f, 0.9f);
        centre.gravityModifier = -0.03f;
        centre.shapeRadius = 0.15f;

        // a flat ring: the cone's axis points up and its 85 degree spread throws the puffs out sideways
        var ring = Sys("Ring", centre.transform, 18, 0.2f);
        ring.transform.localRotation = MathX.Euler(-90f, 0f, 0f);
        Colors(ring, "#FFFFFF", "#DDE5EE");
        ring.shape = ParticleShape.Cone;
        ring.shapeAngle = 85f;
        ring.shapeRadius = 0.35f;
        ring.startLifetime = new MinMax(0.5f, 0.9f);
        ring.startSpeed = new MinMax(3f, 5f);
        ring.startSize = new MinMax(0.6f, 1f);
        ring.sizeOverLifetime = new LifetimeCurve(0.6f, 1.2f, 1.6f, 0.4f);
        ring.colorOverLifetimeStart = new Color(1f, 1f, 1f, 0.85f);
        ring.drag = 3.2f;
        ring.gravityModifier = -0.02f;
        return centre;
    }

    /// <summary>Pale blue ice shards tumbling out, a cold frosty glow and a few white glints.</summary>
    static ParticleSystem Ice(Transform parent)
    {
        var shards = Sys("Ice", parent, 16, 0.3f);
        Colors(shards, "#C8F1FF", "#5EC8FF");
        shards.renderMode = ParticleRenderMode.Mesh;
        shards.particleMesh = MeshKind.Cone;
        shards.startLifetime = new MinMax(0.6f, 1f);
        shards.startSpeed = new MinMax(3f, 7f);
        shards.startSize = new MinMax(0.22f, 0.42f);
        shards.startRotationSpeed = new MinMax(240f, 720f);
        shards.sizeOverLifetime = new LifetimeCurve(1f, 1f, 0f, 0.7f);
        shards.colorOverLifetimeEnd = Color.White;
        shards.gravityModifier = 1.3f;
        shards.shapeRadius = 0.3f;

        var frost = Sys("Frost", shards.transform, 18, 0.3f);
        frost.startColor = new Color(0.85f, 0.96f, 1f, 0.7f);
        frost.startColorMax = new Color(0.6f, 0.85f, 1f, 0.7f);
        frost.startLifetime = new MinMax(0.3f, 0.6f);
        frost.startSpeed = new MinMax(1f, 3f);
        frost.startSize = new MinMax(0.35f, 0.7f);
        frost.sizeOverLifetime = LifetimeCurve.Linear(0.8f, 1.3f);
        frost.drag = 2f;
        frost.shapeRadius = 0.4f;

        var glints = Sys("Glints", shards.transform, 10, 0.3f);
        Colors(glints, "#FFFFFF", "#C8EEFF");
        glints.startLifetime = new MinMax(0.2f, 0.45f);
        glints.startSpeed = new MinMax(4f, 8f);
        glints.startSize = new MinMax(0.06f, 0.12f);
        glints.velocityStretch = 0.04f;
        glints.drag = 1f;
        glints.shapeRadius = 0.2f;
        return shards;
    }

    /// <summary>
    /// A coloured swirl: magenta, violet and cyan puffs thrown out of a disc facing the camera while their systems
    /// turn (the puffs live in the systems' own space, so they circle the centre), over a soft violet cloud, with
    /// white sparkles drifting up.
    /// </summary>
    static ParticleSystem PortalSmoke(Transform parent)
    {
        var cloud = Sys("PortalSmoke", parent, 10, 0.3f);
        cloud.startColor = new Color(0.62f, 0.3f, 1f, 0.55f);
        cloud.startColorMax = new Color(0.9f, 0.3f, 0.95f, 0.55f);
        cloud.startLifetime = new MinMax(0.5f, 0.8f);
        cloud.startSpeed = new MinMax(0.8f, 2f);
        cloud.startSize = new MinMax(1.2f, 1.8f);
        cloud.sizeOverLifetime = LifetimeCurve.Linear(0.5f, 1.5f);
        cloud.drag = 3f;
        cloud.shapeRadius = 0.5f;

        SwirlArm(cloud.transform, "Swirl A", Color.FromHex("#F044FF"), Color.FromHex("#8A4DFF"), 300f);
        SwirlArm(cloud.transform, "Swirl B", Color.FromHex("#19E3FF"), Color.FromHex("#3D7BFF"), 300f, startAngle: 90f);

        var sparkle = Sys("Sparkles", cloud.transform, 16, 0.3f);
        Colors(sparkle, "#FFFFFF", "#FFD6FF");
        sparkle.startLifetime = new MinMax(0.5f, 0.9f);
        sparkle.startSpeed = new MinMax(0.5f, 2f);
        sparkle.startSize = new MinMax(0.1f, 0.18f);
        sparkle.gravityModifier = -0.15f;
        sparkle.shapeRadius = 1f;
        return cloud;
    }

    static void SwirlArm(Transform parent, string name, Color a, Color b, float degreesPerSecond, float startAngle = 0f)
    {
        var arm = Sys(name, parent, 30, 0.3f);
        arm.transform.localRotation = MathX.Euler(0f, 0f, startAngle);
        arm.simulationSpace = ParticleSimulationSpace.Local;
        arm.startColor = a;
        arm.startColorMax = b;
        arm.shape = ParticleShape.Cone;
        arm.shapeAngle = 90f;
        arm.shapeRadius = 1.2f;
        arm.startLifetime = new MinMax(0.7f, 1.1f);
        arm.startSpeed = new MinMax(1f, 2.2f);
        arm.startSize = new MinMax(0.4f, 0.65f);
        arm.sizeOverLifetime = new LifetimeCurve(0.6f, 1f, 0.15f, 0.4f);
        arm.colorOverLifetimeStart = new Color(1f, 1f, 1f, 0.95f);
        arm.drag = 2f;
        arm.sceneObject.AddComponent<ParticleSpin>().degreesPerSecond = degreesPerSecond;
    }
}
