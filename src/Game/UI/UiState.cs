using System.Runtime.CompilerServices;
using QuarterTime.Engine;

namespace StandardAssets;

/// <summary>Static state of the screens lives for the run; the engine's reset (a fresh headless run) clears it.</summary>
internal static class UiState
{
#pragma warning disable CA2255 // the game library hooks the engine's reset as soon as it is loaded
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Hook() => Runtime.ResetHooks += Reset;

    internal static void Reset()
    {
        AnimationPopupList.ResetStatics();
        TextScript.ResetStatics();
        PlayerChoices.ResetStatics();
        PauseController.ResetStatics();
    }
}
