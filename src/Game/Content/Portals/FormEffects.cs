using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game.Content.Portals;

/// <summary>
/// The Medusa ultimate's effect (<see cref="ShooterScript.ultiVFX"/>): a green glow around the player with a
/// burst of rays in two crossed fans, hidden until the ultimate shows it. It swells in over a moment each time
/// it is shown and then breathes softly until the HUD hides it again.
/// </summary>
public static class FormEffects
{
    public const string MedusaEffectName = "Medusa Gaze";
    static readonly Color Glow = Color.FromHex("#5CFF9D");
    static Material? _shell, _ray;

    /// <summary>Builds the effect under the player, about its chest, hidden.</summary>
    public static SceneObject MedusaGaze(Transform player)
    {
        var root = new SceneObject(MedusaEffectName, player);
        root.transform.localPosition = new Vector3(0f, 1.3f, 0f);
        var body = new SceneObject("Swell", root.transform);
        body.AddComponent<GazeSwell>();

        var shell = new SceneObject("Shell", body.transform);
        shell.transform.localScale = new Vector3(3.2f);
        MeshRenderer.Add(shell, MeshKind.Sphere, _shell ??= new Material(Glow.WithAlpha(0.22f), "Medusa Gaze Shell")
            { unlit = true, transparent = true });

        _ray ??= new Material(Color.Lerp(Glow, Color.White, 0.35f).WithAlpha(0.5f), "Medusa Gaze Ray") { unlit = true, transparent = true, doubleSided = true };
        // two crossed fans of rays, so the burst reads whichever way the effect is turned about the vertical
        const int rays = 12;
        for (int i = 0; i < 2 * rays; i++)
        {
            float a = (i % rays) * 360f / rays + (i >= rays ? 15f : 0f);
            var fan = i < rays ? body.transform : (body.transform.Find("Cross Fan") ?? Fan(body.transform));
            var ray = new SceneObject("Ray " + (i + 1), fan);
            ray.transform.localRotation = MathX.Euler(0f, 0f, a);
            var quad = new SceneObject("Beam", ray.transform);
            quad.transform.localPosition = new Vector3(3.4f, 0f, 0f);
            quad.transform.localScale = new Vector3(4.2f, i % 2 == 0 ? 0.34f : 0.2f, 1f);
            MeshRenderer.Add(quad, MeshKind.Quad, _ray).castShadows = false;
        }
        root.SetActive(false);
        return root;
    }

    static Transform Fan(Transform parent)
    {
        var fan = new SceneObject("Cross Fan", parent);
        fan.transform.localRotation = MathX.Euler(0f, 90f, 0f);
        return fan.transform;
    }
}

/// <summary>Swells its object from nothing to full size over <see cref="growTime"/> each time it is shown, then breathes.</summary>
public class GazeSwell : Component
{
    public float growTime = 0.3f;
    /// <summary>Breathing: a tenth of its size, twice a second.</summary>
    public float breath = 0.1f, breathRate = 2f;
    float _elapsed;

    /// <summary>Game time since the effect was last shown.</summary>
    public float elapsed => _elapsed;

    protected override void OnEnable()
    {
        _elapsed = 0f;
        transform.localScale = Vector3.Zero;
    }

    protected override void Update()
    {
        _elapsed += Time.deltaTime;
        float grow = MathX.Clamp01(_elapsed / growTime);
        float pulse = 1f + breath * MathF.Sin(_elapsed * breathRate * MathF.Tau) * grow;
        transform.localScale = new Vector3(grow * pulse);
    }
}
