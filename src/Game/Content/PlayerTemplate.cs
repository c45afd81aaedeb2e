using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game.Content;

/// <summary>
/// Builds the player ("Player": the runner with its path follower, shooter, abilities, body collider and
/// kinematic rigid body, and a stickman figure facing the run) and the game camera that follows it.
/// Call inside a scene build scope so every field is wired before the components wake.
/// </summary>
public static class PlayerTemplate
{
    public const string PlayerName = "Player";
    /// <summary>Layer of the enemies' projectiles, which the player's overlap check searches.</summary>
    public const string EnemyProjectileLayer = "EnemyProjectile";

    /// <summary>Where the camera sits relative to the player before the first frame (this fixes its follow offset).</summary>
    public static readonly Vector3 CameraOffset = new(4f, 5f, -20f);
    /// <summary>The camera's view: tilted down a little, looking along +z.</summary>
    public static readonly Vector3 CameraAngles = new(8f, 0f, 0f);

    public static readonly Color Body = Color.FromHex("#2D7FF9");
    public static readonly Color Skin = Color.FromHex("#FFD7A8");
    public static readonly Color Dark = Color.FromHex("#1B2233");
    public static readonly Color Gun = Color.FromHex("#3A3F4B");

    static readonly Dictionary<Color, Material> _materials = new();

    static Material Mat(Color c)
    {
        if (!_materials.TryGetValue(c, out var m)) _materials[c] = m = new Material(c, "Player");
        return m;
    }

    /// <summary>The animation parameters and layers the runner drives.</summary>
    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("Stickman");
        c.AddBool("running");
        c.AddFloat("runspeed", 1f);
        c.AddBool("tpose");
        c.AddBool("tposerun");
        c.AddBool("climbing");
        c.AddTrigger("reload");
        c.AddLayer("Base").AddState("Idle");
        c.AddLayer("Upper").AddState("Empty");
        c.AddLayer("Reload").AddState("Empty");
        c.AddLayer("Walk").AddState("Empty");
        return c;
    }

    /// <summary>Builds the player at <paramref name="position"/>, facing +x.</summary>
    public static SceneObject Create(Vector3 position)
    {
        var root = new SceneObject(PlayerName) { tag = "Player" };
        root.transform.position = position;

        var follower = root.AddComponent<PathFollower>();
        follower.follow = false;
        var player = root.AddComponent<PlayerScript>();
        var shooter = root.AddComponent<ShooterScript>();
        root.AddComponent<AbilityScript>();

        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 1f, 0f);
        capsule.radius = 0.4f;
        capsule.height = 2f;

        // the model turns with its holder; the two pivots carry the jump's spin and half turn
        var holder = new SceneObject("Model Holder", root.transform);
        holder.transform.localRotation = MathX.Euler(0f, 90f, 0f);
        var look = new SceneObject("Look", root.transform);
        var lookTurning = new SceneObject("Look Turning", root.transform);
        var model = BuildStickman(holder.transform, out var figure);

        var walkVfx = new SceneObject("Walk VFX", root.transform);
        walkVfx.SetActive(false);
        var jumpVfx = new SceneObject("Jump VFX", root.transform);
        jumpVfx.SetActive(false);

        var anim = model.AddComponent<Animator>();
        anim.runtimeAnimatorController = CreateController();

        var character = new PlayerScript.Characters
        {
            type = CharacterTypes.Stickman,
            anim = anim,
            model = model.transform,
            rightHand = figure.rightHand,
            leftHand = figure.leftHand,
            walkingRightHand = figure.rightHand,
            walkingLeftHand = figure.leftHand,
            normalFace = figure.normalFace,
            deadFace = figure.deadFace,
            capsuleCollider = capsule,
            rightShoulder_C = figure.rightArm,
            leftShoulder_C = figure.leftArm,
        };
        player.characters.Add(character);
        player.type = CharacterTypes.Stickman;
        player.anim = anim;
        player.model = model.transform;
        player.modelHolder = holder.transform;
        player.look = look.transform;
        player.lookTurning = lookTurning.transform;
        player.walkVFX = walkVfx;
        player.jumpVFX = jumpVfx;
        player.shootPositions = figure.shootPositions;
        player.mask = 1 << Layers.Add(EnemyProjectileLayer);

        shooter.rightShoulder_C = figure.rightArm;
        shooter.leftShoulder_C = figure.leftArm;
        shooter.normalFace = figure.normalFace;
        shooter.deadFace = figure.deadFace;

        var shadow = root.AddComponent<BlobShadow>();
        shadow.radius = 0.6f;
        return root;
    }

    /// <summary>Name of the game-scene part that holds the HUD's <see cref="SettingsScript"/>.</summary>
    public const string HudPartName = "HUD";

    /// <summary>
    /// Adds the player and its camera rig to the game scene whenever the game scene is built, and a bare
    /// <see cref="SettingsScript"/> (the run speed, the finish confetti, the money paid) under the part name
    /// <see cref="HudPartName"/>, which the full HUD's builder replaces when it registers under that name.
    /// </summary>
    public static void RegisterGameScenePart()
    {
        GameScenes.AddGameScenePart(PlayerName, BuildInGameScene);
        GameScenes.AddGameScenePart(HudPartName, () => new SceneObject("HUD").AddComponent<SettingsScript>());
    }

    static void BuildInGameScene()
    {
        var player = Create(Vector3.Zero);
        ShooterContent.Equip(player);
        var cam = SceneObject.Find("Main Camera");
        if (cam == null || cam.GetComponent<Camera>() == null) CreateCamera(player);
        else AttachCamera(cam, player);
    }

    /// <summary>A main camera placed at <see cref="CameraOffset"/> from the player, with its follow controller and field-of-view scaler.</summary>
    public static SceneObject CreateCamera(SceneObject player)
    {
        var obj = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        obj.transform.position = player.transform.position + CameraOffset;
        obj.transform.eulerAngles = CameraAngles;
        var cam = obj.AddComponent<Camera>();
        cam.farClipPlane = 400f;
        AttachCamera(obj, player);
        return obj;
    }

    /// <summary>
    /// Makes an existing camera the game camera: it follows <paramref name="player"/> at the offset it has now
    /// and keeps looking the way it looks now.
    /// </summary>
    public static void AttachCamera(SceneObject cameraObject, SceneObject player)
    {
        var controller = cameraObject.GetComponent<CameraController>() ?? cameraObject.AddComponent<CameraController>();
        controller.target = player;
        controller.camRotation = cameraObject.transform.eulerAngles;
        controller.smoothTime = 0.12f;
        var scaler = cameraObject.GetComponent<FOVScaler>() ?? cameraObject.AddComponent<FOVScaler>();
        scaler.cam = cameraObject.GetComponent<Camera>();
        scaler.updateInEditor = true; // the window can change shape while playing
    }

    sealed class Figure
    {
        public Transform? rightHand, leftHand;
        public HandWeightScript? rightArm, leftArm;
        public SceneObject? normalFace, deadFace;
        public Transform[] shootPositions = Array.Empty<Transform>();
    }

    static SceneObject Part(string name, Transform parent, MeshKind kind, Vector3 localPos, Vector3 scale, Color color)
    {
        var s = new SceneObject(name, parent);
        s.transform.localPosition = localPos;
        s.transform.localScale = scale;
        var r = MeshRenderer.Add(s, kind, Mat(color));
        r.castShadows = true;
        return s;
    }

    /// <summary>A stickman about 2 units tall standing on its root, facing local +z.</summary>
    static SceneObject BuildStickman(Transform parent, out Figure figure)
    {
        figure = new Figure();
        var model = new SceneObject("Stickman", parent);
        var t = model.transform;

        var hips = new SceneObject("Hips", t);
        hips.transform.localPosition = new Vector3(0f, 0.95f, 0f);
        Part("Torso", hips.transform, MeshKind.Capsule, new Vector3(0f, 0.32f, 0f), new Vector3(0.46f, 0.36f, 0.42f), Body);
        var head = Part("Head", hips.transform, MeshKind.Sphere, new Vector3(0f, 0.9f, 0f), new Vector3(0.56f), Skin);

        // faces look along +z
        var normal = new SceneObject("Normal Face", head.transform);
        Part("Eye R", normal.transform, MeshKind.Sphere, new Vector3(0.17f, 0.08f, 0.42f), new Vector3(0.12f), Dark);
        Part("Eye L", normal.transform, MeshKind.Sphere, new Vector3(-0.17f, 0.08f, 0.42f), new Vector3(0.12f), Dark);
        var dead = new SceneObject("Dead Face", head.transform);
        Part("Cross R", dead.transform, MeshKind.Box, new Vector3(0.17f, 0.08f, 0.44f), new Vector3(0.2f, 0.05f, 0.05f), Dark);
        Part("Cross L", dead.transform, MeshKind.Box, new Vector3(-0.17f, 0.08f, 0.44f), new Vector3(0.2f, 0.05f, 0.05f), Dark);
        dead.SetActive(false);
        figure.normalFace = normal;
        figure.deadFace = dead;

        figure.rightArm = Arm("Right", hips.transform, 1f, out figure.rightHand);
        figure.leftArm = Arm("Left", hips.transform, -1f, out figure.leftHand);

        Part("Leg R", hips.transform, MeshKind.Capsule, new Vector3(0.13f, -0.45f, 0f), new Vector3(0.2f, 0.27f, 0.2f), Body);
        Part("Leg L", hips.transform, MeshKind.Capsule, new Vector3(-0.13f, -0.45f, 0f), new Vector3(0.2f, 0.27f, 0.2f), Body);

        var chest = new SceneObject("Shoot Position Chest", hips.transform);
        chest.transform.localPosition = new Vector3(0f, 0.45f, 0f);
        var belly = new SceneObject("Shoot Position Belly", hips.transform);
        belly.transform.localPosition = new Vector3(0f, 0.1f, 0f);
        var headPos = new SceneObject("Shoot Position Head", hips.transform);
        headPos.transform.localPosition = new Vector3(0f, 0.88f, 0f);
        figure.shootPositions = [chest.transform, belly.transform, headPos.transform];
        return model;
    }

    /// <summary>An arm hanging from the shoulder on side <paramref name="side"/> (+1 right, −1 left), holding a gun.</summary>
    static HandWeightScript Arm(string side, Transform hips, float sign, out Transform hand)
    {
        var shoulder = new SceneObject($"{side} Shoulder", hips);
        shoulder.transform.localPosition = new Vector3(0.32f * sign, 0.58f, 0f);
        Part("Arm", shoulder.transform, MeshKind.Capsule, new Vector3(0f, -0.28f, 0f), new Vector3(0.16f, 0.27f, 0.16f), Body);
        var h = new SceneObject($"{side} Hand", shoulder.transform);
        h.transform.localPosition = new Vector3(0f, -0.56f, 0.05f);
        Part("Gun", h.transform, MeshKind.Box, new Vector3(0f, 0f, 0.12f), new Vector3(0.08f, 0.12f, 0.3f), Gun);
        hand = h.transform;
        var weights = shoulder.AddComponent<HandWeightScript>();
        var aim = new SceneObject($"{side} Aim Target", shoulder.transform);
        aim.transform.localPosition = new Vector3(0f, 0f, 1f);
        weights.aimTarget = aim.transform;
        return weights;
    }
}
