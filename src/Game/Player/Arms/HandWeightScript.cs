using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>
/// One arm's aim controller. This part holds the requests the shooter, the stage planner and the player make
/// of it (raise, lower, switch off) and its aim target; the easing of the IK weights is in the arm's other part.
/// </summary>
public partial class HandWeightScript : Component
{
    /// <summary>The arm's IK target, moved in world space.</summary>
    public Transform? aimTarget;
    /// <summary>This arm's cooldown is over and it may fire.</summary>
    public bool canShoot = true;
    /// <summary>Request: ease the arm down.</summary>
    public bool resetWeight;
    /// <summary>Request: ease the arm up.</summary>
    public bool activateWeight;
    public float resetTimeElapsed;
    public float activateTimeElased;
    public float shootTimeElapsed;
    /// <summary>The arm is switched off for good (death).</summary>
    public bool weightsClosed;

    /// <summary>Switches the arm off for good.</summary>
    public void CloseWeights()
    {
        weightsClosed = true;
        resetWeight = false;
        activateWeight = false;
        CloseRig();
    }

    /// <summary>Drops the arm at once and ends its cooldown.</summary>
    public void ResetEverything()
    {
        resetWeight = false;
        activateWeight = false;
        resetTimeElapsed = 0f;
        activateTimeElased = 0f;
        canShoot = true;
        shootTimeElapsed = 0f;
        DropWeights();
    }
}
