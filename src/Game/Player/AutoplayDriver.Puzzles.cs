using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Puzzles;
using StandardAssets;

namespace QuarterTime.Game;

// The scripted player at the puzzles: it reads a door's code off its display as drawn, shoots the buttons in that
// order, shoots a glass pane before running into it, and shoots a barrel when the blast kills more than one shot.
public sealed partial class AutoplayDriver
{
    /// <summary>Seconds of real time to wait for a shot at a puzzle to land before trying again.</summary>
    const double PuzzleShotTimeout = 1.5;
    /// <summary>Least seconds of real time between two shots at a puzzle (a person looks before the next).</summary>
    const double PuzzleShotSpacing = 0.3;
    /// <summary>How far ahead of the runner a puzzle is looked for.</summary>
    const float PuzzleReach = 12f;
    /// <summary>Seconds of scaled time during which a barrel just shot is not shot again, nor its enemies.</summary>
    const double BarrelShotWait = 1.2;

    double _puzzleShotAt = double.NegativeInfinity;
    Component? _puzzleTarget;
    readonly List<ExplosiveScript> _barrels = new();
    readonly Dictionary<ExplosiveScript, double> _barrelShots = new();
    /// <summary>Shots the driver fired at door buttons.</summary>
    public int puzzleShots;

    /// <summary>
    /// Lets go of the barrels, panes and door buttons of a finished level, so that nothing here keeps it alive
    /// once the next one starts.
    /// </summary>
    void ForgetPuzzles()
    {
        _barrels.Clear();
        _barrelShots.Clear();
        _puzzleTarget = null;
    }

    /// <summary>At a puzzle spot: the next shot the puzzle in front of the runner needs.</summary>
    bool TryPuzzle(out Vector2 screenPoint)
    {
        screenPoint = default;
        var player = PlayerScript.Instance;
        var cam = Camera.main;
        if (!SA.IsGame || player == null || player.destroyed || cam == null || !player.inPuzzleArea || player.inUpgradeArea) return false;
        var shooter = player.shooter;
        if (shooter == null || player.isDead || player.didLevelEnd || !player.gameStarted) return false;
        double now = Time.unscaledTimeAsDouble;
        if ((_lastTapFrame != long.MinValue && Time.frameCount - _lastTapFrame < 2) || now - _puzzleShotAt < PuzzleShotSpacing || !shooter.canShoot) return false;
        // the last shot is still on its way to what it was aimed at
        if (_puzzleTarget != null && !Landed(_puzzleTarget) && now - _puzzleShotAt < PuzzleShotTimeout) return false;
        _puzzleTarget = null;

        float x = player.transform.position.X;
        var pane = Nearest(GlassScript.all, x, g => !g.broken && g.sceneObject.activeInHierarchy);
        var door = Nearest(DoorScript.all, x, d => !d.isOpen);
        bool paneFirst = pane != null && (door == null || pane.transform.position.X < door.transform.position.X);
        Vector3 aim;
        Component target;
        if (paneFirst)
        {
            var c = pane!.capsuleCollider;
            aim = c != null ? c.bounds.center : pane.transform.position + Vector3.UnitY * 2f;
            target = pane;
        }
        else if (door != null && NextButton(door) is DoorButtonScript button)
        {
            aim = button.transform.position;
            target = button;
        }
        else return false;

        if (!TapPoint(cam, aim with { Z = 0f }, out screenPoint)) return false;
        _puzzleTarget = target;
        _puzzleShotAt = now;
        if (target is DoorButtonScript) puzzleShots++;
        return true;
    }

    static bool Landed(Component target) => target switch
    {
        DoorButtonScript b => b.didOnce || b.door == null || b.door.isOpen,
        GlassScript g => g.broken,
        _ => true,
    };

    /// <summary>The puzzle of that kind nearest ahead of the runner, within reach.</summary>
    static T? Nearest<T>(List<T> list, float x, Func<T, bool> open) where T : Component
    {
        T? best = null;
        float bestDx = float.MaxValue;
        foreach (var o in list)
        {
            if (o.destroyed || !open(o)) continue;
            float dx = o.transform.position.X - x;
            if (dx < 0f || dx > PuzzleReach || dx >= bestDx) continue;
            bestDx = dx;
            best = o;
        }
        return best;
    }

    /// <summary>
    /// The button to shoot next, read as a player reads the door: the code is the display buttons' colours from
    /// left to right as drawn (a manual door shows its answer), the buttons' colours are as drawn, and a button
    /// showing its number has been picked. Null while the door is resetting after a wrong code.
    /// </summary>
    static DoorButtonScript? NextButton(DoorScript door)
    {
        var cam = Camera.main;
        if (cam == null) return null;
        var display = door.correctButtons.Where(b => b != null && !b.destroyed && b.normalMat != null)
            .OrderBy(b => cam.WorldToScreenPoint(b.transform.position).X).ToList();
        if (display.Count == 0) return null;
        var code = display.Select(b => Drawn(b)).ToList();
        if (door.manual) code = code.Take(1).ToList();

        var picked = new List<Colors>();
        foreach (var b in door.buttons)
        {
            if (b.reset) return null; // labels shrinking: the door is arming its buttons again
            if (b.didOnce && !picked.Contains(Drawn(b))) picked.Add(Drawn(b));
        }
        int k = 0;
        if (!door.manual)
        {
            // picks so far must be the start of the code, else the door says "TRY AGAIN" and re-arms them
            while (k < picked.Count && k < code.Count && picked.Contains(code[k])) k++;
            if (k < picked.Count || k >= code.Count) return null;
        }
        Colors next = code[k];
        foreach (var b in door.buttons)
            if (!b.didOnce && !b.reset && b.boxCollider != null && b.boxCollider.enabled && Drawn(b) == next) return b;
        return null;
    }

    /// <summary>The door colour a button is drawn in.</summary>
    static Colors Drawn(DoorButtonScript b) => PuzzleLook.Nearest(b.normalMat!.sharedMaterial.color);

    /// <summary>
    /// Shoots a barrel of the stage when its blast, and the blasts of the barrels it sets off, reach more enemies
    /// than a shot at one of them kills.
    /// </summary>
    bool TryBarrel(Camera cam, ShooterScript shooter, PlayerScript player, out Vector2 screenPoint)
    {
        screenPoint = default;
        var gm = GameManager.instance;
        if (gm == null) return false;
        double t = Time.timeAsDouble;
        _barrels.Clear();
        foreach (var b in ExplosiveScript.all)
            if (!b.destroyed && !b.exploded && b.sceneObject.activeInHierarchy) _barrels.Add(b);
        if (_barrels.Count == 0) return false;

        ExplosiveScript? best = null;
        int bestCount = 1;
        foreach (var b in _barrels)
        {
            if (_barrelShots.TryGetValue(b, out double at) && t - at < BarrelShotWait) continue;
            if (!b.Visible()) continue;
            int count = BlastCount(b, gm);
            if (count > bestCount) { bestCount = count; best = b; }
        }
        if (best == null) return false;

        float radius = ProjectileRadius(shooter);
        Vector3 target = (best.capsuleCollider != null ? best.capsuleCollider.bounds.center : best.transform.position) with { Z = 0f };
        for (int side = 0; side < 2; side++)
        {
            bool right = side == 0;
            if (!ShotFrom(shooter, player, right, target, out var hand, out var origin, out var d, out float len)) continue;
            if (GroundBefore(origin, d, radius, len - 0.6f)) continue;
            Vector3 handAt = hand.position with { Z = 0f };
            for (int f = 0; f < LineFractions.Length; f++)
            {
                Vector3 aim = handAt + d * (len * LineFractions[f]);
                if (FiresFromRight(shooter, player, aim) != right || !TapPoint(cam, aim, out var tap)) continue;
                _barrelShots[best] = t;
                // the blast settles the enemies it reaches: no shots at them meanwhile
                _planAgainAt = Time.frameCount + 20;
                screenPoint = tap;
                return true;
            }
        }
        return false;
    }

    /// <summary>Standing enemies the barrel's blast reaches, with the barrels it sets off in turn.</summary>
    int BlastCount(ExplosiveScript first, GameManager gm)
    {
        var chain = new List<ExplosiveScript> { first };
        for (int i = 0; i < chain.Count; i++)
        {
            var a = chain[i];
            float r = a.sphereCollider != null ? a.sphereCollider.radius : PuzzlePieces.DefaultBlastRadius;
            foreach (var b in _barrels)
            {
                if (chain.Contains(b) || !b.Visible()) continue;
                // a barrel's hit box (its scale each way) meets the blast sphere
                var centre = a.sphereCollider != null ? a.sphereCollider.bounds.center : a.transform.position;
                Vector3 half = Vector3.Abs(b.transform.localScale);
                Vector3 p = Vector3.Clamp(centre, b.transform.position - half, b.transform.position + half);
                if (Vector3.Distance(p, centre) < r * 0.9f) chain.Add(b);
            }
        }
        int count = 0;
        foreach (var e in gm.enemies)
        {
            if (e == null || e.destroyed || e.isDead || e.isDying || e.capsuleCollider == null || !e.capsuleCollider.enabled) continue;
            foreach (var a in chain)
            {
                float r = a.sphereCollider != null ? a.sphereCollider.radius : PuzzlePieces.DefaultBlastRadius;
                var centre = a.sphereCollider != null ? a.sphereCollider.bounds.center : a.transform.position;
                if (Touches(e.capsuleCollider, centre, r * 0.95f)) { count++; break; }
            }
        }
        return count;
    }
}
