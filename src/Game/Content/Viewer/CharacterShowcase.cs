/*
 * Cycles a character through a fixed list of steps for the viewer. SetPlayer or SetEnemy supplies
 * the parts, the step list and a PoseSnapshot, and one of them must run before Start, because Next
 * takes a remainder by the list's length. Each Next undoes the old step in Leave, advances,
 * captions the new step and enters it; Update then drives whatever needs motion per frame until
 * stepTime has passed. Steps are known by their index throughout, and PoseSnapshot brings back the
 * poses that physics or shrinking has changed.
 */
using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Characters;
using static QuarterTime.Game.Content.Characters.CharacterControllers;

namespace QuarterTime.Game.Content.Viewer;

/// <summary>
/// Plays one character of the viewer through its animations, <see cref="stepTime"/> seconds each, and keeps its
/// caption under it. Player forms also aim at their target (the nearer arm rises, the other comes down) and
/// fire now and then; enemies watch the viewer's target, fire on their aiming animation and go limp; the stone
/// form breaks apart one variant after the other.
/// </summary>
public sealed class CharacterShowcase : Component
{
    /// <summary>
    /// Keep it above zero: the jump and the shrinking pieces divide by it.
    /// </summary>
    public float stepTime = 3.2f;
    public Text? label;
    /// <summary>The player form's aim target.</summary>
    public Transform? target;
    /// <summary>What an enemy's head turns toward.</summary>
    public Transform? watch;

    /// <summary>
    /// Update and Next look at the player first, so an enemy is driven only while this is null.
    /// </summary>
    PlayerFormParts? _player;
    EnemyFormParts? _enemy;
    Transform? _pivot;
    PoseSnapshot? _snapshot;
    string _name = "";
    string[] _steps = Array.Empty<string>();
    /// <summary>
    /// Starts at -1 so that the first Next lands on step 0 and its Leave finds no ragdoll to
    /// restore.
    /// </summary>
    int _step = -1;
    float _elapsed, _fireElapsed;
    /// <summary>
    /// Scale over a step's progress: slow at first, then a quick vanish. With 3.2 second steps a
    /// piece is still at 0.85 after 1.92 seconds and reaches 0 at the end.
    /// </summary>
    readonly AnimationCurve _shrink = new(new Keyframe(0f, 1f), new Keyframe(0.6f, 0.85f), new Keyframe(1f, 0f));

    /// <summary>
    /// The positions matter: EnterPlayer, UpdatePlayer and Leave test these indexes as numbers (5
    /// is the reload, 6 the ragdoll), so reordering the list means changing them too.
    /// </summary>
    static readonly string[] PlayerSteps = ["idle", "run", "tpose", "tposerun", "climbing", "reload", "ragdoll"];
    static readonly string[] EnemySteps = ["idle", "aim", "aimdown", "die", "ragdoll"];
    /// <summary>
    /// The first two steps use the first part and the last two the second; the odd indexes are the
    /// ones that break.
    /// </summary>
    static readonly string[] StoneSteps = ["statue", "stone: 1st part", "statue", "stone: 2nd part"];
    static readonly string[] SkeletonSteps = ["idle", "skeleton"];

    public void SetPlayer(PlayerFormParts parts, Transform pivot, Transform aimTarget)
    {
        _player = parts;
        _pivot = pivot;
        target = aimTarget;
        _name = parts.type.ToString();
        _steps = PlayerSteps;
        // Records the pose as it is at this call, so the model must already stand as it should
        // after a ragdoll.
        _snapshot = new PoseSnapshot(parts.model);
    }

    public void SetEnemy(EnemyFormParts parts)
    {
        _enemy = parts;
        _name = parts.type == EnemyTypes.Normal ? "Enemy" : parts.type + " Enemy";
        _steps = parts.type switch { EnemyTypes.Stone => StoneSteps, EnemyTypes.Skeleton => SkeletonSteps, _ => EnemySteps };
        _snapshot = new PoseSnapshot(parts.model);
        if (parts.exclamationMarkHolder != null) parts.exclamationMarkHolder.transform.localScale = Vector3.One;
    }

    public string currentStep => _step >= 0 && _step < _steps.Length ? _steps[_step] : "";

    protected override void Start() => Next();

    protected override void Update()
    {
        _elapsed += Time.deltaTime;
        if (_elapsed >= stepTime) Next();
        if (_player != null) UpdatePlayer();
        else if (_enemy != null) UpdateEnemy();
    }

    protected override void LateUpdate() => PlaceLabel();

    void Next()
    {
        // Must come before the index moves, since Leave reads _step to know what to undo.
        Leave();
        _step = (_step + 1) % _steps.Length;
        _elapsed = 0f;
        _fireElapsed = 0f;
        if (label != null) label.text = $"{_name}\n<{_steps[_step]}>";
        if (_player != null) EnterPlayer(_step);
        else if (_enemy != null) EnterEnemy(_step);
    }

    /// <summary>
    /// Stone forms are not put back here; EnterEnemy restores them on entering each step. The pivot
    /// is reset after every step, which clears the height and spin left by the jump.
    /// </summary>
    void Leave()
    {
        if (_player != null && _steps == PlayerSteps && _step == 6) Restore(_player.ragdoll, _player.anim);
        if (_enemy != null && _enemy.type == EnemyTypes.Normal && _step == 4) Restore(_enemy.ragdoll, _enemy.anim);
        if (_pivot != null) _pivot.localRotation = Quaternion.Identity;
        if (_pivot != null) _pivot.localPosition = new Vector3(0f, CharacterRig.HipsPosition.Y, 0f);
    }

    void Restore(Ragdoll? ragdoll, Animator anim)
    {
        // The snapshot goes first, stopping the loose bodies and resetting the pose, before the
        // ragdoll is switched off and idle takes over.
        _snapshot?.Restore();
        ragdoll?.SetPhysical(false);
        anim.Play(IdleState, BaseLayer);
    }

    // ------------------------------------------------------------------ player forms

    void EnterPlayer(int step)
    {
        var p = _player!;
        var a = p.anim;
        // All four flags are written on every step, so entering one step also clears the flag of
        // the step before.
        a.SetBool(Running, step is 1 or 3);
        a.SetBool(TPose, step == 2);
        a.SetBool(TPoseRun, step == 3);
        a.SetBool(Climbing, step == 4);
        a.SetLayerWeight(ReloadLayer, 0f);
        if (step == 5)
        {
            a.SetLayerWeight(ReloadLayer, 1f);
            a.SetTrigger(Reload);
            if (p.rightSnake != null) { p.rightShoulder_C.activateSnakeAnim = true; p.leftShoulder_C.activateSnakeAnim = true; }
        }
        // These are the steps in which UpdatePlayer does not aim, so both arms are asked to come
        // down.
        if (step is 2 or 5 or 6)
        {
            p.rightShoulder_C.resetWeight = true;
            p.leftShoulder_C.resetWeight = true;
        }
        if (step == 6)
        {
            p.rightShoulder_C.ResetEverything();
            p.leftShoulder_C.ResetEverything();
            p.rightShoulder_C.DropWeights();
            p.leftShoulder_C.DropWeights();
            p.ragdoll.SetPhysical(true);
            // VelocityChange ignores mass, so heavy and light limbs get the same push.
            foreach (var rb in p.rbs) rb.AddForce(new Vector3(-0.4f, 1.2f, 0.5f), ForceMode.VelocityChange);
        }
    }

    void UpdatePlayer()
    {
        var p = _player!;
        if (_step == 2 && _pivot != null)
        {
            // the jump: up into the air and one full spin about the view axis
            float t = MathX.Clamp01(_elapsed / stepTime);
            // Half way through, the sine is 1: the body is 0.75 above hip height and turned by 180
            // degrees. At the end it is back at hip height after a full turn.
            _pivot.localPosition = new Vector3(0f, CharacterRig.HipsPosition.Y + 0.75f * MathF.Sin(t * MathF.PI), 0f);
            _pivot.rotation = MathX.AngleAxis(-360f * t, Vector3.UnitZ) * _pivot.parent!.rotation;
        }
        if (_step == 5 && _elapsed > 1.1f) p.anim.SetLayerWeight(ReloadLayer, 0f);
        if (target == null || _step is 2 or 5 or 6) return;

        // aim both arms at the target, raise the nearer one
        var r = p.rightShoulder_C;
        var l = p.leftShoulder_C;
        if (r.aimTarget != null) r.aimTarget.position = target.position;
        if (l.aimTarget != null) l.aimTarget.position = target.position;
        // Squared distances order the same as real ones; a tie goes to the right arm.
        bool rightNearer = Vector3.DistanceSquared(target.position, p.rightHand.position) <= Vector3.DistanceSquared(target.position, p.leftHand.position);
        var up = rightNearer ? r : l;
        var down = rightNearer ? l : r;
        // The flag checks keep a raise or a drop already under way from being requested again each
        // frame.
        if (up.weightController != null && up.weightController.targetPositionWeight < 1f && !up.activateWeight) up.ActivateWeights();
        if (down.weightController != null && down.weightController.targetPositionWeight > 0f && !down.resetWeight) down.resetWeight = true;

        _fireElapsed += Time.deltaTime;
        // Next also clears this timer, so a 3.2 second step has two shots, just after 1.1 and 2.2
        // seconds.
        if (_fireElapsed > 1.1f)
        {
            _fireElapsed = 0f;
            up.weapon?.ActivateRecoil();
            if (up.snake != null) up.activateSnakeAnim = true;
        }
    }

    // ------------------------------------------------------------------ enemy forms

    void EnterEnemy(int step)
    {
        var e = _enemy!;
        var a = e.anim;
        switch (e.type)
        {
            case EnemyTypes.Stone:
            {
                // Has to precede the release of the pieces below: it regrows the shrunken ones and
                // makes loose bodies kinematic again.
                _snapshot?.Restore();
                bool first = step < 2;
                var part = first ? e.firstPart : e.secondPart;
                var other = first ? e.secondPart : e.firstPart;
                other?.SetActive(false);
                part?.SetActive(true);
                if (step is 1 or 3)
                {
                    a.SetTrigger(Stone);
                    foreach (var rb in first ? e.rbsFirst : e.rbsSecond)
                    {
                        rb.isKinematic = false;
                        rb.WakeUp();
                    }
                }
                break;
            }
            case EnemyTypes.Skeleton:
                if (step == 0) a.Play(IdleState, BaseLayer);
                else a.SetTrigger(Skeleton);
                break;
            default:
                a.SetBool(Aim, step == 1);
                a.SetBool(AimDown, step == 2);
                // The rig acts only in the three standing steps, the same ones in which
                // UpdateEnemy moves the head target.
                if (e.rig != null) e.rig.weight = step <= 2 ? 1f : 0f;
                if (step == 0) a.Play(IdleState, BaseLayer);
                if (step == 3) a.SetTrigger(Die);
                if (step == 4)
                {
                    a.Play(IdleState, BaseLayer);
                    e.ragdoll?.SetPhysical(true);
                    foreach (var rb in e.rbs) rb.AddForce(new Vector3(0.6f, 1.6f, -0.3f), ForceMode.VelocityChange);
                }
                break;
        }
    }

    void UpdateEnemy()
    {
        var e = _enemy!;
        if (e.type == EnemyTypes.Stone && _step is 1 or 3)
        {
            // the pieces shrink away as they fall
            float s = _shrink.Evaluate(MathX.Clamp01(_elapsed / stepTime));
            foreach (var rb in _step == 1 ? e.rbsFirst : e.rbsSecond) rb.transform.localScale = new Vector3(s);
        }
        if (e.type == EnemyTypes.Normal && watch != null && e.headAimTarget != null && _step <= 2)
        {
            // the head follows: the watched point in the enemy's space, clamped, as the enemy's own head turn does
            Vector3 p = transform.InverseTransformPoint(watch.position);
            float x = MathX.Clamp(p.X, -1.25f, 1.25f);
            float y = MathX.Clamp(p.Y - 1.63f, -0.5f, 0.5f);
            // Only a turn to negative x keeps z at 0. A watched point at local (2, 2.5) clamps to
            // x 1.25 and y 0.5, giving z -1.25; one at (-0.4, 1.63) gives (-0.4, 0, 0).
            e.headAimTarget.localPosition = new Vector3(x, y, x < 0f ? 0f : -x);
        }
    }

    void PlaceLabel()
    {
        var cam = Camera.main;
        if (label == null || cam == null) return;
        Vector3 v = cam.WorldToViewportPoint(transform.position - new Vector3(0f, 0.05f, 0f));
        // The viewport fractions serve as the anchor, so the caption follows the character at any
        // screen size, 30 units below its foot point.
        label.rectTransform.SetAnchored(v.X, v.Y, new Vector2(0f, -30f), new Vector2(190f, 64f));
    }
}

/// <summary>The local poses of every object below a root, to put a character back after a ragdoll or a break-apart.</summary>
public sealed class PoseSnapshot
{
    readonly List<(Transform t, Vector3 pos, Quaternion rot, Vector3 scale)> _poses = new();

    public PoseSnapshot(Transform root)
    {
        void Walk(Transform t)
        {
            _poses.Add((t, t.localPosition, t.localRotation, t.localScale));
            foreach (var c in t.children) Walk(c);
        }
        // The root itself is recorded too, so Restore also undoes any move of it; objects added
        // later are not covered.
        Walk(root);
    }

    public void Restore()
    {
        foreach (var (t, pos, rot, scale) in _poses)
        {
            // Velocities are cleared while the body is still dynamic, and it turns kinematic
            // before its pose is written, so physics does not carry it off again.
            if (t.sceneObject.GetComponent<Rigidbody>() is Rigidbody rb && !rb.isKinematic)
            {
                rb.velocity = Vector3.Zero;
                rb.angularVelocity = Vector3.Zero;
                rb.isKinematic = true;
            }
            t.localPosition = pos;
            t.localRotation = rot;
            t.localScale = scale;
        }
    }
}
