using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// A scripted player that plays through the same input a person uses: each frame the host asks it for a tap
/// and delivers the tap it gets (down in that frame, up in the next). On the menu it taps the start control,
/// on the win panel "next" and on the lose panel "retry", once the panel has been on screen for a moment, at a
/// point where the panel's button is the topmost thing under the finger. During level play it fights: while the
/// runner can shoot (in a jump or a walk-and-shoot section) it taps on the living enemies of the current stage,
/// the head when it can be reached, with the shots spaced as the shooter spaces them and never with an empty
/// magazine (the path's reload points refill it). It keeps count of its own shots in flight and does not shoot
/// again at an enemy that a flying shot is about to finish. It only looks at the game; it changes nothing in it.
/// </summary>
public sealed class AutoplayDriver
{
    /// <summary>Seconds of real time a panel is shown before the driver taps it.</summary>
    public float settleTime = 0.5f;
    /// <summary>Least seconds of real time between two taps on panels.</summary>
    public float tapSpacing = 1f;
    /// <summary>Shoot at the enemies during level play (off: a player who only taps the panels).</summary>
    public bool fight = true;

    /// <summary>Pixels kept clear of the screen's edges for a shot.</summary>
    const float ScreenMargin = 4f;
    /// <summary>Seconds of scaled time after a shot has passed its aim point within which its hit is resolved.</summary>
    const float HitResolveTime = 0.1f;
    /// <summary>Seconds of scaled time after which a shot still counted as in flight is forgotten.</summary>
    const float ShotLifetime = 3f;
    /// <summary>Damage of a headshot and of the hits that count as one.</summary>
    const float HeadDamage = 100f;

    PanelType? _shown;
    double _shownSince;
    double _lastPanelTap = double.NegativeInfinity;
    readonly List<Button> _buttons = new();

    /// <summary>A shot of the driver's own that may still hit its enemy.</summary>
    struct Shot
    {
        public EnemyScript enemy;
        public ProjectileScript projectile;
        public Vector3 aim;
        public float damage;
        public double firedAt;
        public double passedAt;
    }

    readonly List<Shot> _shots = new(32);

    // the shot tapped last, until the frame that takes the tap has run
    bool _tapPending;
    long _tapFrame;
    EnemyScript? _tapEnemy;
    Vector3 _tapAim;
    float _tapDamage;
    int _ammoBefore;
    ProjectileScript? _projectileBefore;
    long _lastTapFrame = long.MinValue;

    /// <summary>Taps made on enemies (shots asked for) and shots that left the gun.</summary>
    public int shotsTapped, shotsFired;

    /// <summary>
    /// Call once per frame, before the frame runs. True with a screen point (pixels, origin bottom left) when the
    /// driver wants to tap there in this frame.
    /// </summary>
    public bool TryGetTap(out Vector2 screenPoint)
    {
        screenPoint = default;
        double now = Time.unscaledTimeAsDouble;
        TrackShots();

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
            return Tapped();
        }

        if (fight && TryShoot(out screenPoint)) return Tapped();
        return false;
    }

    bool Tapped()
    {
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

        // the shooter takes a tap only in a section (or with shooting on the run allowed), never at an upgrade
        // gate, and spaces its shots itself; an empty magazine would only earn "NO AMMO" and a second's wait
        var settings = SettingsScript.instance;
        bool canAim = player.aiming || (settings != null && settings.shootWithoutJumping);
        if (!canAim || player.inUpgradeArea || player.inPuzzleArea) return false;
        if (!shooter.canShoot || shooter.ammoCounter >= shooter.maxAmmo) return false;

        int k = player.activeNumber;
        if (k < 0 || k >= gm.stages.Count) return false;
        var stage = gm.stages[k];
        if (stage.cleared) return false;

        EnemyScript? best = null;
        Vector2 bestPoint = default;
        Vector3 bestAim = default;
        float bestDamage = 0f, bestScore = float.MaxValue;
        Vector3 here = player.transform.position;
        var enemies = stage.enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e == null || e.destroyed || e.isDead || e.isDying || !e.sceneObject.activeInHierarchy) continue;
            if (e.myStageNumber != k) continue;
            float health = e.health != null ? e.health.health : HeadDamage;
            if (health <= 0f || PendingDamage(e) >= health) continue;
            if (!OnScreen(cam, e.transform.position)) continue;
            if (!AimPoint(cam, e, out var point, out var aim, out float damage)) continue;
            // the enemies that have seen the runner come first (they will shoot first), then the nearest
            float score = Vector3.DistanceSquared(here, e.transform.position) + (e.didOnce ? 0f : 1e6f);
            if (score >= bestScore) continue;
            best = e; bestScore = score; bestPoint = point; bestAim = aim; bestDamage = damage;
        }
        if (best == null) return false;

        _tapPending = true;
        _tapFrame = Time.frameCount;
        _tapEnemy = best;
        _tapAim = bestAim;
        _tapDamage = bestDamage;
        _ammoBefore = shooter.ammoCounter;
        _projectileBefore = shooter.currentProjectile;
        shotsTapped++;
        screenPoint = bestPoint;
        return true;
    }

    /// <summary>
    /// Where to tap for <paramref name="e"/>: its head, or else a bone of its body, taken in the play plane z = 0
    /// (where the tap's ray meets the aim plane), on screen and not under any UI element that would take the tap.
    /// </summary>
    bool AimPoint(Camera cam, EnemyScript e, out Vector2 point, out Vector3 aim, out float damage)
    {
        float body = e.burn || e.freeze || e.pin ? HeadDamage : e.damageAmount;
        if (e.myHead != null && TryPoint(cam, e.myHead.transform.position, out point, out aim))
        {
            damage = HeadDamage;
            return true;
        }
        damage = body;
        var hips = e.enemyCharacters.Count > 0 ? e.enemyCharacters[0].hips : null;
        if (hips != null && TryPoint(cam, hips.position, out point, out aim)) return true;
        for (int i = 0; i < e.rbs.Length; i++)
        {
            var b = e.rbs[i];
            if (b != null && TryPoint(cam, b.transform.position, out point, out aim)) return true;
        }
        point = default;
        aim = default;
        return false;
    }

    static bool TryPoint(Camera cam, Vector3 world, out Vector2 point, out Vector3 aim)
    {
        aim = world with { Z = 0f };
        var s = cam.WorldToScreenPoint(aim);
        point = new Vector2(s.X, s.Y);
        if (s.Z <= 0f || s.X < ScreenMargin || s.Y < ScreenMargin || s.X > Screen.width - ScreenMargin || s.Y > Screen.height - ScreenMargin)
            return false;
        return !EventSystem.current.Raycast(point).isValid;
    }

    /// <summary>The enemy's position well inside the view (hits count only on enemies on screen).</summary>
    static bool OnScreen(Camera cam, Vector3 world)
    {
        var v = cam.WorldToViewportPoint(world);
        return v.Z > 0f && v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f;
    }

    float PendingDamage(EnemyScript e)
    {
        float sum = 0f;
        for (int i = 0; i < _shots.Count; i++)
            if (_shots[i].enemy == e) sum += _shots[i].damage;
        return sum;
    }

    /// <summary>
    /// Follows the driver's own shots: the tap of the last frame becomes a shot in flight if the shooter fired it,
    /// and a shot is forgotten once its enemy is dead, once it stopped short of its aim point, or shortly after it
    /// passed the aim point (the hit, if any, has been counted by then).
    /// </summary>
    void TrackShots()
    {
        double t = Time.timeAsDouble;
        var shooter = PlayerScript.Instance?.shooter;
        if (_tapPending && Time.frameCount > _tapFrame)
        {
            _tapPending = false;
            var p = shooter?.currentProjectile;
            if (shooter != null && p != null && _tapEnemy != null && (p != _projectileBefore || shooter.ammoCounter != _ammoBefore) && p.shoot)
            {
                shotsFired++;
                _shots.Add(new Shot { enemy = _tapEnemy, projectile = p, aim = _tapAim, damage = _tapDamage, firedAt = t, passedAt = -1 });
            }
            _tapEnemy = null;
            _projectileBefore = null;
        }

        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            var s = _shots[i];
            var p = s.projectile;
            bool drop = s.enemy.destroyed || s.enemy.isDead || p.destroyed || t - s.firedAt > ShotLifetime;
            if (!drop && s.passedAt < 0)
            {
                Vector3 d = new(p.direction.X, p.direction.Y, 0f);
                Vector3 pos = p.transform.position;
                if (Vector3.Dot(s.aim - (pos with { Z = 0f }), d) <= 0f) s.passedAt = t;
                else if (!p.shoot) drop = true; // stopped short (the ground, a door button)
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
