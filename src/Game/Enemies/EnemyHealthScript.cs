using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>An enemy's health: damage, the dead face at zero, death of the normal form, and a boss becoming pinnable.</summary>
public class EnemyHealthScript : Component
{
    public float health = 100f;
    /// <summary>Full health (bosses have more than 100).</summary>
    public float maxHealth = 100f;
    public EnemyScript? enemy;
    /// <summary>Delay, in seconds of scaled time, before a badly hurt boss can be pinned.</summary>
    public readonly WaitForSeconds waitFor = WaitForSeconds.Cached(0.1f);
    /// <summary>A wait for the boss to become pinnable is running: later hits start no other.</summary>
    bool _pinWaitRunning;

    // a routine stops with its object; a wait cut short that way is started again by the next hit
    protected override void OnDisable() => _pinWaitRunning = false;

    protected override void Start()
    {
        health = maxHealth;
        enemy = GetComponent<EnemyScript>();
    }

    /// <summary>
    /// Takes <paramref name="amount"/> (doubled for an enemy chosen by the ultimate) while health is above zero;
    /// at zero or below the dead face shows and an enemy in its normal form dies.
    /// </summary>
    public void DecreaseHealth(int amount)
    {
        enemy ??= GetComponent<EnemyScript>();
        if (enemy == null) return;
        if (health > 0f)
        {
            float damage = enemy.ultiTarget ? amount * 2 : amount;
            health -= damage;
            if (!enemy.freeze && !enemy.burn) enemy.PlayParticles();
            enemy.healthBar?.GetHit(damage);
            if (enemy.boss && health <= maxHealth * 0.5f && !enemy.bossCanPin && !_pinWaitRunning)
            {
                _pinWaitRunning = true;
                Routine.Run(this, _pinWait.Begin(waitFor));
            }
            if (health <= 0f) enemy.ActivateDeadFace();
        }
        if (health <= 0f)
        {
            enemy.ActivateDeadFace();
            if (enemy.type == EnemyTypes.Normal) enemy.Die();
        }
    }

    // the wait's steps, made with the script: a boss hurt in play makes nothing for it
    readonly WaitThen _pinWait;

    public EnemyHealthScript() { _pinWait = new WaitThen(BecomePinnable); }

    /// <summary>The end of the wait for a badly hurt boss: it can be pinned now.</summary>
    void BecomePinnable()
    {
        _pinWaitRunning = false;
        if (enemy != null) enemy.bossCanPin = true;
    }
}
