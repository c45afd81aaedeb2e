using System.Runtime.CompilerServices;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>The singletons of the player, its camera and the HUD are forgotten when the engine resets (a fresh headless run).</summary>
static class RunnerStatics
{
#pragma warning disable CA2255 // the game library hooks the engine's reset as soon as it is loaded
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Hook() => Runtime.ResetHooks += Reset;

    static void Reset()
    {
        PlayerScript.Instance = null;
        CameraController.Instance = null;
        SettingsScript.instance = null;
    }
}
