using QuarterTime.Engine;
using static QuarterTime.Game.Content.Characters.CharacterRig;

namespace QuarterTime.Game.Content.Characters;

/// <summary>
/// The animation controllers of the characters, built once and shared (each animator keeps its own values).
/// <para>Player (all three forms): bools "running", "tpose" (jump pose), "tposerun" (walk-and-shoot), "climbing",
/// float "runspeed" (run playback speed, 1 at 10 units per second), trigger "reload". Layer 0 "Base" plays
/// idle / run / tpose / tposerun / climbing; layer 1 "Upper Body" passes the pose through; layer 2 "Reload"
/// (arms, weight 0 until a reload sets it) plays the reload on its trigger; layer 3 "Walk" (legs, weight 0)
/// holds a walk.</para>
/// <para>Enemies (normal, stone and skeleton alike): bools "aim" and "aimdown", triggers "die", "stone" and
/// "skeleton". The normal form goes idle → aim / aimdown (whose clips call "EnableShoot" once the gun is up)
/// and to "die" on its trigger; the stone form plays its dust burst on "stone"; the skeleton form its
/// rattle-and-slump on "skeleton".</para>
/// </summary>
public static class CharacterControllers
{
    public const string Running = "running";
    public const string RunSpeed = "runspeed";
    public const string TPose = "tpose";
    public const string TPoseRun = "tposerun";
    public const string Climbing = "climbing";
    public const string Reload = "reload";
    public const string Aim = "aim";
    public const string AimDown = "aimdown";
    public const string Die = "die";
    public const string Stone = "stone";
    public const string Skeleton = "skeleton";

    /// <summary>Layer indices of the player's controller.</summary>
    public const int BaseLayer = 0, UpperBodyLayer = 1, ReloadLayer = 2, WalkLayer = 3;

    // state names
    public const string IdleState = "Idle", RunState = "Run", TPoseState = "TPose", TPoseRunState = "TPoseRun",
        ClimbingState = "Climbing", ReloadState = "Reload", EmptyState = "Empty", WalkState = "Walk",
        AimState = "Aim", AimDownState = "AimDown", DieState = "Die", StoneState = "Stone", SkeletonState = "Skeleton";

    static readonly Lazy<AnimatorController> _player = new(BuildPlayer);
    static readonly Lazy<AnimatorController> _enemy = new(() => BuildEnemy(EnemyTypes.Normal));
    static readonly Lazy<AnimatorController> _stone = new(() => BuildEnemy(EnemyTypes.Stone));
    static readonly Lazy<AnimatorController> _skeleton = new(() => BuildEnemy(EnemyTypes.Skeleton));

    /// <summary>The controller of every player form.</summary>
    public static AnimatorController Player => _player.Value;

    /// <summary>The controller of an enemy form.</summary>
    public static AnimatorController Enemy(EnemyTypes form) => form switch
    {
        EnemyTypes.Stone => _stone.Value,
        EnemyTypes.Skeleton => _skeleton.Value,
        _ => _enemy.Value,
    };

    static AvatarMask Arms() => new(UpperArmR, UpperArmL);
    static AvatarMask Legs() => new(UpperLegR, UpperLegL);

    static AnimatorController BuildPlayer()
    {
        var c = new AnimatorController("Player");
        c.AddBool(Running);
        c.AddFloat(RunSpeed, 1f);
        c.AddBool(TPose);
        c.AddBool(TPoseRun);
        c.AddBool(Climbing);
        c.AddTrigger(Reload);

        var b = c.AddLayer("Base");
        var idle = b.AddState(IdleState, CharacterClips.Get(CharacterClips.Idle));
        var run = b.AddState(RunState, CharacterClips.Get(CharacterClips.Run));
        run.speedParameter = RunSpeed;
        var tpose = b.AddState(TPoseState, CharacterClips.Get(CharacterClips.TPose));
        var tposeRun = b.AddState(TPoseRunState, CharacterClips.Get(CharacterClips.TPoseRun));
        tposeRun.speedParameter = RunSpeed;
        var climbing = b.AddState(ClimbingState, CharacterClips.Get(CharacterClips.Climbing));

        idle.AddTransition(run, 0.15f).If(Running);
        run.AddTransition(idle, 0.2f).IfNot(Running);
        // the section poses win over running; they exclude each other so no two of them pull at once
        b.AddAnyStateTransition(tpose, 0.12f).If(TPose);
        b.AddAnyStateTransition(tposeRun, 0.2f).If(TPoseRun).IfNot(TPose);
        b.AddAnyStateTransition(climbing, 0.2f).If(Climbing).IfNot(TPose).IfNot(TPoseRun);
        tpose.AddTransition(run, 0.2f).IfNot(TPose);
        tposeRun.AddTransition(run, 0.2f).IfNot(TPoseRun);
        climbing.AddTransition(run, 0.2f).IfNot(Climbing);

        c.AddLayer("Upper Body").AddState(EmptyState);

        var r = c.AddLayer("Reload", 0f, AnimatorLayerBlendingMode.Override, Arms());
        var empty = r.AddState(EmptyState);
        var reload = r.AddState(ReloadState, CharacterClips.Get(CharacterClips.Reload));
        r.AddAnyStateTransition(reload, 0.1f).If(Reload).canTransitionToSelf = true;
        reload.AddTransition(empty, 0.1f).ExitTime(1f);

        c.AddLayer("Walk", 0f, AnimatorLayerBlendingMode.Override, Legs()).AddState(WalkState, CharacterClips.Get(CharacterClips.Walk));
        return c;
    }

    static AnimatorController BuildEnemy(EnemyTypes form)
    {
        var c = new AnimatorController(form switch { EnemyTypes.Stone => "Enemy Stone", EnemyTypes.Skeleton => "Enemy Skeleton", _ => "Enemy" });
        c.AddBool(Aim);
        c.AddBool(AimDown);
        c.AddTrigger(Die);
        c.AddTrigger(Stone);
        c.AddTrigger(Skeleton);
        var b = c.AddLayer("Base");
        switch (form)
        {
            case EnemyTypes.Stone:
            {
                var idle = b.AddState(IdleState);
                var stone = b.AddState(StoneState, CharacterClips.Get(CharacterClips.Stone));
                b.AddAnyStateTransition(stone, 0f).If(Stone).canTransitionToSelf = true;
                _ = idle;
                break;
            }
            case EnemyTypes.Skeleton:
            {
                var idle = b.AddState(IdleState, CharacterClips.Get(CharacterClips.Idle));
                var skeleton = b.AddState(SkeletonState, CharacterClips.Get(CharacterClips.Skeleton));
                b.AddAnyStateTransition(skeleton, 0.1f).If(Skeleton).canTransitionToSelf = true;
                _ = idle;
                break;
            }
            default:
            {
                var idle = b.AddState(IdleState, CharacterClips.Get(CharacterClips.EnemyIdle));
                var aim = b.AddState(AimState, CharacterClips.Get(CharacterClips.Aim));
                var aimDown = b.AddState(AimDownState, CharacterClips.Get(CharacterClips.AimDown));
                var die = b.AddState(DieState, CharacterClips.Get(CharacterClips.Die));
                b.AddAnyStateTransition(die, 0.1f).If(Die);
                idle.AddTransition(aimDown, 0.15f).If(AimDown);
                idle.AddTransition(aim, 0.15f).If(Aim).IfNot(AimDown);
                aim.AddTransition(aimDown, 0.15f).If(AimDown);
                aim.AddTransition(idle, 0.25f).IfNot(Aim);
                aimDown.AddTransition(idle, 0.25f).IfNot(AimDown);
                break;
            }
        }
        return c;
    }
}
