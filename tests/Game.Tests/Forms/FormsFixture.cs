using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content;
using QuarterTime.Game.Content.Enemies;
using QuarterTime.Game.Content.Portals;
using StandardAssets;

namespace QuarterTime.Game.Tests.Forms;

/// <summary>
/// A small play scene for the forms and the ultimate: a camera looking along +z at the player (at the origin,
/// fitted with its shooter), the effect players, the HUD with its ultimate button on a canvas of its own, the
/// floating texts and the stage planner, with level play on and a private data folder.
/// </summary>
sealed class FormsFixture : IDisposable
{
    public readonly GameRun run = new(register: false);
    public HeadlessHost host => run.host;
    public readonly PlayerScript player;
    public readonly ShooterScript shooter;
    public readonly SettingsScript hud;
    public readonly GameManager gameManager;
    public readonly ParticleManager particles;
    public readonly Camera camera;

    public FormsFixture(float fps = 60f)
    {
        host.frameTime = 1f / fps;
        Rand.InitState(3);
        AudioLog.Clear();
        using (Scene.Building())
        {
            var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.transform.position = new Vector3(6f, 3f, -22f);
            camera = cam.AddComponent<Camera>();
            camera.fieldOfView = 60f;
            particles = EffectsTemplates.CreateParticleManager(null).GetComponent<ParticleManager>()!;
            EffectsTemplates.CreateAudioManager(playMusic: false);
            EffectsTemplates.CreateDamageIndicator(null);
            var p = PlayerTemplate.Create(Vector3.Zero);
            shooter = ShooterContent.Equip(p);
            player = p.GetComponent<PlayerScript>()!;
            hud = HudTemplate.Build(HudTemplate.StandaloneCanvas(), null);
            gameManager = new SceneObject("GameManager").AddComponent<GameManager>();
        }
        SA.IsGame = true;
        host.Step();
    }

    /// <summary>A portal giving <paramref name="form"/> on the ground at x.</summary>
    public PortalScript Portal(float x, CharacterTypes form)
    {
        using (Scene.Building())
        {
            var o = new SceneObject("Portal " + form);
            o.transform.position = new Vector3(x, 0f, 0f);
            return PortalTemplate.Build(o, form);
        }
    }

    /// <summary>An enemy at <paramref name="position"/> that never notices the player.</summary>
    public EnemyScript Enemy(Vector3 position) =>
        EnemyTemplate.Create(null, position, Quaternion.Identity, new EnemyTemplate.Options { sightCenter = new Vector3(0f, 60f, 0f) });

    /// <summary>Moves the player into the portal's volume and runs the frame that reports it.</summary>
    public void RunThrough(PortalScript portal)
    {
        player.transform.position = portal.transform.position;
        host.Step();
    }

    /// <summary>Taps where the world point <paramref name="world"/> is seen, and runs that frame.</summary>
    public void TapAt(Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        host.Tap(s.X, s.Y);
        host.Step();
    }

    /// <summary>Presses the HUD's ultimate button as a finger would (down, then up a frame later: a click).</summary>
    public void PressUltimate()
    {
        var c = hud.ultiButton!.GetComponent<RectTransform>()!.GetScreenRect().center;
        host.Tap(c.X, c.Y);
        host.Step(2);
    }

    /// <summary>The world x at which a point at height y and depth 0 shows at viewport x <paramref name="viewportX"/>.</summary>
    public float WorldXAtViewport(float viewportX, float y)
    {
        float lo = -50f, hi = 80f;
        for (int i = 0; i < 60; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (camera.WorldToViewportPoint(new Vector3(mid, y, 0f)).X < viewportX) lo = mid; else hi = mid;
        }
        return (lo + hi) * 0.5f;
    }

    public void Dispose() => run.Dispose();
}
