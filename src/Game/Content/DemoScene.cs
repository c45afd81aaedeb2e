/*
 * Sets up a demo scene wholly in code and animates it with three small components. Register files
 * Build under its index and name; Build then sets the sky and fog and creates the camera, sun,
 * props, figures and particle systems, with BuildUi last because it needs the confetti system.
 * Shape and Caster place the world props, while Label and Outline do the same job for text. At run
 * time Spinner turns objects, and PlayEvery and DemoButton both start the same confetti system,
 * one on a timer and one on a tap, without knowing of each other.
 */
using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game.Content;

/// <summary>
/// A small scene that shows the engine's pieces working together: a lit ground, shapes, two stick figures,
/// a glass pane, something spinning, a trail, and a burst of confetti every couple of seconds.
/// </summary>
public static class DemoScene
{
    public const int BuildIndex = 100;
    public const string Name = "Demo";

    public static void Register() => Scene.Register(BuildIndex, Name, Build);

    /// <summary>
    /// Makes a new material on every call, so shapes share one only when they are given the same
    /// variable; the two "Tree" cones below each have their own.
    /// </summary>
    static Material Mat(string hex, string name) => new(Color.FromHex(hex), name);

    static void Build()
    {
        RenderSettings.skyTopColor = Color.FromHex("#5AB4FF");
        RenderSettings.skyBottomColor = Color.FromHex("#DFF3FF");
        RenderSettings.ambientLight = new Color(0.66f, 0.68f, 0.78f);
        // The farthest standing prop, the pillar at z = 13, is about 23 units from the camera, so
        // the fog starts behind the props and fades only the far road and ground.
        RenderSettings.fogStartDistance = 25f;
        RenderSettings.fogEndDistance = 90f;

        var camObj = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        // Place the camera before aiming it, since LookAt works from the current position. From
        // here the view drops 4 units over 12.5, about 18 degrees downward.
        camObj.transform.position = new Vector3(0f, 5.2f, -9.5f);
        camObj.transform.LookAt(new Vector3(0f, 1.2f, 3f));

        var sunObj = new SceneObject("Sun");
        var sun = sunObj.AddComponent<Light>();
        sun.color = new Color(1f, 0.97f, 0.92f);
        sun.intensity = 1.05f;
        sunObj.transform.eulerAngles = new Vector3(50f, -35f, 0f);

        var ground = Mat("#8FD694", "Ground");
        var road = Mat("#F4E3C1", "Road");
        var player = Mat("#2F80ED", "Player");
        var enemy = Mat("#EB5757", "Enemy");
        var barrel = Mat("#F2994A", "Barrel");
        var gold = Mat("#F2C94C", "Gold");
        var purple = Mat("#9B51E0", "Portal");
        var glass = new Material(new Color(0.7f, 0.9f, 1f, 0.3f), "Glass") { doubleSided = true };

        // the ground, and a road along the run
        Shape("Ground", MeshKind.Plane, ground, new Vector3(0, 0, 40), new Vector3(30f, 1f, 30f)).receiveShadows = true;
        // The box is 0.1 high and centred at 0.05, so its top lies at y = 0.1, the height at which
        // both stick figures put their feet. It runs from z = -20 to z = 40.
        Shape("Road", MeshKind.Box, road, new Vector3(0, 0.05f, 10), new Vector3(3.2f, 0.1f, 60f)).receiveShadows = true;
        Shape("Step", MeshKind.Box, road, new Vector3(-2.6f, 0.3f, 4.5f), new Vector3(1.6f, 0.6f, 1.6f)).receiveShadows = true;

        // shapes around the road
        Caster("Barrel", MeshKind.Cylinder, barrel, new Vector3(2.6f, 0.6f, 2.5f), new Vector3(0.8f, 0.6f, 0.8f));
        // Each cylinder here has a centre height equal to its y scale, while the cones sit at half
        // of theirs. Change both numbers together when resizing, or the shape sinks or floats.
        Caster("Barrel", MeshKind.Cylinder, barrel, new Vector3(3.3f, 0.6f, 3.6f), new Vector3(0.8f, 0.6f, 0.8f));
        // Stands on the step, whose top is at 0.6: half of the crate's 0.9 added to that gives
        // 1.05.
        Caster("Crate", MeshKind.Box, Mat("#BB6BD9", "Crate"), new Vector3(-2.6f, 1.05f, 4.5f), new Vector3(0.9f, 0.9f, 0.9f));
        Caster("Ball", MeshKind.Sphere, gold, new Vector3(-1.9f, 0.45f, 1.5f), new Vector3(0.9f));
        Caster("Cone", MeshKind.Cone, Mat("#27AE60", "Tree"), new Vector3(-3.6f, 1.0f, 8f), new Vector3(1.4f, 2f, 1.4f));
        Caster("Cone", MeshKind.Cone, Mat("#27AE60", "Tree"), new Vector3(3.8f, 1.2f, 10f), new Vector3(1.6f, 2.4f, 1.6f));
        Caster("Pillar", MeshKind.Cylinder, Mat("#56CCF2", "Pillar"), new Vector3(-3.4f, 1.5f, 13f), new Vector3(0.7f, 1.5f, 0.7f));

        // something spinning: a gem over a plinth
        Caster("Plinth", MeshKind.Cylinder, Mat("#FFFFFF", "Plinth"), new Vector3(2.4f, 0.25f, 6.5f), new Vector3(1.1f, 0.25f, 1.1f));
        var gem = Shape("Gem", MeshKind.Box, purple, new Vector3(2.4f, 1.6f, 6.5f), new Vector3(0.7f));
        gem.material.emission = new Color(0.12f, 0.02f, 0.2f);
        var spin = gem.sceneObject.AddComponent<Spinner>();
        spin.degreesPerSecond = new Vector3(40f, 90f, 25f);
        // The gem's centre swings between y = 1.35 and 1.85. A corner of the 0.7 cube is about
        // 0.61 from the centre, so even at the lowest point the turning gem clears the plinth.
        spin.bob = 0.25f;
        var gemShadow = gem.sceneObject.AddComponent<BlobShadow>();
        gemShadow.radius = 0.55f;

        // the runner and an enemy
        StickFigure("Player", player, new Vector3(0f, 0.1f, 1f), 0f);
        // The half turn makes the enemy look down the road toward the player, who faces +z.
        StickFigure("Enemy", enemy, new Vector3(0.6f, 0.1f, 9f), 180f);

        // a glass pane across the road
        Shape("Glass", MeshKind.Box, glass, new Vector3(0f, 1.3f, 5.5f), new Vector3(3f, 2.6f, 0.08f));
        // The pane ends at x = -1.5 and this post covers -1.61 to -1.49, so the two overlap
        // slightly and leave no gap at the edge.
        Shape("Glass frame", MeshKind.Box, Mat("#E0E0E0", "Frame"), new Vector3(-1.55f, 1.3f, 5.5f), new Vector3(0.12f, 2.7f, 0.14f));
        Shape("Glass frame", MeshKind.Box, Mat("#E0E0E0", "Frame"), new Vector3(1.55f, 1.3f, 5.5f), new Vector3(0.12f, 2.7f, 0.14f));

        // a ball circling the scene with a trail behind it
        var orbit = new SceneObject("Orbit");
        orbit.transform.position = new Vector3(0f, 2.4f, 3.5f);
        // The pivot only turns, because bob stays 0. At 120 degrees a second the comet goes round
        // once in three seconds.
        orbit.AddComponent<Spinner>().degreesPerSecond = new Vector3(0f, 120f, 0f);
        var comet = Shape("Comet", MeshKind.Sphere, gold, Vector3.Zero, new Vector3(0.3f));
        comet.transform.SetParent(orbit.transform, false);
        // Replaces the zero position given to Shape. The offset from the pivot is the radius of
        // the circle.
        comet.transform.localPosition = new Vector3(1.8f, 0f, 0f);
        comet.material.emission = new Color(0.3f, 0.2f, 0f);
        var trail = comet.sceneObject.AddComponent<TrailRenderer>();
        // Half a second covers 60 degrees of the circle, a tail of about 1.9 units.
        trail.time = 0.5f;
        trail.startWidth = 0.22f;
        trail.startColor = Color.FromHex("#FFE08A");
        trail.endColor = new Color(1f, 0.5f, 0.3f, 0f);

        // confetti bursting over the enemy now and then, and a slow sparkle over the gem
        var confetti = new SceneObject("Confetti");
        confetti.transform.position = new Vector3(0.6f, 2.2f, 9f);
        // Pitching by -90 degrees turns local +z to point straight up, so the cone throws the
        // confetti upward.
        confetti.transform.eulerAngles = new Vector3(-90f, 0f, 0f);
        var burst = confetti.AddComponent<ParticleSystem>();
        // Nothing plays on its own here: PlayEvery and the button decide when a burst starts.
        burst.playOnAwake = false;
        burst.shape = ParticleShape.Cone;
        burst.shapeAngle = 40f;
        burst.burstCount = 60;
        burst.startSpeed = new MinMax(3f, 7f);
        burst.startLifetime = new MinMax(0.9f, 1.6f);
        burst.startSize = new MinMax(0.12f, 0.22f);
        burst.startColor = Color.FromHex("#FF5E9C");
        burst.startColorMax = Color.FromHex("#FFD166");
        burst.gravityModifier = 0.8f;
        burst.drag = 0.6f;
        burst.renderMode = ParticleRenderMode.Mesh;
        burst.particleMesh = MeshKind.Box;
        burst.startRotationSpeed = new MinMax(180f, 540f);
        burst.sizeOverLifetime = new LifetimeCurve(1f, 1f, 0.2f, 0.7f);
        burst.colorOverLifetimeEnd = Color.White;
        // The interval is longer than the longest particle life of 1.6 seconds, so one timed burst
        // has died out before the next.
        confetti.AddComponent<PlayEvery>().interval = 2f;

        var sparkle = new SceneObject("Sparkle");
        // A separate object at the gem's resting centre, not its child, so the emitter takes on
        // none of the gem's spin, bob or scale.
        sparkle.transform.position = new Vector3(2.4f, 1.6f, 6.5f);
        var glow = sparkle.AddComponent<ParticleSystem>();
        glow.loop = true;
        glow.burstCount = 0;
        // With no burst, the steady rate alone feeds the glow: 14 a second living 1.1 seconds on
        // average keeps about 15 particles alive.
        glow.rateOverTime = 14f;
        glow.shapeRadius = 0.5f;
        glow.startSpeed = new MinMax(0.2f, 0.8f);
        glow.startLifetime = new MinMax(0.8f, 1.4f);
        glow.startSize = new MinMax(0.15f, 0.35f);
        glow.startColor = Color.FromHex("#E3C6FF");
        glow.additive = true;
        glow.sizeOverLifetime = new LifetimeCurve(0.2f, 1f, 0f, 0.3f);
        glow.gravityModifier = -0.05f;

        BuildUi(burst);
    }

    /// <summary>A title with outline and shadow, and a button that changes colour and text and bursts the confetti when tapped.</summary>
    static void BuildUi(ParticleSystem confetti)
    {
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        // The sizes and offsets below are measured on this 720 by 1280 layout; the 0.5 weighs
        // width and height equally when the screen has another shape.
        scaler.referenceResolution = new Vector2(720f, 1280f);
        scaler.matchWidthOrHeight = 0.5f;

        var title = Label(canvasObj.transform, "Title", "QUARTER TIME", 76, Color.White);
        // Anchored at the top centre, so a negative y moves down into the screen; the button hangs
        // on the bottom edge and uses a positive one.
        title.rectTransform.SetAnchored(0.5f, 1f, new Vector2(0f, -70f), new Vector2(700f, 120f));
        Outline(title, Color.FromHex("#1B3A6B"), 4f);
        var subtitle = Label(canvasObj.transform, "Subtitle", "engine demo", 40, Color.FromHex("#FFE08A"));
        subtitle.rectTransform.SetAnchored(0.5f, 1f, new Vector2(0f, -180f), new Vector2(600f, 60f));
        Outline(subtitle, Color.FromHex("#1B3A6B"), 3f);

        var buttonObj = new SceneObject("Button", canvasObj.transform);
        var face = buttonObj.AddComponent<Image>();
        face.sprite = Sprite.RoundedRect(36f, shading: 0.25f);
        // The colour for zero taps, so the first tap visibly moves on to the next.
        face.color = DemoButton.Colors[0];
        face.rectTransform.SetAnchored(0.5f, 0f, new Vector2(0f, 150f), new Vector2(440f, 130f));
        var shadow = buttonObj.AddComponent<Shadow>();
        shadow.effectColor = new Color(0f, 0f, 0f, 0.3f);
        shadow.effectDistance = new Vector2(0f, -8f);
        var button = buttonObj.AddComponent<Button>();
        var label = Label(buttonObj.transform, "Label", "TAP ME", 56, Color.White);
        label.rectTransform.Stretch(24f, 10f, 24f, 10f);
        // Overrides the overflow set by Label. The text grows as taps are counted, so it must stay
        // within the button, shrinking from size 56 to no less than 20.
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 20;
        label.resizeTextMaxSize = 56;
        Outline(label, new Color(0f, 0f, 0f, 0.45f), 3f);

        var demo = buttonObj.AddComponent<DemoButton>();
        demo.face = face;
        demo.label = label;
        demo.confetti = confetti;
        button.onClick.AddListener(demo.Clicked);
    }

    static Text Label(Transform parent, string name, string content, int size, Color color)
    {
        var o = new SceneObject(name, parent);
        var t = o.AddComponent<Text>();
        t.text = content;
        t.fontSize = size;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    /// <summary>
    /// Adds two new components on each call, so call it once per text. The shadow falls twice the
    /// outline's width: a width of 4 gives an outline offset of (4, -4) and a shadow 8 below.
    /// </summary>
    static void Outline(Text t, Color color, float width)
    {
        var o = t.sceneObject.AddComponent<Outline>();
        o.effectColor = color;
        o.effectDistance = new Vector2(width, -width);
        var s = t.sceneObject.AddComponent<Shadow>();
        s.effectColor = new Color(0f, 0f, 0f, 0.35f);
        s.effectDistance = new Vector2(0f, -width * 2f);
    }

    /// <summary>
    /// Returns the renderer so that callers can set shadow flags or reach the object to add
    /// components.
    /// </summary>
    static MeshRenderer Shape(string name, MeshKind kind, Material mat, Vector3 position, Vector3 scale)
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        o.transform.localScale = scale;
        return MeshRenderer.Add(o, kind, mat);
    }

    /// <summary>
    /// The gem and the stick figures do not come through here; they carry a BlobShadow.
    /// </summary>
    static MeshRenderer Caster(string name, MeshKind kind, Material mat, Vector3 position, Vector3 scale)
    {
        var r = Shape(name, kind, mat, position, scale);
        r.castShadows = true;
        return r;
    }

    /// <summary>A stick figure of capsules and a sphere head, standing on <paramref name="feet"/>, with a blob shadow.</summary>
    static void StickFigure(string name, Material mat, Vector3 feet, float yaw)
    {
        var root = new SceneObject(name);
        root.transform.position = feet;
        root.transform.eulerAngles = new Vector3(0, yaw, 0);
        var shadow = root.AddComponent<BlobShadow>();
        shadow.radius = 0.45f;
        shadow.opacity = 0.4f;

        // Captures root and mat, so the pieces share one material and are placed relative to the
        // feet.
        void Part(string part, MeshKind kind, Vector3 local, Vector3 scale, Vector3 euler)
        {
            var o = new SceneObject(part, root.transform);
            o.transform.localPosition = local;
            o.transform.localEulerAngles = euler;
            o.transform.localScale = scale;
            MeshRenderer.Add(o, kind, mat);
        }

        // Heights stack up from the feet: the legs reach about 0.84, the body runs from there to
        // 1.52, and the head starts at 1.57. Moving one piece means moving those above it.
        Part("Head", MeshKind.Sphere, new Vector3(0, 1.78f, 0), new Vector3(0.42f), Vector3.Zero);
        Part("Body", MeshKind.Capsule, new Vector3(0, 1.18f, 0), new Vector3(0.26f, 0.34f, 0.26f), Vector3.Zero);
        Part("Left arm", MeshKind.Capsule, new Vector3(-0.28f, 1.2f, 0), new Vector3(0.12f, 0.3f, 0.12f), new Vector3(0, 0, -28f));
        // The -60 degree pitch swings the lower end forward, so this hand reaches ahead of the
        // body.
        Part("Right arm", MeshKind.Capsule, new Vector3(0.3f, 1.28f, 0.12f), new Vector3(0.12f, 0.3f, 0.12f), new Vector3(-60f, 0, 20f));
        // The legs tilt in mirror image: tops lean inward and feet spread, each by 0.42 × sin 8°,
        // about 0.06.
        Part("Left leg", MeshKind.Capsule, new Vector3(-0.12f, 0.42f, 0), new Vector3(0.14f, 0.42f, 0.14f), new Vector3(0, 0, -8f));
        Part("Right leg", MeshKind.Capsule, new Vector3(0.12f, 0.42f, 0), new Vector3(0.14f, 0.42f, 0.14f), new Vector3(0, 0, 8f));
    }

    /// <summary>Turns its object steadily about its own axes and, if asked, bobs it up and down.</summary>
    public sealed class Spinner : Component
    {
        public Vector3 degreesPerSecond = new(0, 90, 0);
        /// <summary>
        /// Height of the swing to either side of the start position; 0 leaves the position
        /// untouched.
        /// </summary>
        public float bob;
        /// <summary>
        /// In radians per second, so 2 gives a full swing about every 3.1 seconds.
        /// </summary>
        public float bobSpeed = 2f;
        Vector3 _home;
        float _t;

        /// <summary>
        /// Read once at the start, after Build has placed the object. While bobbing, a later move
        /// from elsewhere is overwritten on the next frame.
        /// </summary>
        protected override void Start() => _home = transform.localPosition;

        protected override void Update()
        {
            transform.Rotate(degreesPerSecond * Time.deltaTime);
            if (bob != 0f)
            {
                _t += Time.deltaTime;
                // Computed from the fixed home instead of added to the last position, so errors do
                // not build up. The clock starts at 0, where the sine is 0, so there is no jump at
                // first.
                transform.localPosition = _home + new Vector3(0, MathF.Sin(_t * bobSpeed) * bob, 0);
            }
        }
    }

    /// <summary>The demo button: each tap moves it to the next colour, counts the taps on its label and bursts the confetti.</summary>
    public sealed class DemoButton : Component
    {
        /// <summary>
        /// BuildUi shows entry 0 first, and Clicked wraps by the array's length, so colours can be
        /// added here alone.
        /// </summary>
        public static readonly Color[] Colors =
            [Color.FromHex("#FF7A45"), Color.FromHex("#2F80ED"), Color.FromHex("#27AE60"), Color.FromHex("#9B51E0")];
        public Image? face;
        public Text? label;
        public ParticleSystem? confetti;
        public int taps;

        public void Clicked()
        {
            taps++;
            // The first tap picks entry 1; the fourth gives 4 % 4 = 0 and returns to the starting
            // colour.
            if (face != null) face.color = Colors[taps % Colors.Length];
            if (label != null) label.text = taps == 1 ? "TAPPED!" : $"TAPPED \u00D7{taps}";
            // Leaves the PlayEvery timer alone, so a timed burst may follow soon after a tap.
            confetti?.Play();
        }
    }

    /// <summary>Plays the particle system on its object every <see cref="interval"/> seconds.</summary>
    public sealed class PlayEvery : Component
    {
        public float interval = 2f;
        /// <summary>
        /// Used for the first wait only; later waits use the interval.
        /// </summary>
        public float firstDelay = 0.3f;
        ParticleSystem? _ps;
        float _next;

        protected override void Start()
        {
            _ps = GetComponent<ParticleSystem>();
            _next = firstDelay;
        }

        protected override void Update()
        {
            _next -= Time.deltaTime;
            // Without a particle system on the object this returns every frame and nothing plays.
            if (_next > 0f || _ps == null) return;
            // Restarts the full wait and drops any overshoot, so a long frame causes one burst,
            // not several to catch up.
            _next = interval;
            _ps.Play();
        }
    }
}
