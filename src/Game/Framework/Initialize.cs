using QuarterTime.Engine;

namespace StandardAssets;

/// <summary>
/// Boot: makes its scene object the boot object that persists across scene loads and runs the boot sequence.
/// A later copy destroys itself; a copy woken in another scene before any boot sends the app to the boot scene.
/// </summary>
public class Initialize : Component
{
    protected override void Awake()
    {
        if (SA.Init != null && !SA.Init.destroyed)
        {
            enabled = false;
            sceneObject.SetActive(false);
            SceneObject.Destroy(sceneObject);
            return;
        }
        if (Scene.activeBuildIndex != 0)
        {
            SA.LoadScene(0);
            return;
        }
        SA.Init = this;
        sceneObject.KeepAcrossLoads();
        SA.Hide.Initialize();
    }
}

/// <summary>Hides its scene object in a release build (developer-only controls carry it).</summary>
public class DisableOnRelease : Component
{
    protected override void Awake()
    {
        if (SA.Settings.releaseSettings.buildType == SettingsData.ReleaseSettings.BuildType.release)
            sceneObject.SetActive(false);
    }
}

/// <summary>Marks the boot object.</summary>
public class Development : Component { }

/// <summary>Marks the boot object.</summary>
public class OtherSettings : Component { }

/// <summary>Marks the boot object.</summary>
public class SDKScript : Component { }
