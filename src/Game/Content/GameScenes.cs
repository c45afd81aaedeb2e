using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Content;

/// <summary>
/// The game's two scenes: the boot scene (build index 0: the boot object, the loading screen and its fade)
/// and the game scene (build index 1: camera and light, the level spawner, the panels and the fade), and the
/// resources they load ("SettingsData", "Levels/Level N").
/// </summary>
public static class GameScenes
{
    public const int BootScene = 0;
    public const int GameScene = 1;

    static readonly List<(string name, Action build)> _gameSceneParts = new();

    /// <summary>
    /// Adds a builder of more game-scene content (the player, the HUD, effect managers), run inside the scene's
    /// build before the level spawner; registering a name again replaces its builder.
    /// </summary>
    public static void AddGameScenePart(string name, Action build)
    {
        _gameSceneParts.RemoveAll(p => p.name == name);
        _gameSceneParts.Add((name, build));
    }

    /// <summary>Declares the scenes and the resources; the host then opens scene 0.</summary>
    public static void Register(GameOptions options)
    {
        Resources.Register("SettingsData", () => SettingsFile.Load(Resources.ContentPath(SettingsFile.FileName)));
        Resources.AddResolver(LevelTemplate.Resolve);
        Scene.Register(BootScene, "Boot", BuildBootScene);
        Scene.Register(GameScene, "Game", BuildGameScene);
    }

    // ------------------------------------------------------------------ boot scene

    static void BuildBootScene()
    {
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        var c = cam.AddComponent<Camera>();
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = Color.FromHex("#101526");

        new SceneObject("Boot").AddComponent<Initialize>();

        var canvas = UiKit.Canvas("Loading Canvas", 0);
        var t = canvas.transform;
        var bg = UiKit.Image("Background", t, null, Color.FromHex("#141B33"));
        bg.rectTransform.Stretch();
        UiKit.Glow("Glow", t, 0.5f, 0.62f, 0, 40, 820, new Color(0.24f, 0.55f, 1f, 0.06f));

        var title = UiKit.Label("Title", t, "QUARTER", 118, UiKit.Paper);
        title.At(0.5f, 0.62f, 0, 70, 660, 140);
        var title2 = UiKit.Label("Title 2", t, "TIME", 150, UiKit.Gold);
        title2.At(0.5f, 0.62f, 0, -70, 660, 170);
        var clock = UiKit.Image("Clock", t, Sprite.Icon(SpriteShape.Lightning), UiKit.Gold);
        clock.At(0.5f, 0.62f, 0, 235, 110, 110);
        clock.preserveAspect = true;

        var frame = UiKit.Image("Fill Frame", t, Sprite.RoundedRect(22f), new Color(0, 0, 0, 0.45f));
        frame.At(0.5f, 0.2f, 0, 0, 520, 44);
        var fill = UiKit.Image("Fill", frame.transform, Sprite.RoundedRect(16f, shading: 0.3f), UiKit.Green);
        fill.rectTransform.Stretch(6, 6, 6, 6);
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillOrigin = (int)Image.OriginHorizontal.Left;
        fill.fillAmount = 0f;
        var loading = UiKit.Label("Loading", t, "LOADING", 34, new Color(1, 1, 1, 0.8f), outline: false);
        loading.At(0.5f, 0.2f, 0, 58, 400, 50);
        var bar = new SceneObject("Load Fill Bar", t).AddComponent<LoadFillBar>();
        bar.fillImage = fill;

        var black = UiKit.Image("Load Black Image", t, null, Color.Black);
        black.rectTransform.Stretch();
        black.sceneObject.AddComponent<LoadBlackImage>();

        AddFade();
    }

    /// <summary>The scene's full-screen fade image, over everything.</summary>
    static void AddFade()
    {
        var canvas = UiKit.Canvas("Fade Canvas", 1000);
        var img = UiKit.Image("Fade", canvas.transform, null, Color.Black, catchesTaps: true);
        img.rectTransform.Stretch();
        img.sceneObject.AddComponent<FadeScript>();
    }

    // ------------------------------------------------------------------ game scene

    static void BuildGameScene()
    {
        // any copy of the boot object here sends a cold start to the boot scene first
        new SceneObject("Boot").AddComponent<Initialize>();

        RenderSettings.skyTopColor = Color.FromHex("#5AA9FF");
        RenderSettings.skyBottomColor = Color.FromHex("#DDEEFF");
        RenderSettings.ambientLight = new Color(0.55f, 0.58f, 0.66f);

        var sun = new SceneObject("Sun");
        sun.transform.rotation = MathX.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.intensity = 1.1f;
        light.color = Color.FromHex("#FFF4E0");

        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(4f, 7f, -17f);
        cam.transform.rotation = MathX.Euler(14f, 0f, 0f);
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 50f;

        foreach (var (_, build) in _gameSceneParts) build();

        var spawner = new SceneObject("LevelSpawner").AddComponent<LevelSpawnManager>();
        var manifest = LevelManifest.Load(LevelManifest.DefaultPath);
        spawner.levelCount = manifest.levelCount;
        spawner.tutorialLevels = manifest.tutorialLevels;
        if (manifest.faults.Count > 0) spawner.listFaults = manifest.faults;

        GamePanels.Build();
        AddFade();
    }
}
