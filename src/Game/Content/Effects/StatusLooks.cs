using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Characters;

namespace QuarterTime.Game.Content.Effects;

/// <summary>
/// The looks of an enemy's status endings: the fire that burns on its body (it rides the chest, so it follows the
/// ragdoll) and the block of translucent ice pieces that grows around a frozen enemy, its figure seen inside.
/// </summary>
public static class StatusLooks
{
    public const string BurnName = "Burn";
    public const string IceName = "Ice Blocks";
    /// <summary>Pieces of the ice block, in the order they appear.</summary>
    public const int IcePieces = 10;

    static readonly Color FlameA = Color.FromHex("#FF6A1A");
    static readonly Color FlameB = Color.FromHex("#FFE04D");
    static readonly Color Smoke = new(0.25f, 0.22f, 0.22f, 0.55f);
    static readonly Color Ice = new(0.62f, 0.9f, 1f, 0.42f);
    static readonly Color IceEdge = new(0.92f, 0.98f, 1f, 0.55f);
    static Material? _flameMat, _iceMat, _iceEdgeMat;

    /// <summary>Builds the hidden fire on <paramref name="bones"/>' chest and the hidden ice block, and hands them to the enemy.</summary>
    public static void Build(EnemyScript enemy, Bones? bones, Transform root, IceblockScript? iceBlock)
    {
        enemy.burnGO = Fire(bones != null ? bones.chest : root);
        enemy.iceBlockParent = IceBlock(root, iceBlock);
    }

    /// <summary>Flames and smoke licking up from the body, with a warm glow at their heart (hidden).</summary>
    public static SceneObject Fire(Transform parent)
    {
        var o = new SceneObject(BurnName, parent);
        _flameMat ??= new Material(FlameA.WithAlpha(0.6f), "Burn Glow") { emission = new Color(1f, 0.45f, 0.08f), transparent = true, unlit = true };
        var glow = new SceneObject("Glow", o.transform);
        glow.transform.localScale = new Vector3(0.8f, 1.1f, 0.7f);
        MeshRenderer.Add(glow, MeshKind.Sphere, _flameMat);

        var flames = o.AddComponent<ParticleSystem>();
        flames.loop = true;
        flames.playOnAwake = true;
        flames.burstCount = 0;
        flames.rateOverTime = 90f;
        flames.startLifetime = new MinMax(0.4f, 0.75f);
        flames.startSpeed = new MinMax(0.8f, 2f);
        flames.startSize = new MinMax(0.35f, 0.7f);
        flames.startColor = FlameA;
        flames.startColorMax = FlameB;
        flames.shapeRadius = 0.35f;
        flames.gravityModifier = -0.6f;
        flames.additive = true;
        flames.maxParticles = 80;

        var smoke = new SceneObject("Smoke", o.transform);
        smoke.transform.localPosition = new Vector3(0f, 0.4f, 0f);
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.playOnAwake = true;
        ps.burstCount = 0;
        ps.rateOverTime = 12f;
        ps.startLifetime = new MinMax(0.8f, 1.4f);
        ps.startSpeed = new MinMax(0.4f, 0.9f);
        ps.startSize = new MinMax(0.3f, 0.55f);
        ps.startColor = Smoke;
        ps.startColorMax = Smoke.WithAlpha(0.3f);
        ps.shapeRadius = 0.2f;
        ps.gravityModifier = -0.3f;
        // the particle buffers are made now, so a kill that sets the body on fire allocates nothing
        ps.maxParticles = 24;
        ps.Emit(0);
        ps.Stop();
        flames.Emit(0);
        flames.Stop();
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The ice: chunky translucent pieces that together make a block around the body, each at scale zero until it
    /// grows (hidden, its holder at scale zero too). The pieces go to <paramref name="iceBlock"/> in order.
    /// </summary>
    public static SceneObject IceBlock(Transform root, IceblockScript? iceBlock)
    {
        _iceMat ??= new Material(Ice, "Ice") { transparent = true, emission = new Color(0.05f, 0.12f, 0.18f) };
        _iceEdgeMat ??= new Material(IceEdge, "Ice Edge") { transparent = true };
        var holder = new SceneObject(IceName, root);
        holder.transform.localPosition = new Vector3(0f, CharacterRig.Height * 0.5f, 0f);
        var rnd = new Random(7);
        var pieces = new SceneObject[IcePieces];
        for (int k = 0; k < IcePieces; k++)
        {
            // two columns of pieces, bottom to top, then a cap
            int row = k / 2, col = k % 2;
            var piece = new SceneObject("Ice " + (k + 1), holder.transform);
            float x = col == 0 ? -0.36f : 0.36f;
            float y = -0.95f + row * 0.48f;
            piece.transform.localPosition = new Vector3(x + (float)(rnd.NextDouble() - 0.5) * 0.12f, y, (float)(rnd.NextDouble() - 0.5) * 0.2f);
            piece.transform.localRotation = MathX.Euler((float)rnd.NextDouble() * 16f - 8f, (float)rnd.NextDouble() * 30f - 15f, (float)rnd.NextDouble() * 12f - 6f);
            var body = new SceneObject("Chunk", piece.transform);
            body.transform.localScale = new Vector3(0.86f, 0.62f, 1.15f);
            MeshRenderer.Add(body, MeshKind.Box, _iceMat);
            var edge = new SceneObject("Edge", piece.transform);
            edge.transform.localPosition = new Vector3(0f, 0.28f, -0.5f);
            edge.transform.localScale = new Vector3(0.8f, 0.06f, 0.06f);
            MeshRenderer.Add(edge, MeshKind.Box, _iceEdgeMat);
            piece.transform.localScale = Vector3.Zero;
            pieces[k] = piece;
        }
        if (iceBlock != null) iceBlock.blocks = pieces;
        holder.transform.localScale = Vector3.Zero;
        holder.SetActive(false);
        return holder;
    }
}
