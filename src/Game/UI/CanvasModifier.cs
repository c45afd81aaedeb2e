using System.Numerics;
using QuarterTime.Engine;

namespace StandardAssets;

/// <summary>
/// Sets its canvas up for portrait screens: it renders for the main camera and scales from the 720 × 1280
/// reference, matching the width on narrow screens and the height on wide ones (by the camera's aspect, to one
/// decimal). Applied when created, and again whenever the screen's shape changes (a desktop window resized).
/// </summary>
public class CanvasModifier : Component
{
    public static readonly Vector2 ReferenceResolution = new(720, 1280);

    float _aspectApplied = float.NaN;

    protected override void Awake() => Apply();

    protected override void LateUpdate()
    {
        if (Screen.aspect != _aspectApplied) Apply();
    }

    void Apply()
    {
        _aspectApplied = Screen.aspect;
        var canvas = GetComponent<Canvas>();
        var cam = Camera.main;
        if (canvas != null) canvas.worldCamera = cam;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler == null) return;
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        scaler.referenceResolution = ReferenceResolution;
        if (cam != null) scaler.matchWidthOrHeight = MatchFor(cam.aspect);
    }

    /// <summary>1 (match the height) when the aspect, rounded down to a tenth, is above 0.5; else 0 (match the width).</summary>
    public static float MatchFor(float aspect)
    {
        float r = MathF.Floor(aspect * 10f) / 10f;
        return r > 0.5f ? 1f : 0f;
    }
}
