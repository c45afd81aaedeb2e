using System.Runtime.CompilerServices;
using QuarterTime.Engine;

namespace StandardAssets;

/// <summary>
/// Static state of the framework, the level flow and the panels lives for the whole run; the engine's reset
/// (a fresh headless run in each test) clears it here.
/// </summary>
public static class RunState
{
#pragma warning disable CA2255 // the game library hooks the engine's reset as soon as it is loaded
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Hook() => Runtime.ResetHooks += Reset;

    /// <summary>Forgets the run: settings, save record, singletons, counters, services and overrides.</summary>
    public static void Reset()
    {
        SA.ResetStatics();
        EventScript.ResetStatics();
        LoadScript.ResetStatics();
        FadeScript.ResetStatics();
        LoadFillBar.ResetStatics();
        LevelPrefabName.ResetStatics();
        GameServices.Reset();
        SaveFile.disk = new SaveFile.Disk();
        QuarterTime.Game.GameManager.ResetStatics();
        QuarterTime.Game.LevelSpawnManager.ResetStatics();
        PanelManager.ResetStatics();
    }
}
