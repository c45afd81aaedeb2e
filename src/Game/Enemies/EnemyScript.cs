using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>The enemy's three forms.</summary>
public enum EnemyTypes { Normal = 0, Stone = 1, Skeleton = 2 }

/// <summary>
/// An enemy of the level. This part holds what the stage planner and the runner need: registration with the
/// planner, the enemy's stage and marker, its sight area, the warning mark that grows while the player
/// approaches, and the start of its head turn when the player walks into its sight area.
/// </summary>
public partial class EnemyScript : Component
{
    /// <summary>Current form.</summary>
    public EnemyTypes type = EnemyTypes.Normal;
    /// <summary>Index of the enemy's stage: provisional at registration, then set by the planner.</summary>
    public int myStageNumber;
    /// <summary>Path percent of the enemy's marker trigger, set by the planner.</summary>
    public float myTriggerDistance;
    /// <summary>The enemy's sight area; the area sets it when it wakes.</summary>
    public EnemyAreaScript? myArea;

    public bool isDead;
    /// <summary>An auto-shot projectile is on its way to this enemy.</summary>
    public bool isDying;
    /// <summary>The ultimate or auto-shoot has chosen this enemy.</summary>
    public bool ultiTarget;
    /// <summary>The head-turn process is running.</summary>
    public bool aiming;
    public bool turnHead;
    /// <summary>The head-turn process has been started once.</summary>
    public bool didOnce;

    /// <summary>The "!" marker over the enemy; zero scale until the player approaches.</summary>
    public SceneObject? exclamationMarkHolder;
    public bool excPopup;
    public float excPopupTimeElapsed;
    public float excTime;

    public GameManager? gameManager;
    public PlayerScript? player;

    /// <summary>The warning mark grows from nothing to full size over <paramref name="time"/> seconds.</summary>
    public void SetExcMark(float time)
    {
        excTime = time;
        excPopupTimeElapsed = 0f;
        excPopup = true;
    }

    void PopupExclamationMark()
    {
        if (!excPopup || isDead) return;
        excPopupTimeElapsed += Time.deltaTime;
        float t = excTime > 0f ? MathX.Clamp01(excPopupTimeElapsed / excTime) : 1f;
        if (exclamationMarkHolder != null) exclamationMarkHolder.transform.localScale = new System.Numerics.Vector3(t);
        if (excPopupTimeElapsed > excTime)
        {
            excPopup = false;
            excPopupTimeElapsed = 0f;
        }
    }
}
