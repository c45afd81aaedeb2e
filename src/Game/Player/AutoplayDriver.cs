using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// A scripted player that plays through the same input a person uses: each frame the host asks it for a tap
/// and delivers the tap it gets (down in that frame, up in the next). On the menu it taps the start control,
/// on the win panel "next" and on the lose panel "retry", once the panel has been on screen for a moment, at a
/// point where the panel's button is the topmost thing under the finger.
/// <para>
/// During level play it fights as a good player would. While the runner can shoot (in a jump once it aims, or
/// in a walk-and-shoot section) it taps toward the living enemies of the current stage that are on screen, the
/// ones that have noticed the runner first and the nearest first among those, at the head whenever a shot can
/// reach the head before the rest of the body. It reads the game to decide (positions, the shooter's spacing and
/// magazine, the stage's enemies) and changes nothing in it: a tap is all it gives. It never taps while the
/// shooter is spacing its shots, never with an empty magazine (the path's reload points refill it), never on a
/// UI element, and never at an enemy that one of its shots in flight is about to finish.
/// </para>
/// </summary>
public sealed partial class AutoplayDriver
{
    /// <summary>Seconds of real time a panel is shown before the driver taps it.</summary>
    public float settleTime = 0.5f;
    /// <summary>Least seconds of real time between two taps on panels.</summary>
    public float tapSpacing = 1f;
    /// <summary>Shoot at the enemies during level play (off: a player who only taps the panels).</summary>
    public bool fight = true;
    /// <summary>Taps made at enemies, and those of them that fired a projectile.</summary>
    public int shotsTapped, shotsFired;

    /// <summary>Damage of a headshot, and of every hit on a burning, freezing or pinned enemy.</summary>
    const float HeadDamage = 100f;
    /// <summary>Half the margin beyond the view within which the game still counts a position as on screen.</summary>
    const float ViewMargin = 0.05f;
    /// <summary>Pixels kept clear of the screen's edges for a tap.</summary>
    const float ScreenMargin = 4f;
    /// <summary>Seconds of scaled time after a shot passed its aim point by which its hit has been counted.</summary>
    const float HitResolveTime = 0.1f;
    /// <summary>Seconds of scaled time after which a shot is no longer counted as on its way.</summary>
    const float ShotLifetime = 3f;
    /// <summary>
    /// A projectile's travel between two physics steps in slow motion (100 units a second at a quarter of
    /// 1/60 s), with a margin: a head reached by this much before any other part reports first.
    /// </summary>
    const float StepTravel = 0.45f;
    /// <summary>Spacing of the points at which a planned flight is tested against the enemy's parts.</summary>
    const float SampleStep = 0.05f;
    /// <summary>Frames to wait before planning again when no enemy could be reached (about a human's reaction).</summary>
    const int ReplanFrames = 4;

    /// <summary>Aim points tried on the head, in units of the distance at which the projectile touches it.</summary>
    static readonly Vector2[] HeadOffsets =
    [
        new(0f, 0f), new(0f, 0.35f), new(0f, 0.7f), new(-0.35f, 0.35f), new(0.35f, 0.35f), new(-0.35f, 0f), new(0.35f, 0f),
        new(0f, -0.35f), new(-0.6f, 0.6f), new(0.6f, 0.6f), new(-0.7f, 0f), new(0.7f, 0f), new(0f, -0.7f),
    ];
    /// <summary>Where on the shot's line the tap may go, as fractions of the way from the hand to the target.</summary>
    static readonly float[] LineFractions = [1f, 0.75f, 0.5f, 0.3f];

    PanelType? _shown;
    double _shownSince;
    double _lastPanelTap = double.NegativeInfinity;
    long _lastTapFrame = long.MinValue;
    long _planAgainAt = long.MinValue;
    readonly List<Button> _buttons = new();

    /// <summary>A planned shot: where to tap, the point the projectile is sent to and the damage it should do.</summary>
    struct Plan
    {
        public EnemyScript enemy;
        public Vector2 tap;
        public Vector3 target;
        public float damage;
    }

    /// <summary>A shot of the driver's that may still hit its enemy.</summary>
    struct Shot
    {
        public EnemyScript enemy;
        public ProjectileScript projectile;
        public Vector3 target;
        public float damage;
        public double firedAt;
        public double passedAt;
    }

    readonly List<Shot> _shots = new(32);
    Plan _plan;
    // the shot tapped last, until the frame that takes the tap has run
    bool _tapPending;
    long _tapFrame;
    int _ammoBefore;
    ProjectileScript? _projectileBefore;

    /// <summary>
    /// Call once per frame, before the frame runs. True with a screen point (pixels, origin bottom left) when the
    /// driver wants to tap there in this frame.
    /// </summary>
    public bool TryGetTap(out Vector2 screenPoint)
    {
        screenPoint = default;
        double now = Time.unscaledTimeAsDouble;
        TrackShots();
        if (!SA.IsGame) ForgetPuzzles();

        var pm = PanelManager.manager;
        PanelType? target = pm == null ? null
            : IsShown(pm, PanelType.win) ? PanelType.win
            : IsShown(pm, PanelType.lose) ? PanelType.lose
            : IsShown(pm, PanelType.menu) && !SA.IsGame ? PanelType.menu
            : null;
        if (target != _shown) { _shown = target; _shownSince = now; }
        if (pm != null && target is PanelType panel)
        {
            if (now - _shownSince < settleTime || now - _lastPanelTap < tapSpacing) return false;
            if (!FindTapPoint(pm, panel, out screenPoint)) return false;
            _lastPanelTap = now;
            _lastTapFrame = Time.frameCount;
            return true;
        }

        if (TryPickPowerup(now, out screenPoint)) { _lastTapFrame = Time.frameCount; return true; }
        // a weak player never thinks of the ultimate
        if (fight && !weak && TryUltimate(out screenPoint)) { _lastTapFrame = Time.frameCount; return true; }
        if (fight && TryPuzzle(out screenPoint)) { _lastTapFrame = Time.frameCount; return true; }
        if (!fight || !(weak ? TryWeakShot(out screenPoint) : TryShoot(out screenPoint))) return false;
        _lastTapFrame = Time.frameCount;
        return true;
    }

    // ------------------------------------------------------------------ fighting

    bool TryShoot(out Vector2 screenPoint)
    {
        screenPoint = default;
        var player = PlayerScript.Instance;
        var gm = GameManager.instance;
        var cam = Camera.main;
        if (!SA.IsGame || player == null || player.destroyed || gm == null || cam == null) return false;
        var shooter = player.shooter;
        if (shooter == null || !player.gameStarted || player.isDead || player.didLevelEnd) return false;
        // a finger is down for a frame and up the next: no new tap before the last one is released
        if (_tapPending || Time.frameCount - _lastTapFrame < 2) return false;

        // the shooter takes a tap only in a jump once it aims, or where shooting on the run is allowed, and
        // spaces its shots itself; an empty magazine would only earn "NO AMMO" and a second's wait
        var settings = SettingsScript.instance;
        bool canAim = player.aiming || (settings != null && settings.shootWithoutJumping);
        if (!canAim || player.inUpgradeArea || player.inPuzzleArea) return false;
        if (!shooter.canShoot || shooter.ammoCounter >= shooter.maxAmmo) return false;

        int k = player.activeNumber;
        if (k < 0 || k >= gm.stages.Count || gm.stages[k].cleared || Time.frameCount < _planAgainAt) return false;
        var enemies = gm.stages[k].enemies;
        float speed = settings != null && settings.projectileSpeed > 0f ? settings.projectileSpeed : 25f;
        float run = player.follower != null && player.follower.follow ? player.follower.followSpeed : 0f;
        if (TryBarrel(cam, shooter, player, out screenPoint)) return true;

        bool found = false;
        float bestScore = float.MaxValue;
        Vector3 here = player.transform.position;
        // the enemies that have noticed the runner come first (they are the ones about to shoot), then the
        // others, the nearest first in each group
        for (int pass = 0; pass < 2 && !found; pass++)
        {
            for (int i = 0; i < enemies.Count; i++)
            {
                var e = enemies[i];
                if (!Standing(e, k) || e.didOnce != (pass == 0)) continue;
                float health = e.health != null ? e.health.health : HeadDamage;
                if (PendingDamage(e) >= health || !OnScreen(cam, e.transform.position)) continue;
                float score = Vector3.DistanceSquared(here, e.transform.position);
                if (score >= bestScore) continue;
                if (!PlanShot(cam, shooter, player, e, enemies, k, speed, run, out var plan)) continue;
                found = true;
                bestScore = score;
                _plan = plan;
            }
        }
        if (!found)
        {
            _planAgainAt = Time.frameCount + ReplanFrames;
            return false;
        }

        formsFought.Add(player.type);
        _tapPending = true;
        _tapFrame = Time.frameCount;
        _ammoBefore = shooter.ammoCounter;
        _projectileBefore = shooter.currentProjectile;
        shotsTapped++;
        screenPoint = _plan.tap;
        return true;
    }

    static bool Standing(EnemyScript? e, int stage) =>
        e != null && !e.destroyed && !e.isDead && !e.isDying && e.sceneObject.activeInHierarchy && e.myStageNumber == stage;

    /// <summary>
    /// Plans a shot at <paramref name="e"/> the way the shooter will fire it: the projectile leaves from the gun
    /// (or the held snake) of the hand nearer the tap's aim point and flies parallel to the line from that hand
    /// to the aim point. Points on the head come first: the first one whose flight meets the head a physics
    /// step before any other part of the body (so that the head is the part the hit reports) and before the
    /// ground or another enemy. Failing those, a body part, for a body hit's damage.
    /// </summary>
    bool PlanShot(Camera cam, ShooterScript shooter, PlayerScript player, EnemyScript e, List<EnemyScript> stage, int k,
        float speed, float run, out Plan plan)
    {
        plan = default;
        float radius = ProjectileRadius(shooter);
        var head = e.myHead != null ? e.myHead.GetComponent<Collider>() : null;
        if (head != null && head.enabled)
        {
            var b = head.bounds;
            float reach = MathF.Min(b.extents.X, b.extents.Y) + radius;
            for (int i = 0; i < HeadOffsets.Length; i++)
            {
                Vector3 target = (b.center + new Vector3(HeadOffsets[i] * reach, 0f)) with { Z = 0f };
                if (TryLine(cam, shooter, player, e, head, stage, k, radius, speed, run, target, HeadDamage, out plan)) return true;
            }
        }
        float body = e.burn || e.freeze || e.pin ? HeadDamage : e.damageAmount;
        var hips = e.enemyCharacters.Count > 0 ? e.enemyCharacters[0].hips : null;
        if (hips != null && TryLine(cam, shooter, player, e, null, stage, k, radius, speed, run, PartCentre(hips), body, out plan))
            return true;
        for (int i = 0; i < e.rbs.Length; i++)
        {
            var bone = e.rbs[i];
            if (bone != null && TryLine(cam, shooter, player, e, null, stage, k, radius, speed, run, PartCentre(bone.transform), body, out plan))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Where a shot from one hand starts (the gun's muzzle, or the snake or bone in hand, in the play plane) and its
    /// unit direction and distance to <paramref name="target"/>; false when that hand cannot shoot there.
    /// </summary>
    static bool ShotFrom(ShooterScript shooter, PlayerScript player, bool right, Vector3 target,
        out Transform hand, out Vector3 origin, out Vector3 direction, out float distance)
    {
        hand = null!; origin = direction = default; distance = 0f;
        var h = right ? shooter.rightHand : shooter.leftHand;
        var arm = right ? shooter.rightShoulder_C : shooter.leftShoulder_C;
        if (h == null || arm == null) return false;
        hand = h;
        Transform from = player.type == CharacterTypes.Stickman
            ? arm.weapon != null ? arm.weapon.transform : h
            : arm.snake != null ? arm.snake.transform : h;
        origin = from.position with { Z = 0f };
        direction = target - origin;
        distance = direction.Length();
        if (distance < 1e-3f) return false;
        direction /= distance;
        return true;
    }

    /// <summary>
    /// A shot at <paramref name="target"/> from either hand: the flight must be clear (see <see cref="Contact"/>),
    /// the enemy still on screen when the projectile gets there (the runner and its camera move on meanwhile),
    /// and the tap on the line, on screen, on no UI element, and on the side of the hand it is planned for.
    /// </summary>
    bool TryLine(Camera cam, ShooterScript shooter, PlayerScript player, EnemyScript e, Collider? head, List<EnemyScript> stage, int k,
        float radius, float speed, float run, Vector3 target, float damage, out Plan plan)
    {
        plan = default;
        target.Z = 0f;
        for (int side = 0; side < 2; side++)
        {
            bool right = side == 0;
            if (!ShotFrom(shooter, player, right, target, out var hand, out var origin, out var d, out float len)) continue;

            float at = Contact(e, head, stage, k, radius, origin, d, len);
            if (at < 0f) continue;
            float flight = at / speed;
            if (!OnScreen(cam, e.transform.position - new Vector3(run * flight, 0f, 0f))) continue;

            Vector3 handAt = hand.position with { Z = 0f };
            for (int f = 0; f < LineFractions.Length; f++)
            {
                Vector3 aim = handAt + d * (len * LineFractions[f]);
                if (FiresFromRight(shooter, player, aim) != right || !TapPoint(cam, aim, out var tap)) continue;
                plan = new Plan { enemy = e, tap = tap, target = target, damage = damage };
                return true;
            }
        }
        return false;
    }

    /// <summary>Which hand the shooter fires from for an aim point (true: the right), chosen as the shooter chooses it.</summary>
    static bool FiresFromRight(ShooterScript shooter, PlayerScript player, Vector3 aim)
    {
        var r = player.walkAndShoot && shooter.walkingRightHand != null ? shooter.walkingRightHand : shooter.rightHand;
        var l = player.walkAndShoot && shooter.walkingLeftHand != null ? shooter.walkingLeftHand : shooter.leftHand;
        if (r == null || l == null) return r != null;
        return !(Vector3.DistanceSquared(aim, r.position) > Vector3.DistanceSquared(aim, l.position));
    }

    static float ProjectileRadius(ShooterScript shooter)
    {
        var pool = shooter.projectilesBullet;
        var c = pool.Count > 0 ? pool[0].Capsule : null;
        if (c == null) return 0.2f;
        var x = c.bounds.extents;
        return MathF.Max(0.05f, MathF.Min(x.X, MathF.Min(x.Y, x.Z)));
    }

    static readonly RaycastHit[] _rayHits = new RaycastHit[16];

    /// <summary>
    /// How far a projectile of <paramref name="radius"/> flying from <paramref name="origin"/> along
    /// <paramref name="d"/> travels before it reaches <paramref name="e"/>: its head a physics step before any
    /// other body part when <paramref name="head"/> is given, else the enemy's capsule; and before any other
    /// standing enemy of the stage and before the ground, which ends a flight. −1 when it does not get there so.
    /// </summary>
    static float Contact(EnemyScript e, Collider? head, List<EnemyScript> stage, int k, float radius, Vector3 origin, Vector3 d, float len)
    {
        // the ground on the way ends the flight (the cheap test first: most lines that fail, fail here)
        const float Near = 1f;
        if (GroundBefore(origin, d, radius, len - Near)) return -1f;

        float t0 = MathF.Max(0f, len - 3f), t1 = len + 1.5f;
        float headAt = float.PositiveInfinity, otherAt = float.PositiveInfinity, mineAt = float.PositiveInfinity, othersAt = float.PositiveInfinity;
        for (float t = t0; t <= t1; t += SampleStep)
        {
            Vector3 p = origin + d * t;
            if (head != null && float.IsPositiveInfinity(headAt) && Touches(head, p, radius)) headAt = t;
            if (float.IsPositiveInfinity(mineAt) && e.capsuleCollider != null && Touches(e.capsuleCollider, p, radius)) mineAt = t;
            if (head != null && float.IsPositiveInfinity(otherAt))
            {
                for (int i = 0; i < e.rbs.Length; i++)
                {
                    var b = e.rbs[i];
                    if (b == null || b.transform == head.transform) continue;
                    var c = b.GetComponent<Collider>();
                    if (c != null && c.enabled && Touches(c, p, radius)) { otherAt = t; break; }
                }
                // another part first: this line will not do for a headshot
                if (!float.IsPositiveInfinity(otherAt) && (float.IsPositiveInfinity(headAt) || otherAt < headAt + StepTravel)) return -1f;
            }
            if (float.IsPositiveInfinity(othersAt))
            {
                for (int i = 0; i < stage.Count; i++)
                {
                    var o = stage[i];
                    if (o == e || !Standing(o, k) || o.capsuleCollider == null) continue;
                    if (Touches(o.capsuleCollider, p, radius)) { othersAt = t; break; }
                }
            }
            if (head == null ? !float.IsPositiveInfinity(mineAt) : !float.IsPositiveInfinity(headAt) && t > headAt + StepTravel) break;
        }

        float at;
        if (head == null)
        {
            if (float.IsPositiveInfinity(mineAt) || mineAt >= othersAt) return -1f;
            at = mineAt;
        }
        else
        {
            if (float.IsPositiveInfinity(headAt) || headAt + StepTravel > otherAt || headAt >= othersAt) return -1f;
            at = headAt;
        }
        return at > len - Near && GroundBefore(origin, d, radius, at) ? -1f : at;
    }

    /// <summary>Whether the ground lies within <paramref name="distance"/> on the flight: three rays across the projectile's width.</summary>
    static bool GroundBefore(Vector3 origin, Vector3 d, float radius, float distance)
    {
        if (distance <= 0f) return false;
        Vector3 side = new(-d.Y, d.X, 0f);
        for (int s = -1; s <= 1; s++)
        {
            int n = Physics.RaycastNonAlloc(new Ray(origin + side * (radius * s), d), _rayHits, distance, Physics.DefaultRaycastLayers,
                QueryTriggerInteraction.Ignore);
            bool ground = false;
            for (int i = 0; i < n && !ground; i++) ground = _rayHits[i].collider is Collider c && c.CompareTag("Ground");
            // the buffer is static: a hit left in it would keep its collider, and the level it was in, alive
            Array.Clear(_rayHits, 0, n);
            if (ground) return true;
        }
        return false;
    }

    static bool Touches(Collider c, Vector3 p, float radius) => Vector3.DistanceSquared(c.ClosestPoint(p), p) <= radius * radius;

    /// <summary>The screen point of an aim point, if a tap there reaches the game (on screen and on no UI element).</summary>
    static bool TapPoint(Camera cam, Vector3 aim, out Vector2 point)
    {
        var s = cam.WorldToScreenPoint(aim);
        point = new Vector2(s.X, s.Y);
        if (s.Z <= 0f || s.X < ScreenMargin || s.Y < ScreenMargin || s.X > Screen.width - ScreenMargin || s.Y > Screen.height - ScreenMargin)
            return false;
        return !EventSystem.current.Raycast(point).isValid;
    }

    /// <summary>The middle of a body part: its collider's bounds (a bone's own origin sits at its joint).</summary>
    static Vector3 PartCentre(Transform bone)
    {
        var c = bone.GetComponent<Collider>();
        return c != null && c.enabled ? c.bounds.center : bone.position;
    }

    /// <summary>On screen as the game counts it for hits: within the view and a small margin around it.</summary>
    static bool OnScreen(Camera cam, Vector3 world)
    {
        var v = cam.WorldToViewportPoint(world);
        const float lo = -ViewMargin, hi = 1f + ViewMargin;
        return v.Z > 0f && v.X >= lo && v.X <= hi && v.Y >= lo && v.Y <= hi;
    }

    float PendingDamage(EnemyScript e)
    {
        float sum = 0f;
        for (int i = 0; i < _shots.Count; i++)
            if (_shots[i].enemy == e) sum += _shots[i].damage;
        return sum;
    }

    /// <summary>
    /// Follows the driver's own shots: the tap of the last frame becomes a shot on its way if the shooter fired
    /// it, and a shot is forgotten once its enemy is dead, once it stopped short of its target, or shortly after
    /// it passed the target (its hit, if any, has been counted by then).
    /// </summary>
    void TrackShots()
    {
        double t = Time.timeAsDouble;
        if (_tapPending && Time.frameCount > _tapFrame)
        {
            _tapPending = false;
            var shooter = PlayerScript.Instance?.shooter;
            var p = shooter?.currentProjectile;
            if (shooter != null && p != null && p.shoot && (p != _projectileBefore || shooter.ammoCounter != _ammoBefore))
            {
                shotsFired++;
                _shots.Add(new Shot { enemy = _plan.enemy, projectile = p, target = _plan.target, damage = _plan.damage, firedAt = t, passedAt = -1 });
            }
            _projectileBefore = null;
            _plan = default;
        }

        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            var s = _shots[i];
            var p = s.projectile;
            bool drop = s.enemy.destroyed || s.enemy.isDead || p.destroyed || t - s.firedAt > ShotLifetime;
            if (!drop && s.passedAt < 0)
            {
                Vector3 d = new(p.direction.X, p.direction.Y, 0f);
                Vector3 pos = p.transform.position with { Z = 0f };
                if (Vector3.Dot(s.target - pos, d) <= 0f) s.passedAt = t;
                else if (!p.shoot) drop = true; // stopped short: the ground, a door button
            }
            if (!drop && s.passedAt >= 0 && t - s.passedAt > HitResolveTime) drop = true;
            if (drop) _shots.RemoveAt(i);
            else _shots[i] = s;
        }
    }

    // ------------------------------------------------------------------ panels

    static bool IsShown(PanelManager pm, PanelType type)
    {
        foreach (var p in pm.allPanels)
            if (p.panelType == type && p.sceneObject.activeInHierarchy) return true;
        return false;
    }

    /// <summary>The panel's main button (its largest interactable one) and a point on it that a tap reaches.</summary>
    bool FindTapPoint(PanelManager pm, PanelType type, out Vector2 point)
    {
        point = default;
        Button? best = null;
        float bestArea = 0f;
        foreach (var p in pm.allPanels)
        {
            if (p.panelType != type || !p.sceneObject.activeInHierarchy) continue;
            _buttons.Clear();
            p.sceneObject.GetComponentsInChildren(_buttons);
            foreach (var b in _buttons)
            {
                if (!b.isActiveAndEnabled || !b.IsInteractable()) continue;
                var rt = b.GetComponent<RectTransform>();
                if (rt == null) continue;
                var r = rt.GetScreenRect();
                float area = r.width * r.height;
                if (area > bestArea) { bestArea = area; best = b; }
            }
        }
        // the list is scratch: it must not keep the panel, and the level with it, alive after a reload
        _buttons.Clear();
        if (best == null) return false;
        var rect = best.GetComponent<RectTransform>()!.GetScreenRect();
        // the centre first, then a grid over the button, for a point no other element covers
        if (Reaches(best, rect.center)) { point = rect.center; return true; }
        for (int iy = 1; iy < 6; iy++)
            for (int ix = 1; ix < 6; ix++)
            {
                var q = new Vector2(rect.x + rect.width * ix / 6f, rect.y + rect.height * iy / 6f);
                if (Reaches(best, q)) { point = q; return true; }
            }
        return false;
    }

    static bool Reaches(Button button, Vector2 screenPoint)
    {
        var hit = EventSystem.current.Raycast(screenPoint);
        return hit.gameObject != null && hit.gameObject.transform.IsChildOf(button.transform);
    }
}
