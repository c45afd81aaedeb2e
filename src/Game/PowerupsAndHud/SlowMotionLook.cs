using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// Makes slow motion visible: while the global time scale is below 1, a cool wash with a soft darkening toward the
/// screen's edges (one gradient) and a small clock whose hand crawls at the game's pace fade in over the 3D view,
/// under the HUD and the panels. The look's weight follows the time scale (full at <see cref="slowScale"/>, none at
/// 1) and eases toward it on real time, so it fades in when time drops and fades out as time returns to normal.
/// Nothing in it catches taps, and a frame only writes a few numbers.
/// </summary>
public class SlowMotionLook : Component
{
    /// <summary>Time scale at which the look is at full strength.</summary>
    public float slowScale = 0.25f;
    /// <summary>Seconds of real time for the look to come in fully.</summary>
    public float fadeInTime = 0.2f;
    /// <summary>Seconds of real time for the look to go from full to nothing.</summary>
    public float fadeOutTime = 0.35f;
    /// <summary>Turns of the clock's hand per second of game time.</summary>
    public float handTurnsPerSecond = 1f;

    /// <summary>The canvas of the look; it is switched off while the look is not shown.</summary>
    public Canvas? canvas;
    /// <summary>Fades every piece of the look at once.</summary>
    public CanvasGroup? group;
    /// <summary>The clock's hand, turned about its pivot.</summary>
    public Transform? clockHand;
    /// <summary>The clock, which grows a little as it comes in.</summary>
    public Transform? clock;

    /// <summary>Where the look is heading: 0 at normal speed, 1 at <see cref="slowScale"/> or slower.</summary>
    public float target { get; private set; }
    /// <summary>How strongly the look is shown now, 0 to 1 (eased from <see cref="weight"/>).</summary>
    public float strength { get; private set; }
    /// <summary>The eased-in amount before the ease curve: moves toward <see cref="target"/> on real time.</summary>
    public float weight { get; private set; }

    float _handAngle;

    protected override void Awake() => Apply();

    protected override void LateUpdate()
    {
        float ts = Time.timeScale;
        target = TargetFor(ts, slowScale);
        float dt = Time.unscaledDeltaTime;
        float time = target > weight ? fadeInTime : fadeOutTime;
        weight = time > 0f ? MathX.MoveTowards(weight, target, dt / time) : target;
        _handAngle = MathX.Repeat(_handAngle + 360f * handTurnsPerSecond * ts * dt, 360f);
        Apply();
    }

    /// <summary>The look's goal for a time scale: 1 at <paramref name="full"/> or below, 0 at 1 and above, linear between.</summary>
    public static float TargetFor(float timeScale, float full)
    {
        if (timeScale >= 1f) return 0f;
        if (full >= 1f) return 1f;
        return MathX.Clamp01((1f - timeScale) / (1f - full));
    }

    void Apply()
    {
        float w = weight;
        strength = w * w * (3f - 2f * w);
        if (group != null) group.alpha = strength;
        bool shown = strength > 0.001f;
        if (canvas != null && canvas.enabled != shown) canvas.enabled = shown;
        if (!shown) return;
        // the hand turns clockwise
        if (clockHand != null) clockHand.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -_handAngle * MathX.Deg2Rad);
        if (clock != null) clock.localScale = new Vector3(0.8f + 0.2f * strength);
    }
}

/// <summary>Builds the slow-motion look: its own screen canvas under the game's panels and HUD.</summary>
public static class SlowMotionLookTemplate
{
    public const string Name = "Slow Motion Look";
    /// <summary>Drawn over the 3D view and the world-space texts, under the panels (10) and the HUD.</summary>
    public const int SortingOrder = 5;

    /// <summary>The edge darkening's colour.</summary>
    public static readonly Color EdgeColor = new(0.04f, 0.07f, 0.2f, 1f);
    /// <summary>The cool wash over the whole view.</summary>
    public static readonly Color WashColor = new(0.55f, 0.66f, 0.9f, 0.1f);

    /// <summary>
    /// The edge darkening: as if <see cref="Bands"/> faint layers of <see cref="EdgeColor"/> (each <see cref="BandAlpha"/>)
    /// lay on the wash, ellipses of the screen's own shape starting at radii from <see cref="FirstBandRadius"/> to
    /// <see cref="LastBandRadius"/> half-screens (1 reaches the middle of each edge, √2 the corners), so they deepen
    /// toward the edges; drawn as one smooth gradient through the middle of each step.
    /// </summary>
    internal const int Bands = 20;
    internal const float FirstBandRadius = 0.76f, LastBandRadius = 1.42f;
    internal const float BandAlpha = 0.026f;

    /// <summary>The wash and the edge darkening together, as one gradient over the screen.</summary>
    public static readonly RadialGradient Gradient = MakeGradient();

    static RadialGradient MakeGradient()
    {
        // stop k lies half a step before the k-th layer's edge (k = 0 inside them all) and holds the wash under k layers
        float step = (LastBandRadius - FirstBandRadius) / (Bands - 1);
        var stops = new (float, Color)[Bands + 1];
        for (int k = 0; k <= Bands; k++) stops[k] = (FirstBandRadius + (k - 0.5f) * step, Layered(k));
        return new RadialGradient(stops);
    }

    /// <summary>The wash with <paramref name="layers"/> edge layers over it, as one colour and alpha.</summary>
    internal static Color Layered(int layers)
    {
        float through = MathF.Pow(1f - BandAlpha, layers); // what the edge layers let through
        float alpha = 1f - (1f - WashColor.a) * through;
        float Channel(float wash, float edge) => (wash * WashColor.a * through + edge * (1f - through)) / alpha;
        return new Color(Channel(WashColor.r, EdgeColor.r), Channel(WashColor.g, EdgeColor.g), Channel(WashColor.b, EdgeColor.b), alpha);
    }

    /// <summary>
    /// The clock's place: the gap in the HUD's top row between the magazine (28 to 368 from the left of the 720
    /// wide reference) and the money (36 from the right, 236 wide), at their height.
    /// </summary>
    const float ClockX = 52f, ClockY = -74f, ClockSize = 64f;

    /// <summary>Adds the look to the game scene.</summary>
    public static void BuildForGameScene() => Build();

    public static SlowMotionLook Build()
    {
        using (Scene.Building())
        {
            var root = UiKit.Canvas(Name, SortingOrder);
            var canvas = root.GetComponent<Canvas>()!;
            var group = root.AddComponent<CanvasGroup>();
            group.blocksRaycasts = false;
            group.interactable = false;
            group.alpha = 0f;

            var fill = UiKit.Fill("Look", root.transform);

            var shade = new SceneObject("Shade", fill.transform) { layer = Layers.UI }.AddComponent<GradientImage>();
            shade.gradient = Gradient;
            shade.raycastTarget = false;
            shade.rectTransform.Stretch();

            var (clock, hand) = BuildClock(fill.transform);

            var look = root.AddComponent<SlowMotionLook>();
            look.canvas = canvas;
            look.group = group;
            look.clock = clock;
            look.clockHand = hand;
            return look;
        }
    }

    /// <summary>
    /// A small clock in the HUD's top row, between the magazine and the money: a dark disc, a light rim, four ticks
    /// and a hand that turns at the game's pace.
    /// </summary>
    static (Transform clock, Transform hand) BuildClock(Transform parent)
    {
        var holder = UiKit.Rect("Clock", parent);
        holder.SetAnchored(0.5f, 1f, new Vector2(ClockX, ClockY), new Vector2(ClockSize, ClockSize));
        var disc = UiKit.Image("Face", holder.transform, Sprite.circle, UiKit.Pill);
        disc.rectTransform.Stretch();
        var rim = UiKit.Image("Rim", holder.transform, Sprite.Ring(0.16f), UiKit.Paper.WithAlpha(0.9f));
        rim.rectTransform.Stretch(3, 3, 3, 3);
        var shadow = rim.sceneObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0f, 0f, 0f, 0.3f);
        shadow.effectDistance = new Vector2(0f, -3f);
        for (int k = 0; k < 4; k++)
        {
            var tick = UiKit.Rect("Tick", holder.transform);
            tick.SetAnchored(0.5f, 0.5f, Vector2.Zero, new Vector2(ClockSize, ClockSize));
            tick.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, k * MathF.PI / 2f);
            var mark = UiKit.Image("Mark", tick.transform, null, UiKit.Paper.WithAlpha(0.8f));
            mark.rectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(5f, 8f));
        }
        // the hand: pivot at the centre of the clock, pointing up
        var hand = UiKit.Rect("Hand", holder.transform);
        hand.SetAnchored(0.5f, 0.5f, Vector2.Zero, new Vector2(0f, 0f));
        var blade = UiKit.Image("Blade", hand.transform, Sprite.RoundedRect(3f), UiKit.Gold);
        blade.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), new Vector2(0f, -5f), new Vector2(7f, 27f));
        var hub = UiKit.Image("Hub", holder.transform, Sprite.circle, UiKit.Gold);
        hub.rectTransform.SetAnchored(0.5f, 0.5f, Vector2.Zero, new Vector2(13f, 13f));
        return (holder.transform, hand.transform);
    }
}
