using System.Runtime.CompilerServices;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>The lists of the puzzle objects in the scene live for the run; the engine's reset (a fresh headless run) clears them.</summary>
internal static class PuzzleState
{
#pragma warning disable CA2255 // the game library hooks the engine's reset as soon as it is loaded
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Hook() => Runtime.ResetHooks += Reset;

    internal static void Reset()
    {
        DoorScript.all.Clear();
        GlassScript.all.Clear();
        ExplosiveScript.all.Clear();
    }
}
