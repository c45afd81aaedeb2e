using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>
/// Scales the camera's vertical field of view to the screen's aspect: screens narrower than
/// <see cref="defaultAspect"/> keep the horizontal view of <see cref="defaultFOV"/>, wider ones keep the
/// vertical view it gives at that aspect (60 degrees for the defaults).
/// </summary>
public class FOVScaler : Component
{
    public Camera? cam;
    /// <summary>When true the scaler does nothing.</summary>
    public bool isVirtualCamera;
    /// <summary>Recompute every frame (for a window that changes shape).</summary>
    public bool updateInEditor;
    /// <summary>Horizontal field of view kept on narrow screens, degrees.</summary>
    public float defaultFOV = 35.98339f;
    /// <summary>Reference aspect, width ÷ height.</summary>
    public float defaultAspect = 0.5625f;

    protected override void Start()
    {
        cam ??= GetComponent<Camera>();
        if (!isVirtualCamera) FixFOVNormalCam();
    }

    protected override void Update()
    {
        if (updateInEditor && !isVirtualCamera) FixFOVNormalCam();
    }

    /// <summary>Sets the vertical field of view for the camera's current aspect.</summary>
    public void FixFOVNormalCam()
    {
        if (cam == null) return;
        cam.fieldOfView = VerticalFieldOfView(cam.aspect);
    }

    public void FixFOVVirtualCam() { }

    /// <summary>The vertical field of view for a screen of aspect <paramref name="aspect"/> (width ÷ height).</summary>
    public float VerticalFieldOfView(float aspect) =>
        Camera.HorizontalToVerticalFieldOfView(defaultFOV, aspect <= defaultAspect ? aspect : defaultAspect);
}
