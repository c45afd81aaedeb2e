using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Characters;

namespace QuarterTime.Game.Content.Enemies;

/// <summary>
/// Builds an enemy: the enemy object (tag "Enemy") with its behaviour, health and ice blocks, a kinematic rigid
/// body and its trigger capsule; below it the three forms (normal, stone, skeleton; only the current one shown),
/// the normal form's ragdoll bones with their hit reports (the head marked as such), gun, head-aim rig, "!" mark
/// and faces, the fire effect, the ice-block holder, the health bar and the sight area. The enemy object and the
/// bones stand on the layer <see cref="GameLayers.Enemy"/>. Its projectile is built by <see cref="Projectile"/>.
/// </summary>
public static class EnemyTemplate
{
    public const string Tag = "Enemy";
    public const string AreaTag = "EnemyArea";
    public const string ProjectileTag = "EnemyProjectile";
    /// <summary>The layer of the enemies' projectiles (the player's overlap check searches it).</summary>
    public const string ProjectileLayerName = PlayerTemplate.EnemyProjectileLayer;
    /// <summary>The layer of the player's projectiles (the enemy's hit box searches it).</summary>
    public const string PlayerProjectileLayerName = "PlayerProjectile";

    /// <summary>Full health of an ordinary enemy and of a boss unless given.</summary>
    public const float EnemyHealth = 100f, BossHealth = 300f;
    /// <summary>The enemy's own capsule: centre height, radius and height.</summary>
    public const float CapsuleCentreY = 0.95f, CapsuleRadius = 0.35f, CapsuleHeight = 1.9f;
    /// <summary>Offset between a pinning projectile and the head it carries (the head rides just ahead of it).</summary>
    public static readonly Vector3 HeadPinOffset = new(-0.4f, 0f, 0f);
    /// <summary>The sight area used when none is given: a box reaching well back along the run.</summary>
    public static readonly Vector3 DefaultSightCenter = new(-8f, 1f, 0f), DefaultSightSize = new(10f, 6f, 4f);

    /// <summary>What varies between enemies of the levels.</summary>
    public sealed class Options
    {
        /// <summary>The form the enemy starts in.</summary>
        public EnemyTypes form = EnemyTypes.Normal;
        public bool boss;
        /// <summary>Full health; 0 takes <see cref="EnemyHealth"/> or, for a boss, <see cref="BossHealth"/>.</summary>
        public float maxHealth;
        /// <summary>The enemy stands above the player's path and aims down from the start.</summary>
        public bool heightChecked;
        /// <summary>The player passes on the enemy's left: the body does not turn.</summary>
        public bool playerOnMyLeft;
        /// <summary>The sight area, a box relative to the enemy (its centre and full size).</summary>
        public Vector3 sightCenter = DefaultSightCenter;
        public Vector3 sightSize = DefaultSightSize;
    }

    /// <summary>Builds an enemy named "Enemy" at <paramref name="position"/> under <paramref name="parent"/>.</summary>
    public static EnemyScript Create(Transform? parent, Vector3 position, Quaternion rotation, Options? options = null)
    {
        using (Scene.Building())
        {
            var obj = new SceneObject("Enemy", parent);
            obj.transform.position = position;
            obj.transform.rotation = rotation;
            return Build(obj, options ?? new Options());
        }
    }

    /// <summary>
    /// Makes <paramref name="obj"/> (already named and placed) an enemy. The components wake once everything is
    /// wired: at the end of the caller's build scope, or of this call's own when there is none.
    /// </summary>
    public static EnemyScript Build(SceneObject obj, Options options)
    {
        using (Scene.Building())
        {
            obj.tag = Tag;
            int layer = GameLayers.Enemy;
            obj.layer = layer;
            var rb = obj.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            rb.useGravity = false;
            // the capsule exists before the forms, so that their bones are built to pass through it
            var capsule = obj.AddComponent<CapsuleCollider>();
            capsule.isTrigger = true;
            capsule.center = new Vector3(0f, CapsuleCentreY, 0f);
            capsule.radius = CapsuleRadius;
            capsule.height = CapsuleHeight;

            var enemy = obj.AddComponent<EnemyScript>();
            var health = obj.AddComponent<EnemyHealthScript>();
            obj.AddComponent<IceblockScript>();
            health.maxHealth = options.maxHealth > 0f ? options.maxHealth : options.boss ? BossHealth : EnemyHealth;
            health.health = health.maxHealth;

            enemy.type = options.form;
            enemy.boss = options.boss;
            enemy.heightChecked = options.heightChecked;
            enemy.playerOnMyLeft = options.playerOnMyLeft;
            enemy.mask = 1 << Layers.Add(PlayerProjectileLayerName);
            enemy.projectilePrefab = Projectile;

            var normal = CharacterBuilder.BuildEnemyForm(EnemyTypes.Normal, obj.transform);
            var stone = CharacterBuilder.BuildEnemyForm(EnemyTypes.Stone, obj.transform);
            var skeleton = CharacterBuilder.BuildEnemyForm(EnemyTypes.Skeleton, obj.transform);
            EnemyFormParts[] forms = [normal, stone, skeleton];
            foreach (var f in forms)
            {
                enemy.enemyCharacters.Add(new EnemyScript.EnemyCharacter
                {
                    type = f.type,
                    anim = f.anim,
                    model = f.model,
                    hips = f.hips,
                    firstPart = f.firstPart,
                    secondPart = f.secondPart,
                    rbsFirst = f.rbsFirst,
                    rbsSecond = f.rbsSecond,
                });
                f.model.sceneObject.SetActive(f.type == options.form);
            }
            var current = forms[(int)options.form];

            enemy.anim = current.anim;
            enemy.rbs = normal.rbs;
            enemy.meshRenderer = normal.bodyRenderer;
            enemy.rig = normal.rig;
            enemy.weapon = normal.weapon;
            enemy.shootPos = normal.shootPos;
            enemy.headAimTarget = normal.headAimTarget;
            enemy.headStartPos = normal.headStartPos;
            enemy.headEndPos = normal.headEndPos;
            enemy.exclamationMarkHolder = normal.exclamationMarkHolder;
            enemy.normalFace = current.normalFace ?? normal.normalFace;
            enemy.deadFace = current.deadFace ?? normal.deadFace;

            // the bones take hits on the enemies' layer too; the models' other pieces and the sight area keep theirs
            foreach (var c in normal.boneColliders) c.sceneObject.layer = layer;
            // the ragdoll's joints hold nothing until the enemy falls: its death engages them
            var joints = new List<Joint>();
            foreach (var body in normal.rbs)
                foreach (var j in body.sceneObject.GetComponents<Joint>())
                {
                    j.engaged = false;
                    joints.Add(j);
                }
            enemy.ragdollJoints = joints.ToArray();
            foreach (var body in normal.rbs)
            {
                var part = body.sceneObject.AddComponent<RagdollScript>();
                if (body != normal.headBody) continue;
                part.imHead = true;
                part.offset = HeadPinOffset;
                enemy.myHead = part;
            }

            Effects.StatusLooks.Build(enemy, normal.bones, obj.transform, obj.GetComponent<IceblockScript>());
            enemy.healthBar = HealthBarTemplate.Build(obj.transform, CharacterRig.Height + 0.9f);
            enemy.ultiAimTarget = normal.bones?.chest;

            var area = new SceneObject("Sight Area", obj.transform) { tag = AreaTag };
            area.transform.localPosition = options.sightCenter;
            var box = area.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = options.sightSize;
            area.AddComponent<EnemyAreaScript>();
            // neither the enemy's own capsule nor its bones report its sight area
            Physics.IgnoreCollision(capsule, box);
            foreach (var c in normal.boneColliders) Physics.IgnoreCollision(c, box);
            return enemy;
        }
    }

    // ------------------------------------------------------------------ projectile

    static readonly Color BulletHot = Color.FromHex("#FF5A36");
    static readonly Color BulletCore = Color.FromHex("#FFE08A");
    static Material? _bulletMat, _coreMat;

    /// <summary>
    /// The enemy's projectile: a glowing red slug with a short streak, a trigger sphere tagged "EnemyProjectile" on
    /// a kinematic body. Its <see cref="ProjectileScript"/> never flies it: its enemy moves it.
    /// </summary>
    public static ProjectileScript Projectile()
    {
        using (Scene.Building())
        {
            int layer = Layers.Add(ProjectileLayerName);
            var root = new SceneObject("Enemy Projectile") { tag = ProjectileTag, layer = layer };
            var rb = root.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            rb.useGravity = false;
            var sphere = root.AddComponent<SphereCollider>();
            sphere.isTrigger = true;
            sphere.radius = 0.22f;
            var p = root.AddComponent<ProjectileScript>();
            p.type = ProjectileTypes.Enemy;
            p.rb = rb;

            _bulletMat ??= new Material(BulletHot, "Enemy Bullet") { emission = new Color(0.75f, 0.25f, 0.12f) };
            _coreMat ??= new Material(BulletCore, "Enemy Bullet Core") { emission = new Color(0.9f, 0.75f, 0.4f) };
            var model = new SceneObject("Model", root.transform) { layer = layer };
            // the slug's nose points along the flight, which is the object's −z
            var slug = new SceneObject("Slug", model.transform) { layer = layer };
            slug.transform.localScale = new Vector3(0.16f, 0.16f, 0.34f);
            MeshRenderer.Add(slug, MeshKind.Sphere, _bulletMat).castShadows = true;
            var core = new SceneObject("Core", model.transform) { layer = layer };
            core.transform.localPosition = new Vector3(0f, 0f, -0.06f);
            core.transform.localScale = new Vector3(0.1f, 0.1f, 0.2f);
            MeshRenderer.Add(core, MeshKind.Sphere, _coreMat);
            p.model = model;

            var trailObj = new SceneObject("Trail", root.transform) { layer = layer };
            var trail = trailObj.AddComponent<TrailRenderer>();
            trail.time = 0.12f;
            trail.startWidth = 0.14f;
            trail.endWidth = 0f;
            trail.startColor = new Color(1f, 0.55f, 0.3f, 0.9f);
            trail.endColor = new Color(1f, 0.2f, 0.1f, 0f);
            trail.minVertexDistance = 0.08f;
            trail.sharedMaterial = new Material(Color.White, "Enemy Bullet Trail") { unlit = true, transparent = true };
            p.trail = trailObj;
            return p;
        }
    }
}
