using System.Collections;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// The level's stage planner and registry. Shortly after the level is cloned it orders the enemies and portals
/// along +x, groups the enemies into stages by the overlap of their sight areas and gives each stage the mean
/// position of its enemies; during play it keeps each stage's standing enemies, clears a stage when its last
/// enemy goes, and spaces out haptic feedback.
/// </summary>
public partial class GameManager : Component
{
    public int biggestStageNumber;

    /// <summary>Minimum spacing of two haptic plays, seconds of scaled time.</summary>
    public float hapticTime = 0.5f;
    public float hapticElapsed;
    public bool startHapticTimer = true;
    /// <summary>Set by the Medusa ultimate: the next stage clear eases time back slowly.</summary>
    public bool medusaUlti;

    static readonly WaitForSeconds OneSecond = new(1f);

    protected override void Start() => StartCoroutine(Planning());

    protected override void Update() => HapticTimer();

    IEnumerator Planning()
    {
        // every enemy and portal registers before its first frame
        yield return OneSecond;
        SortByX(enemies, e => e.transform.position.X);
        SortByX(portals, p => p.transform.position.X);
        for (int i = 0; i < enemies.Count; i++) enemies[i].myStageNumber = i;
        CreateAndSetStages();

        // by now the player has read the path's enemy markers
        yield return OneSecond;
        AssignTriggerDistances();
    }

    void AssignTriggerDistances()
    {
        if (player == null) return;
        var marks = player.enemyDistances;
        for (int i = 0; i < enemies.Count; i++)
        {
            if (i >= marks.Count)
            {
                Log.Error($"Level has {enemies.Count} enemies but only {marks.Count} enemy markers on its path.");
                return;
            }
            enemies[i].myTriggerDistance = marks[i];
        }
    }

    /// <summary>Stable insertion sort: items with equal x keep their registration order.</summary>
    static void SortByX<T>(List<T> list, Func<T, float> x)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            float key = x(item);
            int j = i - 1;
            while (j >= 0 && x(list[j]) > key) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }

    /// <summary>Groups the enemies into stages by their sight areas and builds the stage records.</summary>
    public void CreateAndSetStages()
    {
        enemyAreas.Clear();
        foreach (var e in enemies)
        {
            if (e.myArea == null)
            {
                Log.Error($"Enemy '{e.name}' has no sight area; it is left out of the stages.");
                continue;
            }
            enemyAreas.Add(e.myArea);
        }

        // every pair of areas whose world bounds meet
        foreach (var a in enemyAreas)
        {
            var ab = a.AreaBounds;
            foreach (var b in enemyAreas)
            {
                if (b == a || a.intersections.Contains(b)) continue;
                if (ab.Intersects(b.AreaBounds)) a.intersections.Add(b);
            }
        }

        // an area that has no stage yet takes a new one together with the areas it overlaps directly;
        // an overlapped area already grouped earlier moves to this later group
        stageNumber = 0;
        foreach (var a in enemyAreas)
        {
            if (a.stageReady) continue;
            if (a.myEnemy != null) a.myEnemy.myStageNumber = stageNumber;
            a.stageReady = true;
            foreach (var x in enemyAreas)
                if (a.intersections.Contains(x)) x.intersections.Clear();
            foreach (var x in a.intersections)
            {
                if (x.myEnemy != null) x.myEnemy.myStageNumber = stageNumber;
                x.stageReady = true;
            }
            stageNumber++;
        }

        stages.Clear();
        for (int i = 0; i < stageNumber; i++) stages.Add(new Stages { stageNumber = i });
        foreach (var s in stages)
        {
            foreach (var e in enemies)
            {
                if (e.myStageNumber != s.stageNumber || s.enemies.Contains(e)) continue;
                s.enemies.Add(e);
                s.cameraPos += e.transform.position;
            }
            if (s.enemies.Count > 0) s.cameraPos /= s.enemies.Count;
        }
    }

    /// <summary>Takes an enemy out of its stage; the stage is cleared when its last enemy goes.</summary>
    public void RemoveFromStage(EnemyScript enemy)
    {
        int k = enemy.myStageNumber;
        if (k < 0 || k >= stages.Count) return;
        var s = stages[k];
        s.enemies.Remove(enemy);
        if (s.enemies.Count > 0) return;
        s.cleared = true;
        if (player != null)
        {
            if (medusaUlti) player.ResetTimescale(true, true);
            else player.ResetTimescale(true);
            player.stageCleared = true;
            var shooter = player.shooter;
            if (shooter != null)
            {
                if (shooter.currentProjectile != null) shooter.currentProjectile.stageCleared = true;
                if (shooter.rightShoulder_C != null) shooter.rightShoulder_C.resetWeight = true;
                if (shooter.leftShoulder_C != null) shooter.leftShoulder_C.resetWeight = true;
            }
        }
        medusaUlti = false;
    }

    /// <summary>Plays a haptic pattern unless one played less than <see cref="hapticTime"/> ago.</summary>
    public void PlayHaptic(SA.HapticTypes hapticType)
    {
        if (hapticElapsed != 0f) return;
        SA.PlayHaptic(hapticType);
        startHapticTimer = true;
    }

    void HapticTimer()
    {
        if (!startHapticTimer) return;
        hapticElapsed += Time.deltaTime;
        if (hapticElapsed >= hapticTime)
        {
            hapticElapsed = 0f;
            startHapticTimer = false;
        }
    }
}
