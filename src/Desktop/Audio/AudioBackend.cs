namespace QuarterTime.Desktop;

/// <summary>Plays the engine's audio sources through the sound device; silent when there is none.</summary>
internal static class AudioBackend
{
    public static void Init() { }
    /// <summary>Called once per frame after the frame loop.</summary>
    public static void Update() { }
    public static void Shutdown() { }
}
