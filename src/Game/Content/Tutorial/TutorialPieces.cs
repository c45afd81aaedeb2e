using System.Numerics;
using System.Text.Json;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Puzzles;
using StandardAssets;

namespace QuarterTime.Game.Content.Tutorial;

/// <summary>
/// The tutorial of a level: its enemies, in the order the hands point at them (the first two are the tutorial's
/// first and second), and the lesson line its panel shows for each step.
/// </summary>
public sealed class TutorialProps
{
    public List<string> enemies = new();
    public readonly Dictionary<TutorialStep, string> captions = new();

    /// <summary>The lesson lines when the level gives none, by the key that replaces each.</summary>
    public static readonly (string key, TutorialStep step, string text)[] DefaultCaptions =
    [
        ("shooting", TutorialStep.Shooting, "TAP AN ENEMY TO SHOOT IT"),
        ("explosive", TutorialStep.Explosive, "SHOOT THE BARREL!"),
        ("buttons", TutorialStep.Buttons, "SHOOT THE BUTTONS IN THE CODE'S ORDER"),
        ("ulti", TutorialStep.Ulti, "TAP THE ULTIMATE!"),
    ];

    /// <summary>Most characters of a lesson line.</summary>
    public const int MaxCaption = 80;

    public static TutorialProps Read(JsonNode n, LevelReadContext c)
    {
        var p = new TutorialProps();
        int i = 0;
        foreach (var e in n.Array("enemies"))
        {
            if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } name) p.enemies.Add(name);
            else n.Fault($"enemies[{i}] must be the name of an enemy of the level");
            i++;
        }
        foreach (var (key, step, text) in DefaultCaptions)
        {
            string s = n.String(key, text);
            if (s.Length > MaxCaption) n.Fault(key, $"is {s.Length} characters long; a lesson line has at most {MaxCaption}");
            p.captions[step] = s;
        }
        return p;
    }
}

/// <summary>The glass hint: the pane it is about, its trigger volume, and whether it is never shown.</summary>
public sealed class GlassHintProps
{
    public string glass = "";
    public Vector3 size;
    public bool hidden;

    public static readonly Vector3 DefaultSize = new(1f, 4f, 4f);

    public static GlassHintProps Read(JsonNode n, LevelReadContext c)
    {
        var p = new GlassHintProps
        {
            glass = n.String("glass", "", required: true),
            size = n.Vector3("size", DefaultSize),
            hidden = n.Bool("hidden", false),
        };
        if (p.size.X <= 0 || p.size.Y <= 0 || p.size.Z <= 0) n.Fault("size", "must be above 0 on every axis");
        else if (p.size.X > PuzzleSpotProps.MaxSize || p.size.Y > PuzzleSpotProps.MaxSize || p.size.Z > PuzzleSpotProps.MaxSize)
            n.Fault("size", $"is at most {PuzzleSpotProps.MaxSize:0} on every axis");
        return p;
    }
}

/// <summary>
/// The tutorial's pieces: its operations for the path triggers, its content rules, and the builders of the
/// <c>tutorial</c> object (the <see cref="TutorialScript"/>, its instruction panel and the hands over its enemies)
/// and of the <c>glassHint</c> object (a <see cref="TutorialGlassScript"/> with its hand and tap prompt).
/// </summary>
public static class TutorialPieces
{
    public const string TypeName = "tutorial";
    public const string GlassHintType = "glassHint";
    public const string PanelName = "Tutorial Panel";
    public const string MarkerPrefix = "Tutorial Marker ";

    /// <summary>The operations a path trigger may call, each a step of the tutorial.</summary>
    public static readonly (string name, Action<TutorialScript> step, string description)[] Steps =
    [
        ("ShowShooting", t => t.ShowShooting(), "tutorial: a moment in, time slows to 0.15, the shooting lesson and a hand over the first tutorial enemy"),
        ("ShowExplosive", t => t.ShowExplosive(), "tutorial: time slows to 0.15 and the barrel lesson comes up, unless the stage is cleared"),
        ("ShowButtons", t => t.ShowButtons(), "tutorial: the door lesson comes up and goes down 3 seconds later"),
        ("ShowUlti", t => t.ShowUlti(), "tutorial: the ultimate button lights up, time slows to 0.15 and the ultimate lesson comes up"),
        ("CloseUlti", t => t.CloseUlti(), "tutorial: the lesson panel goes down"),
    ];

    public static void RegisterOperations()
    {
        foreach (var (name, step, description) in Steps)
        {
            var call = step;
            LevelOperations.Register(name, LevelArgKind.None, (l, _) => { if (Find(l) is TutorialScript t) call(t); }, description);
        }
    }

    public static bool IsStep(string op)
    {
        foreach (var s in Steps) if (s.name == op) return true;
        return false;
    }

    /// <summary>The tutorial of this level, if it has one.</summary>
    static TutorialScript? Find(LevelRoot level)
    {
        var t = TutorialScript.Instance;
        if (t != null && !t.destroyed && t.transform.IsChildOf(level.transform)) return t;
        return level.sceneObject.GetComponentInChildren<TutorialScript>(includeInactive: true);
    }

    // ------------------------------------------------------------------ rules

    /// <summary>
    /// A level has at most one tutorial; its steps and its enemies need it; each name it lists is an enemy of the
    /// level, once; and a glass hint names a glass pane of the level.
    /// </summary>
    public static void Check(LevelData level, LevelRuleReport report)
    {
        var tutorials = level.OfType(TypeName).ToList();
        if (tutorials.Count > 1)
            report.Fault(tutorials[1].label, $"a level has at most one tutorial; this one has {tutorials.Count}");
        if (tutorials.Count == 0)
        {
            foreach (var t in level.triggers)
                foreach (var b in t.bindings)
                    if (IsStep(b.name))
                        report.Fault(t.label, $"calls the tutorial step {b.name}, but the level has no tutorial (an object of type \"{TypeName}\")");
        }
        var enemies = new HashSet<string>(level.OfType("enemy").Select(o => o.name), StringComparer.Ordinal);
        foreach (var t in tutorials)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var name in t.Props<TutorialProps>().enemies)
            {
                if (!enemies.Contains(name)) report.Fault(t.label, $"enemies names \"{name}\", which is no enemy of the level");
                else if (!seen.Add(name)) report.Fault(t.label, $"enemies names \"{name}\" twice; list each tutorial enemy once");
            }
        }
        var panes = new HashSet<string>(level.OfType("glass").Select(o => o.name), StringComparer.Ordinal);
        foreach (var h in level.OfType(GlassHintType))
        {
            string pane = h.Props<GlassHintProps>().glass;
            if (!panes.Contains(pane)) report.Fault(h.label, $"glass names \"{pane}\", which is no glass pane of the level");
        }
    }

    // ------------------------------------------------------------------ builders

    static SceneObject Place(LevelObjectData o, LevelBuildContext c)
    {
        var obj = new SceneObject(o.name, c.root.transform);
        obj.transform.position = c.root.transform.TransformPoint(o.position);
        obj.transform.localRotation = MathX.Euler(o.rotation);
        obj.transform.localScale = o.scale;
        return obj;
    }

    /// <summary>The tutorial: its script, the instruction panel (in the game panel when there is one) and a marker per enemy.</summary>
    public static SceneObject Build(LevelObjectData o, TutorialProps p, LevelBuildContext c)
    {
        var obj = Place(o, c);
        var script = obj.AddComponent<TutorialScript>();
        foreach (var (step, text) in p.captions) script.captions[(int)step] = text;
        BuildPanel(obj.transform, script);

        var markers = new List<TutorialObjectScript>();
        foreach (var enemy in p.enemies)
        {
            var m = BuildMarker(obj.transform, enemy);
            var place = m.sceneObject.AddComponent<TutorialMarkerPlacement>();
            place.level = c.level;
            place.enemyName = enemy;
            markers.Add(m);
        }
        if (markers.Count > 0) script.firstObj = markers[0];
        if (markers.Count > 1) script.secondObj = markers[1];
        return obj;
    }

    /// <summary>Size of the panel in canvas units, and how far below the top of the screen its middle sits.</summary>
    public static readonly Vector2 PanelSize = new(640f, 150f);
    public const float PanelY = -390f;
    /// <summary>Where the door lesson's panel stands instead: low on the screen, clear of the code board and the buttons.</summary>
    public const float LowPanelY = 250f;
    static readonly Color PanelColor = new(0.07f, 0.08f, 0.16f, 0.78f);

    static void BuildPanel(Transform owner, TutorialScript script)
    {
        // in the game panel the lesson shows during level play only, over the HUD; otherwise on a canvas of its own
        var gamePanel = SceneObject.FindIncludingInactive(HudTemplate.GamePanelName);
        Transform parent;
        if (gamePanel != null) parent = gamePanel.transform;
        else
        {
            var canvas = UiKit.Canvas("Tutorial Canvas", 25);
            canvas.transform.SetParent(owner, worldPositionStays: false);
            parent = UiKit.Fill("Tutorial Root", canvas.transform).transform;
        }

        var holder = UiKit.Rect(PanelName, parent);
        holder.SetAnchored(0.5f, 1f, new Vector2(0f, PanelY), PanelSize);
        // pictures and texts only: the panel never takes a tap from the game
        var back = UiKit.Image("Lesson Back", holder.transform, Sprite.RoundedRect(34f, shading: 0.12f), PanelColor);
        back.rectTransform.Stretch();
        var sh = back.sceneObject.AddComponent<Shadow>();
        sh.effectColor = new Color(0, 0, 0, 0.28f);
        sh.effectDistance = new Vector2(0, -8);
        var rim = UiKit.Image("Lesson Rim", holder.transform, Sprite.RoundedRect(34f), UiKit.Gold.WithAlpha(0.9f));
        rim.rectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(-60, 6));
        var icon = UiKit.Image("Lesson Hand", holder.transform, Sprite.hand, UiKit.Paper);
        icon.rectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(22, 4), new Vector2(96, 96));
        icon.preserveAspect = true;
        var caption = UiKit.Label("Lesson", holder.transform, "", 44, UiKit.Paper);
        caption.rectTransform.Stretch(128, 34, 24, 16);
        var line = UiKit.Label("Lesson Text", holder.transform, "", 30, UiKit.Gold);
        line.rectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0f), new Vector2(52, 16), new Vector2(-152, 36));
        holder.transform.localScale = Vector3.Zero;

        foreach (var (_, step, _) in TutorialProps.DefaultCaptions)
            script.panelPlaces[(int)step] = step == TutorialStep.Buttons ? new Vector2(0f, LowPanelY) : new Vector2(1f, PanelY);
        script.tutorialTextHolder = holder.sceneObject;
        script.captionText = caption;
        script.tutorialText = line;
    }

    /// <summary>World units per canvas unit of the hands and the tap prompt.</summary>
    public const float WorldScale = 0.0105f;
    /// <summary>How high over an enemy's feet its hand floats.</summary>
    public const float HandHeight = Characters.CharacterRig.Height + 2.1f;

    static TutorialObjectScript BuildMarker(Transform owner, string enemy)
    {
        var marker = new SceneObject(MarkerPrefix + enemy, owner);
        var hand = HandPicture(marker.transform, "Hand", pointDown: true, out var bob);
        var script = marker.AddComponent<TutorialObjectScript>();
        script.hand = hand;
        script.bob = bob;
        return script;
    }

    /// <summary>
    /// A hand on a small canvas in the world, its scale zero until it is shown: an outlined white hand over a soft
    /// golden glow, pointing down (or up). <paramref name="bob"/> is the picture inside that may float.
    /// </summary>
    static SceneObject HandPicture(Transform parent, string name, bool pointDown, out RectTransform bob)
    {
        // the root is what grows and shrinks; the canvas under it gives the picture its size in the world
        var root = new SceneObject(name, parent);
        var canvasObj = new SceneObject("Canvas", root.transform);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.sortingOrder = 3;
        canvasObj.GetComponent<RectTransform>()!.sizeDelta = new Vector2(160f, 160f);
        canvasObj.transform.localScale = new Vector3(WorldScale);
        var inner = UiKit.Fill("Picture", canvasObj.transform);
        bob = inner;
        var glow = UiKit.Image("Glow", inner.transform, Sprite.circle, UiKit.Gold.WithAlpha(0.35f));
        glow.rectTransform.Stretch(-10, -10, -10, -10);
        var img = UiKit.Image("Hand", inner.transform, Sprite.hand, UiKit.Paper);
        img.rectTransform.Stretch(8, 8, 8, 8);
        img.preserveAspect = true;
        if (pointDown) img.transform.localRotation = MathX.Euler(0f, 0f, 180f);
        root.transform.localScale = Vector3.Zero;
        return root;
    }

    /// <summary>How far before the pane (toward the runner) its hand and prompt stand, so they stay on screen.</summary>
    const float HintLead = 1.3f;

    /// <summary>The glass hint: its trigger volume here, and its hand and tap prompt over the pane it names.</summary>
    public static SceneObject BuildGlassHint(LevelObjectData o, GlassHintProps p, LevelBuildContext c)
    {
        var obj = Place(o, c);
        LevelPhysics.AddBox(obj, new Vector3(0f, p.size.Y * 0.5f, 0f), p.size, trigger: true);
        var hint = obj.AddComponent<TutorialGlassScript>();
        hint.glassTutorialShow = p.hidden;

        // over the pane's middle, a little toward the camera so the glass never hides it
        var pane = c.level.data?.objects.FirstOrDefault(g => g.type == "glass" && g.name == p.glass);
        float height = pane?.properties is GlassProps gp ? gp.size.Y : 4f;
        Vector3 at = c.root.transform.TransformPoint(pane?.position ?? o.position);

        var hand = HandPicture(obj.transform, o.name + " Hand", pointDown: true, out _);
        hand.transform.position = at + new Vector3(-HintLead, height * 0.5f + 1.1f, -2.4f);
        hand.transform.localScale = Vector3.Zero;

        var tapRoot = new SceneObject(o.name + " Tap", obj.transform);
        var canvas = tapRoot.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.sortingOrder = 3;
        tapRoot.GetComponent<RectTransform>()!.sizeDelta = new Vector2(420f, 100f);
        tapRoot.transform.position = at + new Vector3(-HintLead, height + 0.9f, -2.4f);
        tapRoot.transform.localScale = new Vector3(WorldScale);
        var tap = UiKit.Label("Tap Text", tapRoot.transform, "TAP THE GLASS!", 64, UiKit.Paper);
        tap.rectTransform.Stretch();

        hint.hand = hand;
        hint.tapText = tap;
        hint.glassName = p.glass;
        hint.level = c.level;
        return obj;
    }
}

/// <summary>
/// Puts a tutorial marker over its enemy once the whole level is built (the enemy may come after the tutorial in
/// the level file): the marker takes the enemy and floats its hand over the enemy's head.
/// </summary>
public sealed class TutorialMarkerPlacement : Component
{
    public LevelRoot? level;
    public string enemyName = "";

    protected override void Awake()
    {
        var marker = GetComponent<TutorialObjectScript>();
        var target = level?.Named(enemyName);
        var enemy = target?.GetComponent<EnemyScript>();
        if (marker != null && enemy != null)
        {
            marker.enemy = enemy;
            transform.position = enemy.transform.position;
            if (marker.hand != null)
            {
                marker.hand.transform.localPosition = new Vector3(0f, TutorialPieces.HandHeight, 0f);
                marker.hand.transform.rotation = Quaternion.Identity;
            }
        }
    }
}
