/*
 * Checks how a camera maps between world, viewport and screen points, how it builds rays, and
 * which camera counts as the main one. The tests that need a screen first construct a
 * HeadlessHost, which fixes the pixel size and starts with no cameras, and only then call
 * MakeCamera. That order matters because Screen and Camera.main are static state shared by all
 * tests. Projected results go through Near, since float rounding rules out exact comparison.
 */
using System.Numerics;

namespace QuarterTime.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The tag is set before the Camera is added, and it defaults to the main camera's tag, so a
    /// test that wants an untagged camera must say so.
    /// </summary>
    static Camera MakeCamera(Vector3 position, Vector3 euler, string tag = Camera.MainCameraTag)
    {
        var o = new SceneObject("Camera") { tag = tag };
        o.transform.position = position;
        o.transform.eulerAngles = euler;
        return o.AddComponent<Camera>();
    }

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(3f, -2f, 7f)]
    [InlineData(-4f, 5f, 25f)]
    [InlineData(0.5f, 0.25f, 0.5f)]
    public void WorldToScreenAndBackReturnsThePoint(float x, float y, float z)
    {
        new HeadlessHost(540, 960);
        var cam = MakeCamera(new Vector3(1f, 4f, -8f), new Vector3(15f, 10f, 0f));
        // The offset is given in the camera's own axes and then rotated into the world, so z is
        // the depth along the view direction however the camera is tilted. That is why screen.Z
        // can be compared with z directly.
        var world = cam.transform.position + cam.transform.rotation.Rotate(new Vector3(x, y, z));
        Vector3 screen = cam.WorldToScreenPoint(world);
        Assert.Equal(z, screen.Z, 3);
        Near(world, cam.ScreenToWorldPoint(screen));
        Near(world, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(world)));
    }

    [Fact]
    public void ViewportPlacesPointsByFieldOfViewAndAspect()
    {
        new HeadlessHost(540, 960);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.fieldOfView = 60f;
        // Half of the 60 degree vertical angle. At depth 10 the top edge is at 10 * tan(30°) =
        // 5.77, and the right edge at 5.77 * 0.5625 = 3.25.
        float tan = MathF.Tan(30f * MathX.Deg2Rad);
        float aspect = 540f / 960f;
        // straight ahead is the centre; the edges of the view are 0 and 1
        Near(new Vector3(0.5f, 0.5f, 10f), cam.WorldToViewportPoint(new Vector3(0, 0, 10)));
        Near(new Vector3(0.5f, 1f, 10f), cam.WorldToViewportPoint(new Vector3(0, 10 * tan, 10)));
        Near(new Vector3(1f, 0.5f, 10f), cam.WorldToViewportPoint(new Vector3(10 * tan * aspect, 0, 10)));
        Near(new Vector3(0f, 0f, 10f), cam.WorldToViewportPoint(new Vector3(-10 * tan * aspect, -10 * tan, 10)));
        // screen points are viewport points in pixels, origin bottom left
        Near(new Vector3(540f, 0f, 10f), cam.WorldToScreenPoint(new Vector3(10 * tan * aspect, -10 * tan, 10)), 1e-2f);
    }

    /// <summary>
    /// The field of view stays at the camera's default; the rows fit 60 degrees. There, y = 6.1 at
    /// depth 10 gives 0.5 + 6.1 / 11.55 = 1.03, inside the margin, while y = 7 gives 1.11.
    /// </summary>
    [Theory]
    // x, y, z relative to a camera at the origin looking along +z; expected on-screen by the game's test
    [InlineData(0f, 0f, 5f, true)]
    [InlineData(0f, 0f, -5f, false)]          // behind the camera
    [InlineData(0f, 6.1f, 10f, true)]         // just past the top edge, inside the 0.05 margin
    [InlineData(0f, 7f, 10f, false)]          // well above the view
    [InlineData(3.4f, 0f, 10f, true)]         // right edge within the margin
    [InlineData(-4f, 0f, 10f, false)]         // off to the left
    public void OnScreenTestWithMargin(float x, float y, float z, bool expected)
    {
        new HeadlessHost(540, 960);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Vector3 v = cam.WorldToViewportPoint(new Vector3(x, y, z));
        // The depth check is needed because a point behind the camera can still get x and y inside
        // the range. IsInView must agree with this written-out form.
        bool onScreen = v.X >= -0.05f && v.X <= 1.05f && v.Y >= -0.05f && v.Y <= 1.05f && v.Z > 0f;
        Assert.Equal(expected, onScreen);
        Assert.Equal(expected, cam.IsInView(new Vector3(x, y, z), 0.05f));
    }

    [Fact]
    public void RayThroughScreenCentreFollowsTheCameraForward()
    {
        new HeadlessHost(540, 960);
        var cam = MakeCamera(new Vector3(2f, 5f, -7f), new Vector3(25f, -40f, 0f));
        Ray r = cam.ScreenPointToRay(new Vector2(270f, 480f));
        Near(cam.transform.forward, r.direction, 1e-4f);
        // Rays start on the near clip plane, not at the camera's position.
        Near(cam.transform.position + cam.transform.forward * cam.nearClipPlane, r.origin, 1e-4f);

        // a ray through any screen point passes through the world point shown there
        var target = new Vector3(4f, 1f, 3f);
        Vector3 s = cam.WorldToScreenPoint(target);
        Ray hit = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        Vector3 toTarget = Vector3.Normalize(target - hit.origin);
        Near(toTarget, hit.direction, 1e-4f);
    }

    /// <summary>
    /// The rule is tan(vertical / 2) = tan(horizontal / 2) / aspect: tan(17.99°) = 0.325, divided
    /// by 0.5625 is 0.577, which is tan(30°), so 60 degrees.
    /// </summary>
    [Theory]
    [InlineData(35.98339f, 0.5625f, 60f)]
    [InlineData(35.98339f, 1080f / 2340f, 70.3f)]
    [InlineData(90f, 1f, 90f)]
    public void HorizontalToVerticalFieldOfView(float horizontal, float aspect, float vertical)
    {
        Assert.Equal(vertical, Camera.HorizontalToVerticalFieldOfView(horizontal, aspect), 1);
        Assert.Equal(horizontal, Camera.VerticalToHorizontalFieldOfView(Camera.HorizontalToVerticalFieldOfView(horizontal, aspect), aspect), 3);
    }

    [Fact]
    public void AspectFollowsTheScreenUntilSet()
    {
        new HeadlessHost(540, 960);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Equal(0.5625f, cam.aspect, 4);
        Screen.width = 1080; Screen.height = 2340;
        Assert.Equal(1080f / 2340f, cam.aspect, 4);
        // An assigned aspect wins over later screen changes until ResetAspect, after which the
        // current 100 x 2340 screen counts again.
        cam.aspect = 0.75f;
        Screen.width = 100;
        Assert.Equal(0.75f, cam.aspect, 4);
        cam.ResetAspect();
        Assert.Equal(100f / 2340f, cam.aspect, 4);
    }

    [Fact]
    public void MainCameraIsTheFirstTaggedEnabledOneElseTheFirst()
    {
        new HeadlessHost();
        Assert.Null(Camera.main);
        var plain = MakeCamera(Vector3.Zero, Vector3.Zero, tag: "Untagged");
        Assert.Same(plain, Camera.main);
        // Created after the plain camera and still chosen, so the tag beats creation order.
        var tagged = MakeCamera(Vector3.One, Vector3.Zero);
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        Assert.Same(plain, Camera.main);
        tagged.enabled = true;
        tagged.sceneObject.SetActive(false);
        Assert.Same(plain, Camera.main);
        // The tagged camera is still inactive here, so null shows that inactive cameras are not
        // used even as a last resort.
        SceneObject.DestroyImmediate(plain.sceneObject);
        Assert.Null(Camera.main);

        // Leaves a live camera behind to show that constructing a new host clears it from the
        // static state.
        MakeCamera(Vector3.Zero, Vector3.Zero);
        new HeadlessHost();
        Assert.Null(Camera.main);
    }
}

static class QuaternionTestExtensions
{
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
