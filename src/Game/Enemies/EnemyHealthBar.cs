using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>
/// The small health bar over an enemy: the red bar drops at once by the damage of a hit, and a yellow bar behind
/// it follows it down over a quarter of a second, so the lost part shows for a moment. The bar is detached from
/// the enemy before its first frame (it never turns, falls or scales with it), follows the enemy sideways from
/// the moment the enemy first aims, and shrinks away once the enemy is dead. All its timing is game time.
/// </summary>
public partial class EnemyHealthBar : Component
{
    /// <summary>The bar follows the enemy sideways.</summary>
    public bool startPositioning;
    /// <summary>The health bar; its fill amount is the health fraction.</summary>
    public Image? healthBar;
    /// <summary>The lagging yellow bar behind it.</summary>
    public Image? healthBarYellow;
    /// <summary>The yellow fill amount when the current catch-up began.</summary>
    public float yellowAmount;
    public EnemyScript? enemy;
    /// <summary>The bar's next position.</summary>
    public Vector3 enemyPos;
    public bool lerpYellow;
    public float yellowElapsed;
    /// <summary>Duration of the yellow catch-up, seconds.</summary>
    public float yellowTime = 0.25f;
    public bool popdown;
    public float popdownTimeElapsed;
    /// <summary>Duration of the shrink after death, seconds.</summary>
    public float popdownTime = 0.1f;

    ScaleEase _popdownEase;
    bool _poppedDown;

    protected override void Start()
    {
        enemy = GetComponentInParent<EnemyScript>(includeInactive: true);
        transform.SetParent(null, worldPositionStays: true);
    }

    protected override void Update()
    {
        // a bar standing still over a living enemy that has not aimed yet: nothing to follow, drop or shrink
        if (!startPositioning && !lerpYellow && !popdown && enemy is { aiming: false, isDead: false }) return;
        EnemyPosition();
        DecreaseYellowBar();
        Popdown();
    }

    /// <summary>Drops the bar by <paramref name="damage"/> and starts the yellow bar's catch-up from where it is.</summary>
    public void GetHit(float damage)
    {
        float max = enemy != null && enemy.health != null && enemy.health.maxHealth > 0f ? enemy.health.maxHealth : 100f;
        if (healthBar != null) healthBar.fillAmount -= damage / max;
        lerpYellow = true;
        yellowElapsed = 0f;
        yellowAmount = healthBarYellow != null ? healthBarYellow.fillAmount : 1f;
    }

    /// <summary>Starts (true) or stops the yellow catch-up, from its beginning.</summary>
    public void StartYellow(bool reset)
    {
        lerpYellow = reset;
        yellowElapsed = 0f;
    }

    void EnemyPosition()
    {
        if (enemy == null || enemy.destroyed) return;
        if (enemy.aiming) startPositioning = true;
        if (!startPositioning) return;
        var hips = enemy.enemyCharacters.Count > 0 ? enemy.enemyCharacters[0].hips : null;
        float x = hips != null ? hips.position.X : enemy.transform.position.X;
        var p = transform.position;
        enemyPos = new Vector3(x, p.Y, p.Z);
        transform.position = enemyPos;
    }

    void DecreaseYellowBar()
    {
        if (!lerpYellow) return;
        yellowElapsed += Time.deltaTime;
        float red = healthBar != null ? healthBar.fillAmount : 0f;
        if (healthBarYellow != null)
            healthBarYellow.fillAmount = yellowAmount + (red - yellowAmount) * MathX.Clamp01(yellowElapsed / yellowTime);
        if (yellowElapsed <= yellowTime) return;
        if (healthBarYellow != null) healthBarYellow.fillAmount = red;
        lerpYellow = false;
        yellowElapsed = 0f;
        if (enemy != null && enemy.isDead) popdown = true;
    }

    void Popdown()
    {
        // an enemy turned to stone or bone is out of the fight without a hit: its bar goes as a killed one's does
        if (!popdown && !_poppedDown && !lerpYellow && enemy != null && enemy.isDead && enemy.type != EnemyTypes.Normal) popdown = true;
        if (!popdown) return;
        float before = popdownTimeElapsed;
        popdownTimeElapsed += Time.deltaTime;
        transform.localScale = _popdownEase.Step(transform.localScale, Vector3.Zero, before, popdownTimeElapsed, popdownTime);
        if (popdownTimeElapsed <= popdownTime) return;
        popdown = false;
        popdownTimeElapsed = 0f;
        _poppedDown = true;
    }
}
