/*
 * Keeps the level clone that woke last in a static reference until that clone is destroyed.
 */
using QuarterTime.Engine;

namespace StandardAssets;

/// <summary>Marks a level clone with its template's number.</summary>
public class LevelPrefabName : Component
{
    public static LevelPrefabName? level;
    public int prefabName;

    internal static void ResetStatics() => level = null;

    protected override void Awake() => level = this;

    protected override void OnDestroy()
    {
        // An older clone destroyed after a newer one woke must leave the newer reference alone.
        if (level == this) level = null;
    }
}
