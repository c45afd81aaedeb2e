using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

// The weak player: a slow, inaccurate human who taps a random enemy now and then.
public sealed partial class AutoplayDriver
{
    /// <summary>
    /// Play as a weak player: while the runner can shoot, tap a random living enemy of the stage that is on
    /// screen, once every <see cref="weakTapMin"/> to <see cref="weakTapMax"/> seconds of real time, at the
    /// middle of its body with an aim error of up to <see cref="weakAimError"/> pixels. It knows nothing of the
    /// magazine or the shooter's spacing and plans no flight: it taps where it sees the enemy.
    /// </summary>
    public bool weak = weakByDefault;
    /// <summary>What <see cref="weak"/> starts as in a new driver (the program's choice for its autoplay).</summary>
    public static bool weakByDefault;
    /// <summary>The seed of the weak player's choices; the same seed on the same level plays the same taps.</summary>
    public ulong weakSeed = 1;
    /// <summary>Least and most seconds of real time between two of the weak player's taps (also its reaction time).</summary>
    public float weakTapMin = 0.6f, weakTapMax = 1.0f;
    /// <summary>Most distance in pixels between the weak player's tap and the enemy's middle on screen.</summary>
    public float weakAimError = 6f;

    WeakRandom? _weakRandom;
    double _weakNextTap = double.NegativeInfinity;
    bool _weakHadChance;

    bool TryWeakShot(out Vector2 screenPoint)
    {
        screenPoint = default;
        _weakRandom ??= new WeakRandom(weakSeed);
        double now = Time.unscaledTimeAsDouble;
        bool chance = WeakChance(out var player, out var cam, out var enemies, out int k);
        // a chance that has just come is seen after a reaction time, not in the frame it comes
        if (chance && !_weakHadChance) _weakNextTap = Math.Max(_weakNextTap, now + WeakPause());
        _weakHadChance = chance;
        if (!chance || now < _weakNextTap) return false;
        if (_tapPending || Time.frameCount - _lastTapFrame < 2) return false;

        // a random one of the enemies in sight
        int count = 0;
        for (int i = 0; i < enemies!.Count; i++)
            if (Standing(enemies[i], k) && OnScreen(cam!, WeakAimPoint(enemies[i]))) count++;
        if (count == 0) return false;
        int pick = _weakRandom.Next(count);
        EnemyScript? target = null;
        for (int i = 0; i < enemies.Count && target == null; i++)
            if (Standing(enemies[i], k) && OnScreen(cam!, WeakAimPoint(enemies[i])) && pick-- == 0) target = enemies[i];

        Vector3 aim = WeakAimPoint(target!);
        var s = cam!.WorldToScreenPoint(aim);
        // an error anywhere within the aim circle, evenly spread over its area
        float r = weakAimError * MathF.Sqrt(_weakRandom.NextFloat());
        float a = 2f * MathF.PI * _weakRandom.NextFloat();
        var tap = new Vector2(s.X + r * MathF.Cos(a), s.Y + r * MathF.Sin(a));
        _weakNextTap = now + WeakPause();
        if (s.Z <= 0f || tap.X < ScreenMargin || tap.Y < ScreenMargin || tap.X > Screen.width - ScreenMargin
            || tap.Y > Screen.height - ScreenMargin || EventSystem.current.Raycast(tap).isValid)
            return false;

        var shooter = player!.shooter!;
        _tapPending = true;
        _tapFrame = Time.frameCount;
        _ammoBefore = shooter.ammoCounter;
        _projectileBefore = shooter.currentProjectile;
        _plan = new Plan { enemy = target!, tap = tap, target = aim with { Z = 0f }, damage = target!.damageAmount };
        shotsTapped++;
        screenPoint = tap;
        return true;
    }

    /// <summary>Whether the runner can shoot now (a jump once it aims, or a walk-and-shoot section) at a stage with enemies left.</summary>
    static bool WeakChance(out PlayerScript? player, out Camera? cam, out List<EnemyScript>? enemies, out int k)
    {
        player = PlayerScript.Instance;
        cam = Camera.main;
        enemies = null;
        k = -1;
        var gm = GameManager.instance;
        if (!SA.IsGame || player == null || player.destroyed || gm == null || cam == null) return false;
        if (player.shooter == null || !player.gameStarted || player.isDead || player.didLevelEnd) return false;
        var settings = SettingsScript.instance;
        bool canAim = player.aiming || (settings != null && settings.shootWithoutJumping);
        if (!canAim || player.inUpgradeArea || player.inPuzzleArea) return false;
        k = player.activeNumber;
        if (k < 0 || k >= gm.stages.Count || gm.stages[k].cleared) return false;
        enemies = gm.stages[k].enemies;
        return true;
    }

    /// <summary>Where a person aims at an enemy: the middle of its body.</summary>
    static Vector3 WeakAimPoint(EnemyScript e)
    {
        var c = e.capsuleCollider;
        return c != null && c.enabled ? c.bounds.center : e.transform.position + new Vector3(0f, 1f, 0f);
    }

    float WeakPause() => weakTapMin + (weakTapMax - weakTapMin) * _weakRandom!.NextFloat();

    /// <summary>A small random generator of its own (SplitMix64), so that a seed means the same taps on every runtime.</summary>
    sealed class WeakRandom(ulong seed)
    {
        ulong _state = seed;

        ulong NextBits()
        {
            ulong z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        /// <summary>A number from 0 (included) to 1 (excluded).</summary>
        public float NextFloat() => (NextBits() >> 40) / (float)(1UL << 24);

        /// <summary>A whole number from 0 to <paramref name="count"/> − 1.</summary>
        public int Next(int count) => (int)((NextBits() >> 33) % (ulong)count);
    }
}
