using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>
/// The game camera: follows its target at the offset it had before the first frame, frames the current stage
/// while the player aims at one of its enemies, and stops where it is once the level has ended.
/// Runs after every per-frame update.
/// </summary>
public class CameraController : Component
{
    public static CameraController? Instance;

    public bool switchAngle;
    public Camera? UICamera;
    public float maxOffset;
    public bool lockCamera;
    public float t;
    public float finishOffset;

    /// <summary>Extra offset added to the position the camera moves toward.</summary>
    public Vector3 camPosition;
    /// <summary>Euler angles (degrees) of the camera's view.</summary>
    public Vector3 camRotation;
    /// <summary>Base smoothing time of the camera's movement, seconds.</summary>
    public float smoothTime = 0.1f;
    public float lerpSpeed = 0.5f;
    /// <summary>What the camera follows; the player when left empty.</summary>
    public SceneObject? target;
    public Vector3 offset;
    public Vector3 currentRotation;
    /// <summary>Velocity of the smoothing, kept between frames.</summary>
    public Vector3 referance;
    public PlayerScript? player;
    /// <summary>A board tilted once to face the camera.</summary>
    public Transform? targetBoard;
    public float finishLerpSpeed = 0.5f;
    public Vector3 desiredPos;
    /// <summary>Extra smoothing: 0.15 s while framing a stage, fading to 0 afterwards.</summary>
    public float smoothTimeOffset;
    /// <summary>How far the camera backs off along −z while framing a stage.</summary>
    public float zOffset = 4f;

    protected override void OnEnable() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        player = PlayerScript.Instance;
        if (target == null && player != null) target = player.sceneObject;
        if (target != null) offset = transform.position - target.transform.position;
        targetBoard?.Rotate(Vector3.UnitX, -camRotation.X);
    }

    protected override void LateUpdate()
    {
        if (player == null || target == null || player.didLevelEnd) return;
        var shooter = player.shooter;
        var e = shooter?.myEnemy;
        if (shooter != null && e != null && player.aiming && !player.stageCleared && !player.isDead &&
            e.myStageNumber == player.activeNumber && !e.isDying)
        {
            CheckStickmanUlti(shooter, e);
            desiredPos = new Vector3(
                e.transform.position.X,
                shooter.cameraPos.Y + 2f,
                target.transform.position.Z + offset.Z * 1.01f + camPosition.Z - zOffset);
            transform.position = MathX.SmoothDamp(transform.position, desiredPos, ref referance, smoothTime + smoothTimeOffset, Time.deltaTime);
            ApplyRotation();
            smoothTimeOffset = 0.15f;
        }
        else
        {
            Vector3 goal = target.transform.position + offset * 1.01f + camPosition;
            transform.position = MathX.SmoothDamp(transform.position, goal, ref referance, smoothTime + smoothTimeOffset, Time.deltaTime);
            ApplyRotation();
            // the extra smoothing fades by e each second of game time, whatever the frame rate
            if (smoothTimeOffset > 0f) smoothTimeOffset *= MathF.Exp(-Time.deltaTime);
        }
    }

    void CheckStickmanUlti(ShooterScript shooter, EnemyScript e) => zOffset = shooter.autoShoot || e.ultiTarget ? 8f : 4f;

    /// <summary>
    /// Looks along <see cref="camRotation"/>, nudged by the raw components of the current rotation quaternion,
    /// which keeps the view within about a degree of it.
    /// </summary>
    void ApplyRotation()
    {
        Quaternion q = transform.rotation;
        currentRotation = camRotation + new Vector3(q.X, q.Y, q.Z);
        transform.eulerAngles = currentRotation;
    }
}
