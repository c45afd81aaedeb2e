using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>
/// The player's shooter: this part holds what the runner, the stage planner and the camera use of it —
/// the target enemy and how it is chosen, the arms, the shot and kill counters and the faces.
/// </summary>
public partial class ShooterScript : Component
{
    /// <summary>Shots fired since the last reload.</summary>
    public int ammoCounter;
    /// <summary>Enemies put out of the fight during this level play.</summary>
    public int killCounter;
    /// <summary>The current target enemy.</summary>
    public EnemyScript? myEnemy;
    public HandWeightScript? rightShoulder_C, leftShoulder_C;
    /// <summary>The point the camera frames while aiming.</summary>
    public Vector3 cameraPos;
    /// <summary>The ultimate's auto-shoot is running.</summary>
    public bool autoShoot;
    public SceneObject? normalFace, deadFace;
    /// <summary>The projectile handed out last.</summary>
    public ProjectileScript? currentProjectile;
    public GameManager? gameManager;

    /// <summary>Picks the nearest active enemy that is neither dead nor about to die; ties keep the earlier one.</summary>
    public void FindClosestTarget()
    {
        gameManager ??= GameManager.instance;
        if (gameManager == null || gameManager.enemies.Count == 0) return;
        float closestDistance = float.MaxValue;
        Vector3 here = transform.position;
        foreach (var e in gameManager.enemies)
        {
            float distance = Vector3.Distance(here, e.transform.position);
            if (closestDistance > distance && e.sceneObject.activeInHierarchy && !e.isDead && !e.isDying)
            {
                myEnemy = e;
                closestDistance = distance;
            }
        }
    }

    /// <summary>Drops both arms at once.</summary>
    public void ResetWeightsWithoutSmooth()
    {
        rightShoulder_C?.ResetEverything();
        leftShoulder_C?.ResetEverything();
    }
}
