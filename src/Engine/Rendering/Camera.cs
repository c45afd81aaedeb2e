using System.Numerics;

namespace QuarterTime.Engine;

public enum CameraClearFlags { Skybox, SolidColor }

/// <summary>
/// A perspective view from the object's position along its forward (+z) axis.
/// Viewport points run 0..1 from the bottom left of the screen, with z the distance in front of the camera
/// along its view axis; screen points are the same in pixels (<see cref="Screen"/>).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    float _aspect;
    bool _aspectSet;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Solid background colour, used with <see cref="CameraClearFlags.SolidColor"/>.</summary>
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Sky gradient of <see cref="RenderSettings"/> behind everything, or the solid background colour.</summary>
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    /// <summary>Layers this camera draws.</summary>
    public int cullingMask = LayerMask.Everything;

    /// <summary>Width ÷ height: the screen's, unless set.</summary>
    public float aspect
    {
        get => _aspectSet ? _aspect : Screen.aspect;
        set { _aspect = value; _aspectSet = value > 0f && float.IsFinite(value); }
    }

    /// <summary>Goes back to following the screen's aspect.</summary>
    public void ResetAspect() => _aspectSet = false;

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;

    internal override bool WantsFrameCalls => false;
    protected internal override void OnEnable() => RenderScene.Add(this);
    protected internal override void OnDisable() => RenderScene.Remove(this);
    protected internal override void OnDestroy() => RenderScene.Remove(this);

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public static Camera? main
    {
        get
        {
            var list = RenderScene.cameras;
            for (int i = 0; i < list.Count; i++)
                if (list[i].sceneObject.tag == MainCameraTag) return list[i];
            return list.Count > 0 ? list[0] : null;
        }
    }

    /// <summary>Every enabled camera, in the order they were enabled.</summary>
    public static RenderList<Camera> allCameras => RenderScene.cameras;

    float TanHalfFov => MathF.Tan(MathX.Clamp(fieldOfView, 1e-3f, 179.9f) * 0.5f * MathX.Deg2Rad);

    /// <summary>A world point in the camera's own frame: x right, y up, z forward.</summary>
    public Vector3 WorldToCameraPoint(Vector3 world) =>
        Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));

    public Vector3 CameraToWorldPoint(Vector3 local) => transform.position + Vector3.Transform(local, transform.rotation);

    /// <summary>
    /// Viewport position of a world point: x, y from 0 to 1 across the view (bottom left is 0, 0), z its distance
    /// in front of the camera. Points behind the camera get a negative z.
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 c = WorldToCameraPoint(world);
        float z = c.Z;
        float d = MathF.Abs(z) < 1e-6f ? (z < 0 ? -1e-6f : 1e-6f) : z;
        float th = TanHalfFov;
        float x = 0.5f + 0.5f * c.X / (d * th * aspect);
        float y = 0.5f + 0.5f * c.Y / (d * th);
        return new Vector3(x, y, z);
    }

    /// <summary>The world point at viewport (x, y) and z units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float th = TanHalfFov;
        float z = viewport.Z;
        var c = new Vector3((viewport.X * 2f - 1f) * z * th * aspect, (viewport.Y * 2f - 1f) * z * th, z);
        return CameraToWorldPoint(c);
    }

    /// <summary>Screen position in pixels (origin bottom left) of a world point, with z its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(SafeDiv(screen.X, pixelWidth), SafeDiv(screen.Y, pixelHeight), screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(SafeDiv(screen.X, pixelWidth), SafeDiv(screen.Y, pixelHeight), screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * pixelWidth, viewport.Y * pixelHeight, viewport.Z);

    /// <summary>The ray from the near plane through a viewport point (z is ignored).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        Vector3 through = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, 1f));
        Vector3 pos = transform.position;
        Vector3 dir = Vector3.Normalize(through - pos);
        float along = Vector3.Dot(dir, transform.forward);
        float toNear = along > 1e-6f ? nearClipPlane / along : 0f;
        return new Ray(pos + dir * toNear, dir);
    }

    /// <summary>The ray from the near plane through a screen point in pixels (origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>The vertical field of view that shows <paramref name="horizontalFov"/> degrees across at this aspect (width ÷ height).</summary>
    public static float HorizontalToVerticalFieldOfView(float horizontalFov, float aspectRatio) =>
        2f * MathF.Atan(MathF.Tan(horizontalFov * 0.5f * MathX.Deg2Rad) / aspectRatio) * MathX.Rad2Deg;

    /// <summary>The horizontal field of view of a vertical one at this aspect (width ÷ height).</summary>
    public static float VerticalToHorizontalFieldOfView(float verticalFov, float aspectRatio) =>
        2f * MathF.Atan(MathF.Tan(verticalFov * 0.5f * MathX.Deg2Rad) * aspectRatio) * MathX.Rad2Deg;

    /// <summary>True when a world point lies within the view widened by <paramref name="margin"/> on each side and in front of the camera.</summary>
    public bool IsInView(Vector3 world, float margin = 0f)
    {
        var v = WorldToViewportPoint(world);
        return v.Z > 0f && v.X >= -margin && v.X <= 1f + margin && v.Y >= -margin && v.Y <= 1f + margin;
    }

    static float SafeDiv(float a, int b) => b == 0 ? 0f : a / b;
}

public enum LightType { Directional }

/// <summary>
/// A light. The first enabled directional light lights the scene along its forward (+z) axis;
/// <see cref="RenderSettings.ambientLight"/> fills the rest.
/// </summary>
public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.White;
    public float intensity = 1f;

    /// <summary>The direction the light travels (world space).</summary>
    public Vector3 direction => transform.forward;

    internal override bool WantsFrameCalls => false;
    protected internal override void OnEnable() => RenderScene.Add(this);
    protected internal override void OnDisable() => RenderScene.Remove(this);
    protected internal override void OnDestroy() => RenderScene.Remove(this);
}
