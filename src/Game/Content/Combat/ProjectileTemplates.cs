using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game.Content;

/// <summary>
/// The player's projectiles and the spent magazine: each builder makes one fresh, fully wired object (the
/// shooter's pools call them once per level). A projectile is a trigger capsule tagged "PlayerProjectile" on a
/// kinematic rigid body, with its body, a trail, the fire and frost visuals of the abilities and the explode
/// ability's blast body. Bullets and spears point their nose along local −z (the Stickman's shots face back
/// along their flight); snakes and bones lead with local +z.
/// </summary>
public static class ProjectileTemplates
{
    public const string Tag = "PlayerProjectile";
    public const string Layer = "PlayerProjectile";
    public const string ExplosiveTag = "Explosive";

    public static readonly Color Brass = Color.FromHex("#FFC53D");
    public static readonly Color BrassDark = Color.FromHex("#C9791E");
    public static readonly Color SnakeGreen = Color.FromHex("#3DDC84");
    public static readonly Color SnakeDark = Color.FromHex("#1E8F55");
    public static readonly Color BoneWhite = Color.FromHex("#F5EEDC");
    public static readonly Color SpearShaft = Color.FromHex("#8B5A2B");
    public static readonly Color SpearTip = Color.FromHex("#DDE6F0");
    public static readonly Color Eye = Color.FromHex("#1B2233");
    public static readonly Color Fire = Color.FromHex("#FF7A1A");
    public static readonly Color Frost = Color.FromHex("#7FDBFF");

    static readonly Dictionary<(Color, bool), Material> _materials = new();

    /// <summary>One shared material per colour; glowing ones are unlit with an emission of their own colour.</summary>
    static Material Mat(Color c, bool glow = false)
    {
        if (_materials.TryGetValue((c, glow), out var m)) return m;
        m = new Material(c, "Projectile");
        if (glow) m.emission = new Color(c.r * 0.6f, c.g * 0.6f, c.b * 0.6f);
        if (c.a < 1f) m.transparent = true;
        _materials[(c, glow)] = m;
        return m;
    }

    /// <summary>The layer of the player's projectiles (named on first use).</summary>
    public static int ProjectileLayer => Layers.Add(Layer);

    /// <summary>The Stickman's bullet: a glowing brass slug with a warm streak behind it.</summary>
    public static ProjectileScript Bullet()
    {
        using (Scene.Building())
        {
            var (root, p) = Root("Bullet", ProjectileTypes.Player, radius: 0.2f, height: 1.6f, scale: 0.3f);
            var model = Unscaled("Model", root.transform);
            Part("Slug", model.transform, MeshKind.Capsule, new Vector3(0, 0, 0.02f), new Vector3(0.13f, 0.2f, 0.13f), Brass, glow: true, alongZ: true);
            Part("Nose", model.transform, MeshKind.Sphere, new Vector3(0, 0, -0.16f), new Vector3(0.12f), BrassDark, glow: true);
            p.model = model;
            p.trail = Trail(root.transform, 0.08f, 0.17f, new Color(1f, 0.93f, 0.55f, 0.95f), new Color(1f, 0.55f, 0.15f, 0f));
            AbilityVisuals(root.transform, p);
            return p;
        }
    }

    /// <summary>The Medusa's snake: a green chain of beads with a head and eyes, trailing poison.</summary>
    public static ProjectileScript Snake()
    {
        using (Scene.Building())
        {
            var (root, p) = Root("Snake", ProjectileTypes.Snake, radius: 0.25f, height: 1.6f, scale: 0.3f);
            var model = Unscaled("Model", root.transform);
            var head = Part("Head", model.transform, MeshKind.Sphere, new Vector3(0, 0, 0.32f), new Vector3(0.26f, 0.2f, 0.3f), SnakeGreen);
            Part("Eye R", head.transform, MeshKind.Sphere, new Vector3(0.32f, 0.3f, 0.2f), new Vector3(0.28f), Eye);
            Part("Eye L", head.transform, MeshKind.Sphere, new Vector3(-0.32f, 0.3f, 0.2f), new Vector3(0.28f), Eye);
            for (int k = 0; k < 4; k++)
            {
                float s = 0.2f - k * 0.035f;
                Part("Segment", model.transform, MeshKind.Sphere, new Vector3(0.05f * (k % 2 == 0 ? 1 : -1), 0, 0.12f - k * 0.16f),
                    new Vector3(s), k % 2 == 0 ? SnakeDark : SnakeGreen);
            }
            p.model = model;
            p.trail = Trail(root.transform, 0.1f, 0.12f, new Color(0.5f, 1f, 0.6f, 0.7f), new Color(0.2f, 0.8f, 0.4f, 0f));
            var poison = Child("Poison", root.transform);
            var ps = poison.AddComponent<ParticleSystem>();
            ps.loop = true;
            ps.playOnAwake = true;
            ps.burstCount = 0;
            ps.rateOverTime = 30f;
            ps.startLifetime = new MinMax(0.4f, 0.8f);
            ps.startSpeed = new MinMax(0.2f, 0.8f);
            ps.startSize = new MinMax(0.06f, 0.14f);
            ps.startColor = Color.FromHex("#9BFF6A");
            ps.startColorMax = Color.FromHex("#3DDC84");
            ps.shapeRadius = 0.15f;
            ps.gravityModifier = -0.1f;
            poison.SetActive(false);
            p.poisonParticle = poison;
            AbilityVisuals(root.transform, p);
            return p;
        }
    }

    /// <summary>The Skeleton's bone: a white shaft with knobbed ends that tumbles as it flies.</summary>
    public static ProjectileScript Bone()
    {
        using (Scene.Building())
        {
            var (root, p) = Root("Bone", ProjectileTypes.Player, radius: 0.3f, height: 1.6f, scale: 0.3f);
            var model = Unscaled("Model", root.transform);
            var shaft = Part("Shaft", model.transform, MeshKind.Cylinder, Vector3.Zero, new Vector3(0.1f, 0.28f, 0.1f), BoneWhite);
            shaft.transform.localRotation = MathX.Euler(0, 0, 90f);
            foreach (float x in new[] { -0.3f, 0.3f })
                foreach (float y in new[] { -0.06f, 0.06f })
                    Part("Knob", model.transform, MeshKind.Sphere, new Vector3(x, y, 0), new Vector3(0.14f), BoneWhite);
            p.model = model;
            p.trail = Trail(root.transform, 0.1f, 0.14f, new Color(1f, 1f, 1f, 0.6f), new Color(1f, 1f, 1f, 0f));
            AbilityVisuals(root.transform, p);
            return p;
        }
    }

    /// <summary>The spear of the pin-them-all ability: a long shaft with a steel head at local −z.</summary>
    public static ProjectileScript Spear()
    {
        using (Scene.Building())
        {
            var (root, p) = Root("Spear", ProjectileTypes.Player, radius: 0.2f, height: 1.4f, scale: 1f);
            var model = Unscaled("Model", root.transform);
            Part("Shaft", model.transform, MeshKind.Cylinder, new Vector3(0, 0, 0.3f), new Vector3(0.07f, 1.2f, 0.07f), SpearShaft, alongZ: true);
            var tip = Part("Head", model.transform, MeshKind.Cone, new Vector3(0, 0, -1.05f), new Vector3(0.2f, 0.45f, 0.2f), SpearTip);
            tip.transform.localRotation = MathX.Euler(-90f, 0, 0); // the cone's tip (+y) points along −z
            Part("Fin", model.transform, MeshKind.Box, new Vector3(0, 0, 1.4f), new Vector3(0.02f, 0.22f, 0.3f), Brass);
            Part("Fin", model.transform, MeshKind.Box, new Vector3(0, 0, 1.4f), new Vector3(0.22f, 0.02f, 0.3f), Brass);
            p.model = model;
            p.trail = Trail(root.transform, 0.12f, 0.1f, new Color(1f, 1f, 1f, 0.8f), new Color(1f, 1f, 1f, 0f));
            AbilityVisuals(root.transform, p);
            return p;
        }
    }

    /// <summary>A spent magazine: it drops from the hand with a little spin and is put away once it has fallen.</summary>
    public static SceneObject Magazine()
    {
        using (Scene.Building())
        {
            var root = new SceneObject("Magazine");
            Part("Case", root.transform, MeshKind.Box, Vector3.Zero, new Vector3(0.14f, 0.3f, 0.08f), Color.FromHex("#2B3040"));
            Part("Round", root.transform, MeshKind.Box, new Vector3(0, 0.16f, 0), new Vector3(0.08f, 0.04f, 0.05f), Brass);
            root.AddComponent<MagazineDrop>();
            return root;
        }
    }

    // ------------------------------------------------------------------ pieces

    /// <summary>
    /// The projectile's root, at <paramref name="scale"/>: the overlap check's box has the root's scale for half
    /// extents, so a small projectile has a small box. Sizes given to the builders below are world units.
    /// </summary>
    static (SceneObject root, ProjectileScript script) Root(string name, ProjectileTypes type, float radius, float height, float scale)
    {
        var root = new SceneObject(name) { tag = Tag, layer = ProjectileLayer };
        root.transform.localScale = new Vector3(scale);
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.isTrigger = true;
        capsule.direction = 2; // along the flight
        capsule.radius = radius / scale;
        capsule.height = height / scale;
        var p = root.AddComponent<ProjectileScript>();
        p.type = type;
        p.mask = OverlapMask;
        p.rb = rb;
        return (root, p);
    }

    static SceneObject Child(string name, Transform parent) => new(name, parent) { layer = parent.sceneObject.layer };

    /// <summary>A child that undoes the root's scale, so what is built under it is measured in world units.</summary>
    static SceneObject Unscaled(string name, Transform root)
    {
        var o = Child(name, root);
        o.transform.localScale = Vector3.One / root.localScale.X;
        return o;
    }

    /// <summary>
    /// What the per-frame overlap check looks for: enemies (with their bones) and door buttons; never the ground
    /// (a shot leaving the hand right above it would end at once).
    /// </summary>
    static int OverlapMask => GameLayers.EnemyAndButtonMask;

    static SceneObject Part(string name, Transform parent, MeshKind kind, Vector3 localPos, Vector3 scale, Color color,
        bool glow = false, bool alongZ = false)
    {
        var s = Child(name, parent);
        s.transform.localPosition = localPos;
        s.transform.localScale = scale;
        if (alongZ) s.transform.localRotation = MathX.Euler(90f, 0, 0);
        var r = MeshRenderer.Add(s, kind, Mat(color, glow));
        r.castShadows = true;
        return s;
    }

    static SceneObject Trail(Transform parent, float time, float width, Color start, Color end)
    {
        var o = Unscaled("Trail", parent);
        var t = o.AddComponent<TrailRenderer>();
        t.time = time;
        t.startWidth = width;
        t.endWidth = 0f;
        t.startColor = start;
        t.endColor = end;
        t.minVertexDistance = 0.08f;
        var m = new Material(Color.White, "Trail") { unlit = true, transparent = true };
        t.sharedMaterial = m;
        return o;
    }

    /// <summary>The fire and frost flames (hidden) and the blast body of the explode ability (hidden).</summary>
    static void AbilityVisuals(Transform root, ProjectileScript p)
    {
        p.fireMissile = Flame("Fire Missile", root, Fire, Color.FromHex("#FFD23F"));
        p.frostMissile = Flame("Frost Missile", root, Frost, Color.White);

        var blast = Unscaled("Explosion Model", root);
        blast.tag = ExplosiveTag;
        blast.layer = Layers.Default;
        var sphere = blast.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 3f;
        blast.SetActive(false);
        p.explosionModel = blast;
    }

    static SceneObject Flame(string name, Transform root, Color a, Color b)
    {
        var o = Unscaled(name, root);
        var glow = Part("Glow", o.transform, MeshKind.Sphere, Vector3.Zero, new Vector3(0.34f), a.WithAlpha(0.55f), glow: true);
        glow.GetComponent<MeshRenderer>()!.castShadows = false;
        var ps = o.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.playOnAwake = true;
        ps.burstCount = 0;
        ps.rateOverTime = 90f;
        ps.startLifetime = new MinMax(0.12f, 0.25f);
        ps.startSpeed = new MinMax(0.2f, 1f);
        ps.startSize = new MinMax(0.12f, 0.26f);
        ps.startColor = a;
        ps.startColorMax = b;
        ps.shapeRadius = 0.12f;
        ps.additive = true;
        // sized for what it shows and made now: showing it on a shot allocates nothing
        ps.maxParticles = 32;
        ps.Emit(0);
        ps.Stop();
        o.SetActive(false);
        return o;
    }
}

/// <summary>
/// A spent magazine's fall: each time it is shown it drops from where it was put with a small random push and
/// spin, and hides itself once it has fallen for <see cref="lifetime"/> seconds (so the next reload shows it again).
/// </summary>
public class MagazineDrop : Component
{
    public float lifetime = 1.2f;
    public float gravity = 18f;
    Vector3 _velocity;
    Vector3 _spin;
    float _age;

    protected override void OnEnable()
    {
        _age = 0f;
        _velocity = new Vector3(Rand.Range(-2.5f, -1f), Rand.Range(1.5f, 3f), 0f);
        _spin = new Vector3(Rand.Range(-400f, 400f), 0f, Rand.Range(200f, 600f));
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _age += dt;
        _velocity.Y -= gravity * dt;
        transform.position += _velocity * dt;
        transform.Rotate(_spin * dt);
        if (_age > lifetime) sceneObject.SetActive(false);
    }
}
