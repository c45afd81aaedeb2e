using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Characters;
using QuarterTime.Game.Content.Environment;
using StandardAssets;

namespace QuarterTime.Game.Content.Portals;

/// <summary>
/// Builds a portal: a round gold gate standing on the path on a stone plinth, turned toward the camera so it reads
/// as a ring the runner passes through; inside it, a glowing disc in the colour of the form it gives and the
/// floating model of that form, turning slowly. The trigger volume (tag "Portal") spans the gate; the portal's
/// <see cref="PortalScript"/> sits on the same object.
/// </summary>
public static class PortalTemplate
{
    public const string Tag = "Portal";
    /// <summary>Radius of the gate to the middle of its rim, the rim's thickness, and the height of its centre.</summary>
    public const float RingRadius = 1.55f, RimRadius = 0.16f, RingHeight = 1.85f;
    /// <summary>How far the gate is turned about the vertical from facing the run, so the camera sees into it.</summary>
    public const float FacingAngle = 52f;
    /// <summary>The trigger volume across the path: thin along the run, tall and deep enough for the runner.</summary>
    public static readonly Vector3 TriggerCenter = new(0f, 1.6f, 0f), TriggerSize = new(0.6f, 3.4f, 3f);
    /// <summary>Size of the floating model relative to the player's.</summary>
    public const float ModelScale = 0.62f;

    static readonly Color Gold = Color.FromHex("#FFC93C"), GoldDark = Color.FromHex("#C98A12");
    static readonly Color Plinth = Color.FromHex("#ECE6F6"), PlinthDark = Color.FromHex("#9C93B8");

    /// <summary>The colour of each form's portal, by <see cref="CharacterTypes"/>: blue, green, violet.</summary>
    public static readonly Color[] FormColors = [Color.FromHex("#3D8BFF"), Color.FromHex("#35D07F"), Color.FromHex("#B07CFF")];

    static Mesh? _ring;
    static readonly Material?[] _discs = new Material?[3];
    static readonly Material?[] _glows = new Material?[3];

    /// <summary>Makes <paramref name="obj"/> (named and placed on the path) a portal giving <paramref name="form"/>.</summary>
    public static PortalScript Build(SceneObject obj, CharacterTypes form)
    {
        obj.tag = Tag;
        LevelPhysics.AddBox(obj, TriggerCenter, TriggerSize, trigger: true);

        var gate = new SceneObject("Gate", obj.transform);
        gate.transform.localRotation = MathX.Euler(0f, FacingAngle, 0f);

        var plinth = new LowPolyBatch();
        plinth.Frustum(new Vector3(0f, 0f, 0f), 0.95f, 0.8f, 0.28f, 10, PlinthDark, Plinth);
        plinth.Frustum(new Vector3(0f, 0.28f, 0f), 0.55f, 0.42f, 0.16f, 10, PlinthDark, Plinth);
        plinth.Emit("Plinth", gate.transform, receiveShadows: true);

        var ring = new SceneObject("Ring", gate.transform);
        ring.transform.localPosition = new Vector3(0f, RingHeight, 0f);
        var rr = ring.AddComponent<MeshRenderer>();
        rr.meshKind = MeshKind.Custom;
        rr.customMesh = _ring ??= RingMesh();
        rr.sharedMaterial = LowPolyBatch.VertexColored;
        rr.castShadows = true;

        // the floating models, one per form; the shown one carries the disc in its form's colour
        var holder = new SceneObject("Player Models", gate.transform);
        holder.transform.localPosition = new Vector3(0f, RingHeight, 0f);
        var models = new SceneObject[3];
        for (int k = 0; k < models.Length; k++)
            models[k] = FloatingForm((CharacterTypes)k, holder.transform);

        var portal = obj.AddComponent<PortalScript>();
        portal.type = form;
        portal.playerModels = holder;
        portal.models = models;
        portal.ActivateCharacter();
        return portal;
    }

    /// <summary>One form's floating look: its glowing disc and a small figure of the form, arms raised.</summary>
    static SceneObject FloatingForm(CharacterTypes form, Transform parent)
    {
        var root = new SceneObject(CharacterBuilder.FormName(form), parent);
        int k = (int)form;
        var disc = new SceneObject("Disc", root.transform);
        disc.transform.localPosition = new Vector3(0f, 0f, 0.05f);
        disc.transform.localRotation = MathX.Euler(-90f, 0f, 0f);
        disc.transform.localScale = new Vector3((RingRadius - RimRadius) * 2f);
        var color = FormColors[k];
        MeshRenderer.Add(disc, MeshKind.Disc, _discs[k] ??= new Material(color.WithAlpha(0.42f), "Portal " + form)
            { unlit = true, transparent = true, doubleSided = true });
        var glow = new SceneObject("Glow", root.transform);
        glow.transform.localPosition = new Vector3(0f, 0f, 0.08f);
        glow.transform.localRotation = MathX.Euler(-90f, 0f, 0f);
        glow.transform.localScale = new Vector3(RingRadius * 1.2f);
        MeshRenderer.Add(glow, MeshKind.Disc, _glows[k] ??= new Material(Color.Lerp(color, Color.White, 0.55f).WithAlpha(0.5f), "Portal Glow " + form)
            { unlit = true, transparent = true, doubleSided = true });

        var spin = new SceneObject("Figure", root.transform);
        spin.AddComponent<PortalSpin>();
        var figure = new SceneObject("Pose", spin.transform);
        figure.transform.localPosition = new Vector3(0f, -CharacterRig.Height * 0.5f * ModelScale, 0f);
        figure.transform.localScale = new Vector3(ModelScale);
        // the figure faces the camera (its own +z toward −z) as it starts to turn
        figure.transform.localRotation = MathX.Euler(0f, 180f - FacingAngle, 0f);
        Figure(form, figure.transform);
        return root;
    }

    /// <summary>A still figure of the form: its bones in a cheering pose, its body, face and what it holds.</summary>
    public static void Figure(CharacterTypes form, Transform parent)
    {
        var b = CharacterRig.Build(parent);
        switch (form)
        {
            case CharacterTypes.Medusa:
            {
                var p = Palette.Medusa();
                CharacterLooks.StickBody(b, p);
                CharacterLooks.SnakeHair(b.head, p);
                var (_, dead) = CharacterLooks.Faces(b.head, p, brows: true);
                dead.SetActive(false);
                CharacterLooks.HeldSnake(b.handR, p);
                CharacterLooks.HeldSnake(b.handL, p);
                break;
            }
            case CharacterTypes.Skeleton:
            {
                var p = Palette.Skeleton(enemy: false);
                CharacterLooks.SkeletonBody(b, p);
                var (_, dead) = CharacterLooks.SkullFaces(b.head, p);
                dead.SetActive(false);
                CharacterLooks.HeldBone(b.handR, p);
                CharacterLooks.HeldBone(b.handL, p);
                break;
            }
            default:
            {
                var p = Palette.Stickman();
                CharacterLooks.StickBody(b, p);
                var (_, dead) = CharacterLooks.Faces(b.head, p);
                dead.SetActive(false);
                CharacterLooks.Gun(b.handR, p);
                CharacterLooks.Gun(b.handL, p);
                break;
            }
        }
        // arms up in a V, knees a little apart
        b.upperArmR.localRotation = MathX.Euler(0f, 0f, 145f);
        b.upperArmL.localRotation = MathX.Euler(0f, 0f, -145f);
        b.lowerArmR.localRotation = MathX.Euler(0f, 0f, 15f);
        b.lowerArmL.localRotation = MathX.Euler(0f, 0f, -15f);
        b.upperLegR.localRotation = MathX.Euler(0f, 0f, 8f);
        b.upperLegL.localRotation = MathX.Euler(0f, 0f, -8f);
    }

    /// <summary>The gate's rim: a torus about the local z axis, gold on the outside shading darker inward.</summary>
    static Mesh RingMesh()
    {
        const int segments = 40, sides = 10;
        var batch = new LowPolyBatch();
        Vector3 P(int i, int j, out Vector3 n)
        {
            float u = i * MathF.Tau / segments, v = j * MathF.Tau / sides;
            var centre = new Vector3(MathF.Cos(u), MathF.Sin(u), 0f);
            n = centre * MathF.Cos(v) + new Vector3(0f, 0f, MathF.Sin(v));
            return centre * RingRadius + n * RimRadius;
        }
        Color C(Vector3 n, Vector3 centre) => Vector3.Dot(n, centre) > 0f ? Gold : Color.Lerp(Gold, GoldDark, -Vector3.Dot(n, centre));
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                Vector3 a = P(i, j, out var na), b = P(i + 1, j, out var nb), c = P(i + 1, j + 1, out var nc), d = P(i, j + 1, out var nd);
                Vector3 ca = Vector3.Normalize(a with { Z = 0 }), cb = Vector3.Normalize(b with { Z = 0 });
                batch.TriSmooth(a, b, c, na, nb, nc, C(na, ca), C(nb, cb), C(nc, cb));
                batch.TriSmooth(a, c, d, na, nc, nd, C(na, ca), C(nc, cb), C(nd, ca));
            }
        return batch.ToMesh("Portal Ring")!;
    }
}

/// <summary>Turns a portal's floating figure slowly about the vertical, on game time.</summary>
public class PortalSpin : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 70f;

    protected override void Update() => transform.Rotate(Vector3.UnitY, speed * Time.deltaTime);
}

/// <summary>A portal in a level file: the form it gives (required).</summary>
public sealed class PortalProps
{
    public CharacterTypes form;

    /// <summary>How far from the path a portal may stand and still be run through.</summary>
    public const float MaxOffPath = 0.75f;

    public static PortalProps Read(JsonNode n, LevelReadContext c)
    {
        var p = new PortalProps { form = n.Enum("form", CharacterTypes.Medusa, required: true) };
        var at = c.current.position;
        if (c.hasPath && c.PointAtX(n, "position", at.X) is Vector3 onPath && Vector3.Distance(onPath, at) > MaxOffPath)
            n.Fault($"stands {Vector3.Distance(onPath, at):0.##} units from the path; a portal stands on the path (give it \"x\" to place it there), or the runner misses it");
        return p;
    }

    public static SceneObject BuildInLevel(LevelObjectData o, PortalProps p, LevelBuildContext c)
    {
        var obj = new SceneObject(o.name, c.root.transform);
        obj.transform.position = c.root.transform.TransformPoint(o.position);
        obj.transform.localRotation = MathX.Euler(o.rotation);
        obj.transform.localScale = o.scale;
        PortalTemplate.Build(obj, p.form);
        return obj;
    }
}
