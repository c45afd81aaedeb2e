using QuarterTime.Engine;

namespace StandardAssets;

/// <summary>
/// The framework settings asset ("SettingsData"): how the game builds, loads, fades and labels its levels.
/// The constructor gives the defaults; the shipped values come from content/settings.json.
/// </summary>
public sealed class SettingsData
{
    public ReleaseSettings releaseSettings = new();
    public LoadSettings loadSettings = new();
    public OtherSettings otherSettings = new();
    public UiSettings uiSettings = new();

    [Serializable]
    public sealed class ReleaseSettings
    {
        public enum BuildType { release = 0, development = 1 }

        public BuildType buildType = BuildType.development;
        public string privacyPolicyTitle = "";
        public string privacyPolicyURL = "";
        public string privacyPolicyDescription = "";
    }

    [Serializable]
    public sealed class LoadSettings
    {
        public enum LoadingType { directly = 0, async = 1 }
        public enum LoadingStyle { black = 0, loadingScreen = 1 }

        /// <summary>When false the save file is neither read nor written.</summary>
        public bool loadSaveData = true;
        public LoadingType loadingType = LoadingType.directly;
        public LoadingStyle loadingStyle = LoadingStyle.black;
        public Color loadingColor = new(0, 0, 0, 1);
    }

    [Serializable]
    public sealed class OtherSettings
    {
        public bool haptics = true;
        /// <summary>Seconds of a full-screen fade.</summary>
        public float fadeTime = 0.375f;
        /// <summary>Seconds of an image fade-in.</summary>
        public float imageFadeInTime = 0.25f;
    }

    [Serializable]
    public sealed class UiSettings
    {
        public TextSettingsData? textStyles;
        public string levelText = "LEVEL";
        public string levelCompletedText = "COMPLETED!";
        public string levelFailedText = "FAILED!";
    }
}
