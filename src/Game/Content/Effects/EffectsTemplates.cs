using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Effects;
using StandardAssets;

namespace QuarterTime.Game.Content;

/// <summary>
/// Builders of the effect players a scene holds: the particle manager with one system per effect, the audio
/// manager with the whole sound table, the floating texts with their pool template and colours, and the feedback
/// word. Call them inside a scene build scope (each also works outside one).
/// </summary>
public static class EffectsTemplates
{
    public const string ParticleManagerName = "ParticleManager";
    public const string AudioManagerName = "AudioManager";
    public const string DamageIndicatorName = "DamageIndicator";
    public const string FeedbackName = "Feedback";

    /// <summary>Every effect player of the game scene: particles, sounds (with the music), floating texts, feedback word.</summary>
    public static void BuildForGameScene()
    {
        CreateParticleManager(null);
        CreateAudioManager(playMusic: true);
        CreateDamageIndicator(null);
        CreateFeedback(null);
    }

    // ------------------------------------------------------------------ particles

    /// <summary>The particle manager with one particle system for every effect kind, none playing.</summary>
    public static SceneObject CreateParticleManager(Transform? parent)
    {
        using (Scene.Building())
        {
            var root = new SceneObject(ParticleManagerName, parent);
            var types = Enum.GetValues<ParticleManager.ParticleType>();
            var classes = new ParticleManager.ParticleClass[types.Length];
            for (int i = 0; i < types.Length; i++)
                classes[i] = new ParticleManager.ParticleClass(types[i], EffectParticles.Create(types[i], root.transform));
            root.AddComponent<ParticleManager>().particleClasses = classes;
            return root;
        }
    }

    // ------------------------------------------------------------------ sounds

    /// <summary>One row of the built-in sound table.</summary>
    public readonly record struct SoundRow(string name, float volume, float pitch, bool loop, bool music);

    /// <summary>The game's sounds: name, volume, pitch, loop and whether it plays through the music group.</summary>
    public static readonly SoundRow[] soundTable =
    [
        new(GameSounds.MainMusic, 0.45f, 1f, true, true),
        new(GameSounds.ButtonClick, 0.7f, 1f, false, false),
        new(GameSounds.ButtonHit, 0.8f, 1f, false, false),
        new(GameSounds.EnemyHit, 0.8f, 1f, false, false),
        new(GameSounds.GlassBreak, 0.9f, 1f, false, false),
        new(GameSounds.Jump, 0.6f, 1f, false, false),
        new(GameSounds.Reload, 0.7f, 1f, false, false),
        new(GameSounds.Gunfire, 0.6f, 1f, false, false),
        new(GameSounds.Throw, 0.7f, 1f, false, false),
        new(GameSounds.Medusa, 0.8f, 1f, false, false),
        new(GameSounds.Bone, 0.8f, 1f, false, false),
        new(GameSounds.FootstepRight, 0.45f, 1f, false, false),
        new(GameSounds.FootstepLeft, 0.45f, 1f, false, false),
    ];

    /// <summary>The sound table with its clips (content files first, else built in) routed through <paramref name="mixer"/>.</summary>
    public static Sound[] CreateSounds(AudioMixer mixer)
    {
        var music = mixer.FindGroup("Music") ?? mixer.master;
        var effects = mixer.FindGroup("Effects") ?? mixer.master;
        var sounds = new Sound[soundTable.Length];
        for (int i = 0; i < sounds.Length; i++)
        {
            var row = soundTable[i];
            sounds[i] = new Sound
            {
                name = row.name,
                clip = GameSounds.Load(row.name),
                volume = row.volume,
                pitch = row.pitch,
                loop = row.loop,
                mixer = row.music ? music : effects,
            };
        }
        return sounds;
    }

    /// <summary>
    /// The audio manager (a root object that outlives scene loads; a second one removes itself) with the game's
    /// mixer and sound table. With <paramref name="playMusic"/> it starts the music before its first frame.
    /// </summary>
    public static SceneObject CreateAudioManager(bool playMusic = true)
    {
        using (Scene.Building())
        {
            var root = new SceneObject(AudioManagerName);
            var am = root.AddComponent<AudioManager>();
            am.mainMixer = AudioMixer.CreateDefault();
            am.sounds = CreateSounds(am.mainMixer);
            am.playMusicOnStart = playMusic;
            return root;
        }
    }

    // ------------------------------------------------------------------ floating texts

    public static readonly Color TextWhite = Color.FromHex("#FFFFFF");

    /// <summary>The colour table of the floating texts.</summary>
    public static DamageIndicator.ColorClass[] CreateColors() =>
    [
        new(DamageIndicator.ColorType.White, TextWhite),
        new(DamageIndicator.ColorType.Red, Color.FromHex("#FF4A4A")),
        new(DamageIndicator.ColorType.Orange, Color.FromHex("#FF9A2E")),
        new(DamageIndicator.ColorType.Yellow, Color.FromHex("#FFE03A")),
        new(DamageIndicator.ColorType.Green, Color.FromHex("#4CE36B")),
        new(DamageIndicator.ColorType.Blue, Color.FromHex("#4AA8FF")),
        new(DamageIndicator.ColorType.Purple, Color.FromHex("#B46BFF")),
    ];

    /// <summary>World units per canvas unit of a floating text's world canvas.</summary>
    public const float WorldTextScale = 0.01f;

    /// <summary>Height (canvas units) over curve time: a quick rise that eases out over a second.</summary>
    public static AnimationCurve CreateMoveCurve() =>
        new(new Keyframe(0f, 0f, 0f, 260f), new Keyframe(0.45f, 95f, 90f, 90f), new Keyframe(1f, 130f, 20f, 0f));

    /// <summary>Scale over curve time: pops up past full size, holds, then shrinks away.</summary>
    public static AnimationCurve CreateScaleCurve() =>
        new(new Keyframe(0f, 0f, 0f, 14f), new Keyframe(0.12f, 1.25f), new Keyframe(0.24f, 1f),
            new Keyframe(0.75f, 1f), new Keyframe(1f, 0f, -5f, 0f));

    /// <summary>
    /// The floating texts: a pool of <paramref name="count"/> world-space texts (or screen-space ones, which need
    /// <paramref name="parent"/> inside a screen canvas) that rise and scale along the curves.
    /// </summary>
    public static SceneObject CreateDamageIndicator(Transform? parent, bool world = true, uint count = 10)
    {
        using (Scene.Building())
        {
            var root = new SceneObject(DamageIndicatorName, parent);
            if (!world) root.AddComponent<RectTransform>();
            var di = root.AddComponent<DamageIndicator>();
            di.count = count;
            di.speed = 1f;
            di.moveCurve = CreateMoveCurve();
            di.scaleCurve = CreateScaleCurve();
            di.colors = CreateColors();
            di.prefText = world ? WorldText : ScreenText;
            return root;
        }
    }

    /// <summary>One world-space floating text: its own small canvas, turned to the camera, with an outlined text.</summary>
    public static SceneObject WorldText()
    {
        var root = new SceneObject("DamageText");
        root.AddComponent<DamageTextScript>();
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.sortingOrder = 5;
        root.GetComponent<RectTransform>()!.sizeDelta = new Vector2(520f, 160f);
        root.transform.localScale = new Vector3(WorldTextScale, WorldTextScale, WorldTextScale);
        AddText(root.transform, 60);
        return root;
    }

    /// <summary>One screen-space floating text (its position is a screen point).</summary>
    public static SceneObject ScreenText()
    {
        var root = new SceneObject("DamageText") { layer = Layers.UI };
        root.AddComponent<RectTransform>().sizeDelta = new Vector2(520f, 160f);
        root.AddComponent<DamageTextScript>();
        AddText(root.transform, 56);
        return root;
    }

    static void AddText(Transform parent, int size)
    {
        var label = UiKit.Label("Text", parent, "", size, TextWhite, outlineColor: new Color(0.08f, 0.08f, 0.14f, 0.95f));
        label.bestFit = false;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.rectTransform.SetAnchored(0.5f, 0.5f, Vector2.Zero, new Vector2(520f, 160f));
    }

    // ------------------------------------------------------------------ feedback word

    public static readonly string[] PraiseWords = ["AWESOME!", "GREAT!", "PERFECT!", "NICE!", "AMAZING!", "COOL!"];

    /// <summary>Scale over the pop's progress: grows past full size, settles, holds, then shrinks to nothing.</summary>
    public static AnimationCurve CreatePopupCurve() =>
        new(new Keyframe(0f, 0f, 0f, 12f), new Keyframe(0.14f, 1.2f), new Keyframe(0.26f, 1f),
            new Keyframe(0.8f, 1f), new Keyframe(1f, 0f, -6f, 0f));

    /// <summary>
    /// The feedback word: a big outlined word in the upper part of the screen, hidden until it pops. It goes on
    /// <paramref name="canvas"/> when given (a screen canvas), else on a canvas of its own over the game's panels.
    /// </summary>
    public static SceneObject CreateFeedback(Transform? canvas)
    {
        using (Scene.Building())
        {
            var parent = canvas ?? UiKit.Canvas("Feedback Canvas", 20).transform;
            var holder = UiKit.Rect(FeedbackName, parent);
            holder.SetAnchored(0.5f, 0.7f, Vector2.Zero, new Vector2(680f, 180f));
            var scale = UiKit.Fill("Scale", holder.transform);
            var text = UiKit.Label("Feedback Text", scale.transform, "", 96, UiKit.Gold,
                outlineColor: new Color(0.35f, 0.12f, 0.02f, 1f));
            text.rectTransform.Stretch();
            var fb = holder.sceneObject.AddComponent<FeedbackScript>();
            fb.feedbackText = text;
            fb.feedbacks = (string[])PraiseWords.Clone();
            fb.scaleObj = scale.transform;
            fb.popupCurve = CreatePopupCurve();
            fb.speed = 1f;
            return holder.sceneObject;
        }
    }
}
