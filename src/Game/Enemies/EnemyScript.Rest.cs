using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

// Resting while nothing can see or reach the enemy: its animator plays on without moving the bones, so the bones'
// kinematic bodies stand still, the physics step passes them by and the world puts them to sleep. The bones hold
// the pose last drawn, so a shot or the aim ray still meets each limb where it is; everything that concerns the
// enemy (its stage, its sight area, a hit, a status, its death) wakes it first.
public partial class EnemyScript
{
    /// <summary>How far outside the screen, in screen sizes, the enemy still counts as in view (its body reaches out of its root).</summary>
    const float WakeMargin = 0.5f;

    /// <summary>The enemy is resting: its animators hold their pose.</summary>
    public bool resting { get; private set; }

    /// <summary>Rests the enemy while nothing concerns it, and wakes it the frame something does.</summary>
    void UpdateRest()
    {
        bool rest = CanRest();
        if (rest != resting) SetResting(rest);
    }

    void SetResting(bool rest)
    {
        resting = rest;
        if (anim != null) anim.holdPose = rest;
        for (int i = 0; i < enemyCharacters.Count; i++)
            if (enemyCharacters[i].anim is Animator a) a.holdPose = rest;
        ShowBar(!rest);
    }

    Canvas? _barCanvas;

    /// <summary>
    /// The health bar's canvas is left out of the frame's interface while the enemy rests: the bar stands over the
    /// enemy's place, as far out of view as the enemy, and takes no taps.
    /// </summary>
    void ShowBar(bool show)
    {
        if (healthBar == null || healthBar.destroyed) return;
        _barCanvas ??= healthBar.GetComponent<Canvas>();
        if (_barCanvas != null && !_barCanvas.destroyed) _barCanvas.enabled = show;
    }

    /// <summary>Wakes the enemy at once (its animators write this frame's pose again).</summary>
    public void Wake()
    {
        if (resting) SetResting(false);
    }

    /// <summary>
    /// Nothing concerns the enemy: no status, hit, shot, aim or timer of its own, and its stage is not the player's.
    /// The ability marks (<see cref="burn"/>, <see cref="freeze"/>, <see cref="pin"/>) say only what a hit will do,
    /// and a hit wakes the enemy first, so an enemy so marked rests like any other.
    /// </summary>
    bool Untouched()
    {
        if (isDead || isDying || ultiTarget || didOnce || aiming || turnHead || shoot || freezing
            || stonedOrSkeleton || excPopup || changeMat || startTimer || partSelected || ragdollTest)
            return false;
        return player == null || player.activeNumber != myStageNumber;
    }

    /// <summary>True while the enemy is untouched, its stage is not the player's, and it is well outside the camera's view.</summary>
    bool CanRest()
    {
        if (!Untouched()) return false;
        var cam = mainCamera ??= Camera.main;
        if (cam == null) return false;
        Vector3 v = cam.WorldToViewportPoint(transform.position);
        if (!(v.Z > 0f)) return true;
        const float lo = -WakeMargin, hi = 1f + WakeMargin;
        return !(v.X >= lo && v.X <= hi && v.Y >= lo && v.Y <= hi);
    }
}
