using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Characters;
using QuarterTime.Game.Content.Effects;

namespace QuarterTime.Game.Content;

/// <summary>
/// Builds the player ("Player": the runner with its path follower, shooter, abilities, body collider and
/// kinematic rigid body, and its three character forms facing the run, one record per form in
/// <see cref="PlayerScript.characters"/> with only the current form shown) and the game camera that follows it.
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

    /// <summary>
    /// Height above the player's feet of the point the jump spins the body about (the hips), so a spin turns
    /// the figure about its middle instead of about its soles.
    /// </summary>
    public static readonly float SpinPivotHeight = CharacterRig.HipsPosition.Y;

    /// <summary>Builds the player at <paramref name="position"/>, facing +x, in the form <paramref name="form"/>.</summary>
    public static SceneObject Create(Vector3 position, CharacterTypes form = CharacterTypes.Stickman)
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
        // the body collider comes before the forms so that their ragdoll bodies are built to pass through it
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 1f, 0f);
        capsule.radius = 0.4f;
        capsule.height = 2f;

        // the models turn with their holder (which faces them along +x and pivots at the hips);
        // the two pivots carry the jump's spin and half turn
        var holder = new SceneObject("Model Holder", root.transform);
        holder.transform.localPosition = new Vector3(0f, SpinPivotHeight, 0f);
        holder.transform.localRotation = MathX.Euler(0f, 90f, 0f);
        var mount = new SceneObject("Models", holder.transform);
        mount.transform.localPosition = new Vector3(0f, -SpinPivotHeight, 0f);
        var look = new SceneObject("Look", root.transform);
        var lookTurning = new SceneObject("Look Turning", root.transform);

        var forms = CharacterBuilder.BuildPlayerForms(mount.transform, form);
        foreach (var parts in forms) player.characters.Add(parts.ToCharacters(capsule));

        // running dust and the take-off burst at the feet, hidden until the runner shows them
        var walkVfx = RunnerEffects.WalkDust(root.transform).sceneObject;
        walkVfx.SetActive(false);
        var jumpVfx = RunnerEffects.JumpBurst(root.transform).sceneObject;
        jumpVfx.SetActive(false);

        var current = forms[(int)form];
        player.type = form;
        player.oldType = form;
        player.anim = current.anim;
        player.model = current.model;
        player.modelHolder = holder.transform;
        player.look = look.transform;
        player.lookTurning = lookTurning.transform;
        player.walkVFX = walkVfx;
        player.jumpVFX = jumpVfx;
        player.shootPositions = current.shootPositions;
        player.mask = 1 << Layers.Add(EnemyProjectileLayer);

        TakeForm(shooter, player.characters[(int)form]);
        // every form shows the Stickman's faces on the shooter (the only form whose face changes at death)
        var stickman = player.characters[(int)CharacterTypes.Stickman];
        shooter.normalFace = stickman.normalFace;
        shooter.deadFace = stickman.deadFace;

        var shadow = root.AddComponent<BlobShadow>();
        shadow.radius = 0.6f;
        return root;
    }

    /// <summary>Hands the shooter a form's hands and arm controllers.</summary>
    public static void TakeForm(ShooterScript shooter, PlayerScript.Characters c)
    {
        shooter.rightHand = c.rightHand;
        shooter.leftHand = c.leftHand;
        shooter.walkingRightHand = c.walkingRightHand ?? c.rightHand;
        shooter.walkingLeftHand = c.walkingLeftHand ?? c.leftHand;
        shooter.rightShoulder_C = c.rightShoulder_C;
        shooter.leftShoulder_C = c.leftShoulder_C;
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
}
