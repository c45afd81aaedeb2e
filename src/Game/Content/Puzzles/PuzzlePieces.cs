using System.Numerics;
using System.Text.Json;
using QuarterTime.Engine;
using StandardAssets;
using static QuarterTime.Game.Content.Puzzles.PuzzleLook;

namespace QuarterTime.Game.Content.Puzzles;

/// <summary>How a door is solved.</summary>
public enum DoorMode { Code, Manual }

/// <summary>A colour-code door: its mode, its code or answer, and the colours of its shootable buttons, bottom first.</summary>
public sealed class DoorProps
{
    public DoorMode mode;
    public List<Colors> code = new();
    public Colors answer;
    public bool hasAnswer;
    public List<Colors> buttons = new();

    public static DoorProps Read(JsonNode n, LevelReadContext c)
    {
        var p = new DoorProps { mode = n.Enum("mode", DoorMode.Code) };
        p.buttons = ColorList(n, "buttons", required: true);
        if (p.mode == DoorMode.Code)
        {
            p.code = ColorList(n, "code", required: true);
            if (n.Has("answer")) n.Fault("answer", "belongs to a door of \"mode\": \"Manual\"; a code door shows its \"code\"");
        }
        else
        {
            p.answer = n.Enum("answer", Colors.Red, required: true);
            p.hasAnswer = n.Has("answer");
            if (n.Has("code")) n.Fault("code", "belongs to a door of \"mode\": \"Code\"; a manual door has one \"answer\"");
        }
        return p;
    }

    static List<Colors> ColorList(JsonNode n, string key, bool required)
    {
        var list = new List<Colors>();
        int i = 0;
        foreach (var e in n.Array(key, required))
        {
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(e.GetString(), false, out Colors col) && Enum.IsDefined(col)
                && !int.TryParse(e.GetString(), out _))
                list.Add(col);
            else n.Fault($"{n.Where(key)}[{i}] must be one of {string.Join(", ", Enum.GetNames<Colors>().Select(x => $"\"{x}\""))}");
            i++;
        }
        return list;
    }
}

/// <summary>A glass pane across the path: thickness, height and width across the path, and its turn about y.</summary>
public sealed class GlassProps
{
    public Vector3 size;
    public float yaw;

    public static GlassProps Read(JsonNode n, LevelReadContext c)
    {
        var p = new GlassProps
        {
            size = n.Vector3("size", new Vector3(0.25f, 4f, 4.5f)),
            yaw = n.Float("yaw", 35f, min: -60f, max: 60f),
        };
        if (p.size.X <= 0 || p.size.Y <= 0 || p.size.Z <= 0) n.Fault("size", "must be above 0 on every axis");
        if (p.size.Y > 20f || p.size.Z > 20f || p.size.X > 2f) n.Fault("size", "is at most [2, 20, 20]");
        return p;
    }
}

/// <summary>An explosive barrel: the radius of its blast.</summary>
public sealed class BarrelProps
{
    public float blastRadius;

    public static BarrelProps Read(JsonNode n, LevelReadContext c) =>
        new() { blastRadius = n.Float("blastRadius", PuzzlePieces.DefaultBlastRadius, min: 1f, max: 8f) };
}

/// <summary>Builders of the puzzle objects: colour-code doors, glass panes and explosive barrels.</summary>
public static class PuzzlePieces
{
    public const float DefaultBlastRadius = 3.5f;
    /// <summary>The gate's height and its width across the path.</summary>
    public const float GateHeight = 5f, GateWidth = 5f;
    /// <summary>Where the shootable buttons hang: x before the gate, the lowest one's height and the step up.</summary>
    public const float ButtonX = -1.6f, ButtonBaseY = 1.4f, ButtonStep = 1.7f;
    /// <summary>The buttons sit a little behind the path; their hit boxes reach over it.</summary>
    public const float ButtonZ = 0.8f;
    /// <summary>A button's scale: its hit box is 1.25 times this each way.</summary>
    public const float ButtonScale = 0.5f;
    /// <summary>The code board: its right edge and middle height relative to the door, its depth, and the spacing of its display buttons.</summary>
    public const float BoardRight = -3f, BoardY = 6.9f, BoardZ = 1.2f;
    public const float DisplayStep = 1.5f;
    public const string GateName = "Gate", OpenState = "Open", ClosedState = "Closed";
    /// <summary>The name of the barrels' layer.</summary>
    public const string BarrelLayerName = "Barrel";

    static SceneObject Place(LevelObjectData o, LevelBuildContext c)
    {
        var obj = new SceneObject(o.name, c.root.transform);
        obj.transform.position = c.root.transform.TransformPoint(o.position);
        obj.transform.localRotation = MathX.Euler(o.rotation);
        obj.transform.localScale = o.scale;
        return obj;
    }

    // ------------------------------------------------------------------ doors

    static readonly Lazy<AnimatorController> _doorController = new(BuildDoorController);

    /// <summary>The door's controller: closed until the trigger "open", then the gate sinks into the ground.</summary>
    public static AnimatorController DoorController => _doorController.Value;

    static AnimatorController BuildDoorController()
    {
        var clip = new AnimationClip("Door Open") { interpolation = AnimationInterpolation.Smooth };
        clip.AddPositionKey(GateName, 0f, new Vector3(0f, GateHeight * 0.5f, 0f));
        clip.AddPositionKey(GateName, 0.15f, new Vector3(0f, GateHeight * 0.5f + 0.25f, 0f));
        clip.AddPositionKey(GateName, 0.8f, new Vector3(0f, -GateHeight * 0.5f - 0.4f, 0f));
        var c = new AnimatorController("Door");
        c.AddTrigger(DoorScript.OpenTrigger);
        var layer = c.AddLayer("Base");
        var closed = layer.AddState(ClosedState);
        var open = layer.AddState(OpenState, clip);
        closed.AddTransition(open, 0f).If(DoorScript.OpenTrigger);
        return c;
    }

    public static SceneObject BuildDoor(LevelObjectData o, DoorProps p, LevelBuildContext c)
    {
        var obj = Place(o, c);
        var door = obj.AddComponent<DoorScript>();
        door.manual = p.mode == DoorMode.Manual;
        door.correctColors = p.code.ToArray();
        door.correctAnswer = p.answer;
        door.normalMats = NormalMats();
        door.glassMats = GlassMats();

        DoorFrame(obj.transform);
        var animObj = new SceneObject("Door Animator", obj.transform);
        var anim = animObj.AddComponent<Animator>();
        anim.runtimeAnimatorController = DoorController;
        Gate(animObj.transform);

        // the shootable buttons on a post before the gate, the lowest first
        var post = Shape("Button Post", obj.transform, MeshKind.Cylinder,
            new Vector3(ButtonX, (ButtonBaseY + ButtonStep * p.buttons.Count) * 0.5f, ButtonZ + 0.45f),
            new Vector3(0.22f, (ButtonBaseY + ButtonStep * p.buttons.Count) * 0.5f, 0.22f), Mat(SteelDark));
        post.name = "Button Post";
        int buttonLayer = GameLayers.Button;
        int projectileMask = 1 << ProjectileTemplates.ProjectileLayer;
        for (int k = 0; k < p.buttons.Count; k++)
        {
            var b = Button(obj.transform, $"Button {k + 1} {p.buttons[k]}", new Vector3(ButtonX, ButtonBaseY + ButtonStep * k, 0f), door, shootable: true);
            b.myColor = p.buttons[k];
            b.sceneObject.tag = "Button";
            SetLayer(b.sceneObject, buttonLayer);
            b.mask = projectileMask;
            // the hit box reaches from the button forward over the path, where the shots fly
            var box = b.sceneObject.AddComponent<BoxCollider>();
            box.center = new Vector3(0f, 0f, -ButtonZ / ButtonScale * 0.5f);
            box.size = new Vector3(2f, 2f, ButtonZ / ButtonScale + 1.2f);
            box.isTrigger = true;
        }

        // the code board: one display button per colour of the code (manual doors show their answer)
        var shown = door.manual ? new List<Colors> { p.answer } : p.code;
        float width = shown.Count * DisplayStep + 0.9f;
        var board = new SceneObject("Code Board", obj.transform);
        // right-aligned short of the buttons, so it reaches back over the runner for longer codes
        board.transform.localPosition = new Vector3(BoardRight - width * 0.5f, BoardY, BoardZ);
        Shape("Panel", board.transform, MeshKind.Box, new Vector3(0f, 0f, 0.25f), new Vector3(width, 2.1f, 0.3f), Mat(Board));
        Shape("Rim Top", board.transform, MeshKind.Box, new Vector3(0f, 1.08f, 0.2f), new Vector3(width + 0.2f, 0.14f, 0.42f), Mat(Hazard));
        Shape("Rim Bottom", board.transform, MeshKind.Box, new Vector3(0f, -1.08f, 0.2f), new Vector3(width + 0.2f, 0.14f, 0.42f), Mat(Hazard));
        Shape("Board Post", board.transform, MeshKind.Cylinder, new Vector3(width * 0.25f, -BoardY * 0.5f - 0.5f, 0.45f),
            new Vector3(0.2f, BoardY * 0.5f - 1f, 0.2f), Mat(SteelDark));
        for (int k = 0; k < shown.Count; k++)
        {
            float x = (k - (shown.Count - 1) * 0.5f) * DisplayStep;
            var d = Button(board.transform, $"Display {k + 1}", new Vector3(x, -0.2f, 0f), door, shootable: false);
            d.correct = true;
            d.myColor = shown[k];
            door.correctButtons.Add(d);
            if (door.manual)
            {
                // a manual door's display keeps the look it is built with: the answer's colour and symbol
                if (d.normalMat != null) d.normalMat.sharedMaterial = door.normalMats[(int)p.answer];
                if (d.glassMat != null) d.glassMat.sharedMaterial = door.glassMats[(int)p.answer];
                d.ShowSymbol(p.answer);
            }
        }
        return obj;
    }

    static void SetLayer(SceneObject o, int layer)
    {
        o.layer = layer;
        foreach (var child in o.transform.children) SetLayer(child.sceneObject, layer);
    }

    /// <summary>The frame in one mesh: two steel posts with caps and a striped beam over the gate.</summary>
    static void DoorFrame(Transform parent)
    {
        var b = new Content.Environment.LowPolyBatch();
        float half = GateWidth * 0.5f + 0.35f;
        Color shade = Color.Lerp(Steel, Ink, 0.3f);
        for (int side = -1; side <= 1; side += 2)
        {
            b.Box(new Vector3(0f, (GateHeight + 0.6f) * 0.5f, side * half), new Vector3(1.1f, GateHeight + 0.6f, 0.7f), SteelLight, Steel, shade);
            b.Box(new Vector3(0f, GateHeight + 0.75f, side * half), new Vector3(1.3f, 0.3f, 0.9f), SteelLight, SteelLight, Steel);
        }
        b.Box(new Vector3(0f, GateHeight + 0.45f, 0f), new Vector3(1.1f, 0.5f, GateWidth + 1.4f), SteelLight, Steel, shade);
        float stripe = (GateWidth + 0.7f) / 6f;
        for (int k = 0; k < 6; k++)
        {
            var col = k % 2 == 0 ? Hazard : Ink;
            b.Box(new Vector3(0f, GateHeight + 0.45f, -GateWidth * 0.5f - 0.35f + (k + 0.5f) * stripe), new Vector3(1.12f, 0.3f, stripe), col);
        }
        b.Emit("Frame", parent, receiveShadows: true);
    }

    /// <summary>The gate in one mesh under the object the opening animation moves: a steel slab with ribs, a hazard band and a lock.</summary>
    static void Gate(Transform parent)
    {
        var gate = new SceneObject(GateName, parent);
        gate.transform.localPosition = new Vector3(0f, GateHeight * 0.5f, 0f);
        var b = new Content.Environment.LowPolyBatch();
        Color slab = Color.FromHex("#7F8DAA");
        b.Box(Vector3.Zero, new Vector3(0.6f, GateHeight, GateWidth), Color.Lerp(slab, Color.White, 0.2f), slab, Color.Lerp(slab, Ink, 0.25f));
        for (int k = 0; k < 4; k++)
            b.Box(new Vector3(0f, -GateHeight * 0.5f + 0.9f + k * 1.15f, 0f), new Vector3(0.7f, 0.16f, GateWidth - 0.2f), SteelLight);
        for (int k = 0; k < 5; k++)
            b.Box(new Vector3(0f, -GateHeight * 0.5f + 0.22f, -GateWidth * 0.5f + (k + 0.5f) * GateWidth / 5f), new Vector3(0.66f, 0.4f, GateWidth / 5f),
                k % 2 == 0 ? Hazard : Ink);
        b.Box(new Vector3(0f, 0.3f, -GateWidth * 0.5f + 0.25f), new Vector3(0.72f, 0.6f, 0.3f), Hazard);
        b.Emit("Slab", gate.transform, receiveShadows: true);
    }

    /// <summary>
    /// A button facing the camera: a dark housing, the coloured body with the colour's symbol, a glass cover, and
    /// its number label beside it.
    /// </summary>
    static DoorButtonScript Button(Transform parent, string name, Vector3 localPos, DoorScript door, bool shootable)
    {
        var obj = new SceneObject(name, parent);
        obj.transform.localPosition = localPos + (shootable ? new Vector3(0f, 0f, ButtonZ) : Vector3.Zero);
        obj.transform.localScale = new Vector3(ButtonScale);
        var visual = new SceneObject("Visual", obj.transform);
        Shape("Housing", visual.transform, MeshKind.Box, new Vector3(0f, 0f, 0.3f), new Vector3(2.2f, 2.2f, 0.4f), Mat(SteelDark));
        var body = Shape("Body", visual.transform, MeshKind.Cylinder, new Vector3(0f, 0f, 0f), new Vector3(1.8f, 0.15f, 1.8f), Mat(Color.Gray),
            new Vector3(90, 0, 0));
        var cover = Shape("Cover", visual.transform, MeshKind.Sphere, new Vector3(0f, 0f, -0.2f), new Vector3(1.6f, 1.6f, 0.7f),
            Mat(new Color(1, 1, 1, 0.4f), transparent: true), shadows: false);
        Shape("Shine", visual.transform, MeshKind.Sphere, new Vector3(-0.35f, 0.4f, -0.5f), new Vector3(0.35f, 0.22f, 0.08f),
            Mat(GlassShine, transparent: true), new Vector3(0, 0, 30), shadows: false);
        var face = new SceneObject("Face", visual.transform);
        face.transform.localPosition = new Vector3(0f, 0f, -0.58f);
        var b = obj.AddComponent<DoorButtonScript>();
        b.door = door;
        b.normalMat = body.GetComponent<MeshRenderer>();
        b.glassMat = cover.GetComponent<MeshRenderer>();
        b.symbols = Symbols(face.transform, 1.15f);

        var (holder, text) = Label(obj.transform, shootable ? new Vector3(-2.5f, 0f, -1f) : new Vector3(0f, 2.15f, -0.3f));
        b.numberTextHolder = holder;
        b.numberText = text;
        return b;
    }

    /// <summary>A number label on a small world-space canvas turned to the camera.</summary>
    static (SceneObject holder, Text text) Label(Transform parent, Vector3 localPos)
    {
        var root = new SceneObject("Number", parent);
        root.transform.localPosition = localPos;
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.sortingOrder = 4;
        root.GetComponent<RectTransform>()!.sizeDelta = new Vector2(160f, 160f);
        root.transform.localScale = new Vector3(0.02f);
        var holder = UiKit.Rect("Label Holder", root.transform);
        holder.sizeDelta = new Vector2(160f, 160f);
        var text = UiKit.Label("Label", holder.transform, "", 110, Color.White, outlineColor: Ink);
        text.bestFit = false;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.rectTransform.Stretch();
        return (holder.sceneObject, text);
    }

    // ------------------------------------------------------------------ glass

    public static SceneObject BuildGlass(LevelObjectData o, GlassProps p, LevelBuildContext c)
    {
        var obj = Place(o, c);
        obj.tag = GlassScript.Tag;
        Vector3 size = p.size;
        // the pane's own collider: upright where the path crosses it, deadly to a runner that meets it
        var capsule = LevelPhysics.AddCapsule(obj, new Vector3(0f, size.Y * 0.5f, 0f), 0.45f, size.Y, trigger: true);
        var glass = obj.AddComponent<GlassScript>();
        glass.capsuleCollider = capsule;

        var whole = new SceneObject("Whole", obj.transform);
        whole.transform.localRotation = MathX.Euler(0f, p.yaw, 0f);
        var pane = Mat(GlassTint, transparent: true);
        var edge = Mat(GlassEdge, transparent: true);
        var shine = Mat(GlassShine, transparent: true);
        Shape("Pane", whole.transform, MeshKind.Box, new Vector3(0f, size.Y * 0.5f, 0f), size, pane, shadows: false);
        Shape("Frame Top", whole.transform, MeshKind.Box, new Vector3(0f, size.Y, 0f), new Vector3(size.X + 0.1f, 0.12f, size.Z + 0.1f), edge, shadows: false);
        Shape("Frame Foot", whole.transform, MeshKind.Box, new Vector3(0f, 0.06f, 0f), new Vector3(size.X + 0.3f, 0.12f, size.Z + 0.1f), Mat(SteelLight));
        for (int side = -1; side <= 1; side += 2)
            Shape("Frame Side", whole.transform, MeshKind.Box, new Vector3(0f, size.Y * 0.5f, side * size.Z * 0.5f),
                new Vector3(size.X + 0.1f, size.Y, 0.12f), edge, shadows: false);
        // two diagonal highlights across both faces
        for (int face = -1; face <= 1; face += 2)
        {
            float x = face * (size.X * 0.5f + 0.01f);
            Shape("Shine", whole.transform, MeshKind.Box, new Vector3(x, size.Y * 0.62f, -size.Z * 0.12f), new Vector3(0.02f, size.Y * 0.55f, 0.22f), shine,
                new Vector3(-32f, 0f, 0f), false);
            Shape("Shine Thin", whole.transform, MeshKind.Box, new Vector3(x, size.Y * 0.55f, size.Z * 0.1f), new Vector3(0.02f, size.Y * 0.4f, 0.08f), shine,
                new Vector3(-32f, 0f, 0f), false);
        }

        var broken = new SceneObject("Broken", obj.transform);
        broken.transform.localRotation = MathX.Euler(0f, p.yaw, 0f);
        var rng = new Content.Environment.DecorRandom(o.index * 53 + 7);
        var shard = Mat(new Color(0.8f, 0.95f, 1f, 0.55f), transparent: true, glow: true);
        const int across = 3, up = 4;
        float w = size.Z / across, h = size.Y / up;
        var bodies = new List<Rigidbody>();
        for (int iy = 0; iy < up; iy++)
            for (int iz = 0; iz < across; iz++)
            {
                var piece = new SceneObject($"Shard {iy * across + iz}", broken.transform);
                piece.transform.localPosition = new Vector3(0f, (iy + 0.5f) * h, -size.Z * 0.5f + (iz + 0.5f) * w);
                var rb = piece.AddComponent<Rigidbody>();
                rb.mass = 0.2f;
                rb.isKinematic = true;
                var col = piece.AddComponent<BoxCollider>();
                col.size = new Vector3(MathF.Max(size.X, 0.1f), h * 0.8f, w * 0.8f);
                // a shard: a thin slab, tilted a little, with a bright edge that catches the light
                float tilt = rng.Range(-25f, 25f);
                Shape("Glass", piece.transform, MeshKind.Box, Vector3.Zero, new Vector3(size.X, h * 0.92f, w * 0.92f), shard, new Vector3(tilt, 0f, 0f), false);
                Shape("Edge", piece.transform, MeshKind.Box, new Vector3(0f, h * 0.42f, 0f), new Vector3(size.X + 0.02f, 0.05f, w * 0.8f), shine,
                    new Vector3(tilt, 0f, 0f), false);
                bodies.Add(rb);
            }
        glass.modelUnbroken = whole;
        glass.modelBroken = broken;
        glass.rbs = bodies.ToArray();
        broken.SetActive(false);
        return obj;
    }

    // ------------------------------------------------------------------ barrels

    /// <summary>The layer of the barrels; their hit box looks for the player's shots and the blasts on it and the default layer.</summary>
    public static int BarrelLayer => Layers.Add(BarrelLayerName);

    public static SceneObject BuildBarrel(LevelObjectData o, BarrelProps p, LevelBuildContext c)
    {
        var obj = Place(o, c);
        obj.tag = ExplosiveScript.Tag;
        obj.layer = BarrelLayer;
        var capsule = LevelPhysics.AddCapsule(obj, new Vector3(0f, 0.65f, 0f), 0.5f, 1.3f, trigger: true);
        var blast = obj.AddComponent<SphereCollider>();
        blast.center = new Vector3(0f, 0.65f, 0f);
        blast.radius = p.blastRadius;
        blast.isTrigger = true;
        var script = obj.AddComponent<ExplosiveScript>();
        script.capsuleCollider = capsule;
        script.sphereCollider = blast;
        script.mask = (1 << ProjectileTemplates.ProjectileLayer) | (1 << BarrelLayer) | (1 << Layers.Default);

        var model = new SceneObject("Model", obj.transform);
        BarrelBody(model.transform, 1.3f, whole: true);
        script.model = model.transform;

        var broken = new SceneObject("Broken Model", obj.transform);
        var rb = broken.AddComponent<Rigidbody>();
        rb.mass = 1f;
        rb.isKinematic = true;
        var box = broken.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.35f, 0f);
        box.size = new Vector3(0.8f, 0.7f, 0.8f);
        BarrelBody(broken.transform, 0.7f, whole: false);
        script.brokenModel = broken.transform;
        script.brokenModelRb = rb;
        broken.SetActive(false);

        var shadow = obj.AddComponent<BlobShadow>();
        shadow.radius = 0.6f;
        return obj;
    }

    /// <summary>A red oil drum with dark ribs and a yellow warning sign with a flame; the broken one is torn open.</summary>
    static void BarrelBody(Transform parent, float height, bool whole)
    {
        var red = Mat(BarrelRed);
        var dark = Mat(BarrelDark);
        Shape("Drum", parent, MeshKind.Cylinder, new Vector3(0f, height * 0.5f, 0f), new Vector3(0.9f, height * 0.5f, 0.9f), red);
        Shape("Rib Low", parent, MeshKind.Cylinder, new Vector3(0f, height * 0.25f, 0f), new Vector3(0.95f, 0.04f, 0.95f), dark, shadows: false);
        if (whole)
        {
            Shape("Rib High", parent, MeshKind.Cylinder, new Vector3(0f, height * 0.75f, 0f), new Vector3(0.95f, 0.04f, 0.95f), dark, shadows: false);
            Shape("Lid", parent, MeshKind.Cylinder, new Vector3(0f, height + 0.02f, 0f), new Vector3(0.86f, 0.03f, 0.86f), dark, shadows: false);
            Shape("Cap", parent, MeshKind.Cylinder, new Vector3(0.22f, height + 0.07f, 0.1f), new Vector3(0.16f, 0.05f, 0.16f), Mat(SteelLight), shadows: false);
            // the warning sign on the side the camera sees: a yellow triangle with a dark flame
            var sign = new SceneObject("Warning", parent);
            sign.transform.localPosition = new Vector3(0f, height * 0.5f, -0.46f);
            Shape("Sign", sign.transform, MeshKind.Cone, Vector3.Zero, new Vector3(0.62f, 0.55f, 0.04f), Mat(Hazard, glow: true), shadows: false);
            Shape("Flame", sign.transform, MeshKind.Sphere, new Vector3(0f, -0.09f, -0.03f), new Vector3(0.16f, 0.2f, 0.03f), Mat(Ink), shadows: false);
            Shape("Flame Tip", sign.transform, MeshKind.Cone, new Vector3(0f, 0.04f, -0.03f), new Vector3(0.12f, 0.18f, 0.03f), Mat(Ink), shadows: false);
        }
        else
        {
            // jagged petals of torn metal round the open top
            for (int k = 0; k < 6; k++)
            {
                float a = k * 60f;
                var dir = new Vector3(MathF.Sin(a * MathF.PI / 180f), 0f, MathF.Cos(a * MathF.PI / 180f));
                Shape("Petal", parent, MeshKind.Cone, dir * 0.38f + new Vector3(0f, height + 0.12f, 0f), new Vector3(0.22f, 0.3f, 0.05f), red,
                    new Vector3(k % 2 == 0 ? 20f : -15f, a, 0f), false);
            }
            Shape("Soot", parent, MeshKind.Cylinder, new Vector3(0f, height, 0f), new Vector3(0.8f, 0.02f, 0.8f), Mat(Ink), shadows: false);
        }
    }
}
