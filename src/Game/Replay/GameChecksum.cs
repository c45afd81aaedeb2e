using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game.Replay;

/// <summary>
/// Sums up the state of play without allocating: the player (position, death), every enemy (position, body,
/// health, form, death and status flags), every projectile in flight (player's and enemies': position) and the
/// time scale. Two plays that agree here to the last bit have played the same.
/// </summary>
public static class GameChecksum
{
    const ulong Offset = 14695981039346656037UL;
    const ulong Prime = 1099511628211UL;

    public static ulong Mix(ulong h, ulong v)
    {
        for (int i = 0; i < 8; i++) { h ^= (v >> (i * 8)) & 0xFF; h *= Prime; }
        return h;
    }

    static ulong Mix(ulong h, float f) => Mix(h, (ulong)BitConverter.SingleToUInt32Bits(f));
    static ulong Mix(ulong h, Vector3 v) => Mix(Mix(Mix(h, v.X), v.Y), v.Z);
    static ulong Mix(ulong h, bool b) => Mix(h, b ? 1UL : 0UL);

    /// <summary>The state now, as the check after frame <paramref name="frame"/>.</summary>
    public static ReplayCheck Take(int frame)
    {
        var c = new ReplayCheck { frame = frame, timeScale = Time.timeScale };
        c.time = Mix(Offset, Time.timeScale);

        ulong p = Offset;
        var player = PlayerScript.Instance;
        if (player != null && !player.destroyed)
        {
            c.playerPosition = player.transform.position;
            p = Mix(Mix(p, c.playerPosition), player.isDead);
            if (player.shooter is ShooterScript s)
            {
                ulong j = Offset;
                j = Projectiles(j, s.projectilesBullet, ref c.projectilesFlying);
                j = Projectiles(j, s.projectilesSnake, ref c.projectilesFlying);
                j = Projectiles(j, s.projectilesBone, ref c.projectilesFlying);
                j = Projectiles(j, s.projectilesSpear, ref c.projectilesFlying);
                c.projectiles = j;
            }
        }
        c.player = p;

        ulong e = Offset;
        ulong ej = c.projectiles == 0 ? Offset : c.projectiles;
        if (GameManager.instance is GameManager gm && !gm.destroyed)
        {
            foreach (var enemy in gm.enemies)
            {
                if (enemy == null || enemy.destroyed) { e = Mix(e, 0xDEADUL); continue; }
                e = Mix(e, enemy.transform.position);
                if (enemy.rb != null) e = Mix(e, enemy.rb.position);
                e = Mix(Mix(e, enemy.isDead), enemy.isDying);
                e = Mix(Mix(Mix(e, enemy.burn), enemy.freeze), enemy.pin);
                e = Mix(e, (ulong)enemy.type);
                if (enemy.health != null) e = Mix(e, enemy.health.health);
                if (!enemy.isDead) c.enemiesStanding++;
                ej = Projectiles(ej, enemy.projectiles, ref c.projectilesFlying);
            }
        }
        c.enemies = e;
        c.projectiles = ej;
        return c;
    }

    static ulong Projectiles(ulong h, List<ProjectileScript> list, ref int flying)
    {
        foreach (var pr in list)
        {
            if (pr == null || pr.destroyed || !pr.sceneObject.activeInHierarchy) continue;
            flying++;
            h = Mix(Mix(h, pr.transform.position), pr.shoot);
        }
        return h;
    }
}
