/*
 * Reads, registers and builds the trigger volumes that act on the runner: puzzle spots, and
 * upgrade gates with their arch and optional door. RegisterOperations has to run before a gate
 * without an action is read, because the default action is looked up in the operation table.
 * ReadSpot and ReadGate turn a JSON node into PuzzleSpotProps and report content faults, and
 * BuildSpot and BuildGate turn those properties into scene objects. Entering a volume matters
 * through the spot's action event, whose listener invokes the bindings in order. Materials and
 * door controllers are kept in static caches and shared between the pieces built.
 */
using System.Numerics;
using System.Text.Json;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Powerups;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// A puzzle spot or an upgrade gate: a trigger volume on the path with its action (bindings to the spot
/// operations), and for a gate the abilities it offers and whether a door behind it opens on the choice.
/// </summary>
public sealed class PuzzleSpotProps
{
    /// <summary>
    /// X runs along the path, Y is the height and Z lies across the path.
    /// </summary>
    public Vector3 size;
    public bool upgradeArea;
    public Abilities[] powerUps = Array.Empty<Abilities>();
    public List<LevelBinding> action = new();
    /// <summary>A door stands across the path just past the gate and opens when a powerup is chosen.</summary>
    public bool door;

    /// <summary>
    /// Sizes handed to the reader as defaults for a gate and a spot.
    /// </summary>
    public static readonly Vector3 GateSize = new(1.5f, 5f, 6f), SpotSize = new(2f, 4f, 4f);

    /// <summary>
    /// Reads a plain spot. Unlike a gate it has no default action, so a missing "action" is a
    /// fault.
    /// </summary>
    public static PuzzleSpotProps ReadSpot(JsonNode n, LevelReadContext c)
    {
        var p = new PuzzleSpotProps { size = n.Vector3("size", SpotSize) };
        p.action = c.Bindings(n, "action");
        if (!n.Has("action")) n.Fault("needs its \"action\": the operations entering it calls, e.g. [{ \"op\": \"Slowtime\", \"arg\": true }]");
        CheckSize(n, p.size);
        return p;
    }

    /// <summary>
    /// Reads a gate. Reading carries on after a fault, so several mistakes in one gate can be
    /// reported together.
    /// </summary>
    public static PuzzleSpotProps ReadGate(JsonNode n, LevelReadContext c)
    {
        var p = new PuzzleSpotProps { size = n.Vector3("size", GateSize), upgradeArea = true, door = n.Bool("door", false) };
        if (!n.Has("x")) n.Fault("is placed with \"x\" on the path: the runner has to pass through it");
        var list = new List<Abilities>();
        var names = n.Array("powerUps", required: true);
        int i = 0;
        foreach (var e in names)
        {
            // The index advances for refused entries too, so it matches the entry's place in the
            // file, counted from 0.
            string where = $"powerUps[{i++}]";
            // Enum.TryParse also accepts a number written as text, such as "2"; the int.TryParse
            // test refuses that, so abilities must be given by name. Case counts, and None is no
            // offer.
            if (e.ValueKind != JsonValueKind.String || !Enum.TryParse(e.GetString(), ignoreCase: false, out Abilities ab)
                || !Enum.IsDefined(ab) || int.TryParse(e.GetString(), out _) || ab == Abilities.None)
            {
                n.Fault($"{where} must be one of {string.Join(", ", AbilityNames())}");
                continue;
            }
            // A repeated ability is reported but still added to the list.
            if (list.Contains(ab)) n.Fault($"{where} offers {ab} a second time");
            list.Add(ab);
        }
        // Counts the entries as written, refused ones included. The empty case is reported only
        // when the key is present, since a missing key is the business of the required read above.
        if (names.Count > UpgradePopupTemplate.ButtonCount)
            n.Fault("powerUps", $"offers {names.Count} abilities; the upgrade panel has {UpgradePopupTemplate.ButtonCount} buttons");
        else if (names.Count == 0 && n.Has("powerUps")) n.Fault("powerUps", "must offer at least one ability");
        p.powerUps = list.ToArray();
        // A gate with no action of its own gets ActivateMovement(false), the call that stops the
        // runner and shows the buttons. An action that is given replaces this default entirely, so
        // it has to contain the stop itself.
        if (n.Has("action")) p.action = c.Bindings(n, "action");
        else p.action.Add(new LevelBinding { operation = LevelOperations.Find(StopOrStart)!, arg = LevelArg.Bool(false) });
        CheckSize(n, p.size);
        return p;
    }

    static IEnumerable<string> AbilityNames()
    {
        // Leaves None out, so the fault message lists just the names ReadGate accepts.
        foreach (var name in Enum.GetNames<Abilities>()) if (name != nameof(Abilities.None)) yield return $"\"{name}\"";
    }

    /// <summary>The most a spot's volume measures along any axis.</summary>
    public const float MaxSize = 100f;

    static void CheckSize(JsonNode n, Vector3 s)
    {
        // Gives at most one fault for a size: (0, 200, 1) reports only the axis that is not above
        // 0. Exactly MaxSize is allowed.
        if (s.X <= 0 || s.Y <= 0 || s.Z <= 0) n.Fault("size", "must be above 0 on every axis");
        else if (s.X > MaxSize || s.Y > MaxSize || s.Z > MaxSize) n.Fault("size", $"is at most {MaxSize:0} on every axis");
    }

    /// <summary>True when the spot stops the runner (its action calls ActivateMovement(false)).</summary>
    public bool Stops => action.Any(b => b.Is(StopOrStart, false));

    // ------------------------------------------------------------------ operations

    public const string StopOrStart = "ActivateMovement";
    /// <summary>
    /// These strings are the "op" names level files use, so changing one breaks the levels that
    /// call it.
    /// </summary>
    public const string SlowTime = "Slowtime";
    public const string RestartInPuzzle = "PowerupExplode";
    public const string OpenDoor = "OpenPowerupDoor";
    public const string BreakGlass = "BreakGlass";

    /// <summary>The operations a spot's action may call; they act on the spot whose action runs.</summary>
    public static void RegisterOperations()
    {
        // The acting spot is looked up when the operation runs, not when it is registered; with no
        // spot acting, the call does nothing.
        LevelOperations.Register(StopOrStart, LevelArgKind.Bool, (_, a) => PuzzleSpotScript.acting?.ActivateMovement(a.boolValue),
            "puzzle spot: false stops the runner (an upgrade gate then shows its buttons), true sends it on");
        LevelOperations.Register(SlowTime, LevelArgKind.Bool, (_, a) => PuzzleSpotScript.acting?.Slowtime(a.boolValue),
            "puzzle spot: true slows time to a quarter when the runner enters, false ends the puzzle area");
        LevelOperations.Register(RestartInPuzzle, LevelArgKind.None, (_, _) => PowerupScript.RestartInPuzzleArea(),
            "in a puzzle area, sends the runner on");
        // Finds its gate by name and not through the acting spot, so a path trigger may call it
        // too; IsSpotOperation leaves it out for that reason. An unknown name does nothing here.
        LevelOperations.Register(OpenDoor, LevelArgKind.String, (l, a) => l.Named(a.text ?? "")?.GetComponentInChildren<PowerupController>()?.Open(),
            "opens the door of the upgrade gate of that name");
        LevelOperations.Register(BreakGlass, LevelArgKind.String, (l, a) => l.Named(a.text ?? "")?.GetComponent<GlassScript>()?.Explode(),
            "puzzle spot: shatters the glass pane of that name, while the runner stands at a puzzle");
    }

    /// <summary>The operations that only a spot's action can call.</summary>
    public static bool IsSpotOperation(string op) => op is StopOrStart or SlowTime or BreakGlass;
}

/// <summary>Builders of puzzle spots and upgrade gates.</summary>
public static class PuzzleSpotPieces
{
    static readonly Color Post = Color.FromHex("#7C5CFF");
    static readonly Color PostLight = Color.FromHex("#B9A6FF");
    static readonly Color Glow = Color.FromHex("#FFD84D");
    static readonly Color DoorColor = Color.FromHex("#3D8BFF");
    static readonly Color SpotColor = Color.FromHex("#FFD84D");

    /// <summary>
    /// Creates the object under the level root. The position is converted from the root's space to
    /// world space, while rotation and scale are set relative to the root.
    /// </summary>
    static SceneObject Place(LevelObjectData o, LevelBuildContext c)
    {
        var obj = new SceneObject(o.name, c.root.transform);
        obj.transform.position = c.root.transform.TransformPoint(o.position);
        obj.transform.localRotation = MathX.Euler(o.rotation);
        obj.transform.localScale = o.scale;
        return obj;
    }

    /// <summary>
    /// Adds the trigger volume and the script that both spots and gates need, and wires the action
    /// to the script.
    /// </summary>
    static PuzzleSpotScript Spot(SceneObject obj, PuzzleSpotProps p, LevelBuildContext c)
    {
        // The box is raised by half its height so that it stands on the object's position: a
        // height of 4 spans 0 to 4.
        LevelPhysics.AddBox(obj, new Vector3(0f, p.size.Y * 0.5f, 0f), p.size, trigger: true);
        var spot = obj.AddComponent<PuzzleSpotScript>();
        spot.upgradeArea = p.upgradeArea;
        spot.powerUps = p.powerUps;
        var level = c.level;
        var bindings = p.action;
        // Bindings run in the order the file lists them, each with the level and its own argument.
        spot.action.AddListener(() =>
        {
            for (int k = 0; k < bindings.Count; k++) bindings[k].operation.invoke(level, bindings[k].arg);
        });
        return spot;
    }

    /// <summary>
    /// The ring's depth is capped at 3, so a spot of the default size, 2 by 4 on the ground, gets a
    /// mark of 2 by 3.
    /// </summary>
    public static SceneObject BuildSpot(LevelObjectData o, PuzzleSpotProps p, LevelBuildContext c)
    {
        var obj = Place(o, c);
        Spot(obj, p, c);
        // a flat glowing ring on the ground marks the spot
        var mark = Shape("Mark", obj.transform, MeshKind.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(p.size.X, 0.04f, MathF.Min(p.size.Z, 3f)),
            SpotColor.WithAlpha(0.55f), shadows: false);
        mark.GetComponent<MeshRenderer>()!.sharedMaterial.unlit = true;
        return obj;
    }

    /// <summary>
    /// Arch and door are children of the gate object, so they move, turn and scale with it.
    /// </summary>
    public static SceneObject BuildGate(LevelObjectData o, PuzzleSpotProps p, LevelBuildContext c)
    {
        var obj = Place(o, c);
        Spot(obj, p, c);
        // Half the gate's extent across the path, at most 3.5; the door's width is worked out from
        // it. The default depth of 6 gives 3.
        float h = p.size.Y, half = MathF.Min(p.size.Z, 7f) * 0.5f;
        // the arch faces the camera from just behind the road, a little past where the runner stops, so the
        // runner stands framed in it and nothing of it hides the runner
        var arch = new SceneObject("Arch", obj.transform);
        arch.transform.localPosition = new Vector3(ArchOffset, 0f, ArchDepth);
        var t = arch.transform;
        const float span = 1.7f;
        // Two passes, side -1 and side 1, put the posts at x -1.7 and 1.7 of the arch.
        for (int side = -1; side <= 1; side += 2)
        {
            Shape("Post", t, MeshKind.Box, new Vector3(side * span, h * 0.5f, 0f), new Vector3(0.45f, h, 0.45f), Post);
            Shape("Post Cap", t, MeshKind.Sphere, new Vector3(side * span, h + 0.35f, 0f), new Vector3(0.6f), Glow, glow: true);
        }
        Shape("Lintel", t, MeshKind.Box, new Vector3(0f, h, 0f), new Vector3(span * 2f + 0.5f, 0.45f, 0.5f), PostLight);
        Shape("Sign", t, MeshKind.Box, new Vector3(0f, h + 0.85f, 0.05f), new Vector3(2.6f, 1f, 0.3f), Glow, glow: true);
        // The width of 2.95 just fills the gap between the posts, whose inner faces are at -1.475
        // and 1.475.
        Shape("Curtain", t, MeshKind.Box, new Vector3(0f, h * 0.5f, 0.1f), new Vector3(span * 2f - 0.45f, h - 0.25f, 0.05f), Post.WithAlpha(0.22f), shadows: false);
        // the coloured gems of the powers on offer across the sign
        for (int k = 0; k < p.powerUps.Length; k++)
        {
            // The colour table starts at the ability of value 1, hence the minus one. None must
            // not get here, and ReadGate refuses it.
            var col = PowerupPictures.Colors[(int)p.powerUps[k] - 1];
            // Centres the row on the sign, 0.8 apart: three gems stand at -0.8, 0 and 0.8, two at
            // -0.4 and 0.4.
            float x = (k - (p.powerUps.Length - 1) * 0.5f) * 0.8f;
            Shape("Gem " + p.powerUps[k], t, MeshKind.Sphere, new Vector3(x, h + 0.85f, -0.2f), new Vector3(0.5f), col, glow: true);
        }
        if (p.door) BuildDoor(obj, p, h, half);
        return obj;
    }

    /// <summary>A door across the path just past the gate, with the controller that opens it on the choice.</summary>
    static void BuildDoor(SceneObject gate, PuzzleSpotProps p, float h, float half)
    {
        var doorRoot = new SceneObject("Door", gate.transform);
        doorRoot.transform.localPosition = new Vector3(ArchOffset + 2.6f, 0f, 0f);
        // Leaf and bars hang under one panel, so the animation needs to move only that object for
        // them to rise together.
        var panel = new SceneObject(DoorPanel, doorRoot.transform);
        // A default gate, 5 high and 6 deep, gets a door 3.75 high and 3.6 wide.
        float dh = h * 0.75f, width = MathF.Min(half * 2f, 3.6f);
        Shape("Leaf", panel.transform, MeshKind.Box, new Vector3(0f, dh * 0.5f, 0f), new Vector3(0.5f, dh, width), DoorColor.WithAlpha(0.85f));
        // The bars sit at a quarter, half and three quarters of the door's height.
        for (int k = 1; k <= 3; k++)
            Shape("Bar", panel.transform, MeshKind.Box, new Vector3(-0.1f, dh * k / 4f, 0f), new Vector3(0.55f, 0.18f, width + 0.05f), PostLight);
        var anim = doorRoot.AddComponent<Animator>();
        // The rise is the door's height plus 1, so the open door's foot ends a unit above where
        // its top was: 4.75 against 3.75 for a gate 5 high.
        anim.runtimeAnimatorController = DoorController(h * 0.75f + 1f);

        var controller = gate.AddComponent<PowerupController>();
        controller.powerups = p.powerUps;
        // The buttons are taken once, while the gate is built, so the upgrade panel has to exist
        // by then; without it the controller gets an empty array.
        var popup = UpgradePopupScript.Instance;
        controller.powerupButtons = popup != null ? popup.upgradeButtons : Array.Empty<PowerupScript>();
        controller.door = true;
    }

    /// <summary>
    /// Both the name of the moving object and the target of the clips' keys; the two must stay the
    /// same or the door would not move.
    /// </summary>
    public const string DoorPanel = "Door Panel";
    /// <summary>How far past the gate's position its arch stands.</summary>
    const float ArchOffset = 1.4f;
    /// <summary>How far behind the road the arch stands.</summary>
    const float ArchDepth = 2.2f;
    const float DoorOpenTime = 0.6f;

    /// <summary>
    /// Keyed by rise, the one value in which the controllers differ, so doors of equal height share
    /// one.
    /// </summary>
    static readonly Dictionary<float, AnimatorController> _doorControllers = new();

    static AnimatorController DoorController(float rise)
    {
        if (_doorControllers.TryGetValue(rise, out var c)) return c;
        c = new AnimatorController("Powerup Door");
        c.AddTrigger(PowerupController.OpenTrigger);
        var layer = c.AddLayer("Base");
        var closed = new AnimationClip("Door Closed").AddPositionKey(DoorPanel, 0f, Vector3.Zero);
        var open = new AnimationClip("Door Open")
            .AddPositionKey(DoorPanel, 0f, Vector3.Zero)
            .AddPositionKey(DoorPanel, DoorOpenTime, new Vector3(0f, rise, 0f));
        layer.AddState("Closed", closed);
        var opened = layer.AddState("Open", open);
        // The trigger leads to Open from any state, and no transition leads back to Closed: a door
        // once opened stays open.
        layer.AddAnyStateTransition(opened, 0f).If(PowerupController.OpenTrigger);
        _doorControllers[rise] = c;
        return c;
    }

    /// <summary>
    /// One material for each pair of colour and glow. Glow is in the key because it changes the
    /// material; shadows are set on the renderer and need no place in it.
    /// </summary>
    static readonly Dictionary<(Color, bool), Material> _materials = new();

    /// <summary>
    /// Position and size are in the parent's space, so a scale given to the level object stretches
    /// its parts as well.
    /// </summary>
    static SceneObject Shape(string name, Transform parent, MeshKind kind, Vector3 localPos, Vector3 size, Color color, bool glow = false, bool shadows = true)
    {
        if (!_materials.TryGetValue((color, glow), out var m))
        {
            m = new Material(color, "Puzzle Spot");
            // A glowing shape emits half its own colour.
            if (glow) m.emission = new Color(color.r * 0.5f, color.g * 0.5f, color.b * 0.5f);
            if (color.a < 1f) m.transparent = true;
            _materials[(color, glow)] = m;
        }
        var s = new SceneObject(name, parent);
        s.transform.localPosition = localPos;
        s.transform.localScale = size;
        var r = MeshRenderer.Add(s, kind, m);
        r.castShadows = shadows;
        return s;
    }
}
