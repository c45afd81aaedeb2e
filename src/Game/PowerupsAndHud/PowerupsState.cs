using System.Runtime.CompilerServices;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>The upgrade panel's singleton lives for the run; the engine's reset (a fresh headless run) clears it.</summary>
internal static class PowerupsState
{
#pragma warning disable CA2255 // the game library hooks the engine's reset as soon as it is loaded
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Hook() => Runtime.ResetHooks += Reset;

    internal static void Reset() => UpgradePopupScript.Instance = null;
}
