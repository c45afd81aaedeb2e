using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Characters;
using StandardAssets;

namespace QuarterTime.Game.Content.Viewer;

/// <summary>
/// A scene that shows every character side by side on a lit ground: the three player forms in front (facing the
/// run, a little turned to the camera) and the three enemy forms on a ledge behind them. Each one cycles through
/// its animations a few seconds at a time, with its name and the clip under it. Each player form aims its arms
/// and head at an orange target; hold the pointer down to drag the nearest target about in the play plane
/// (z = 0); the enemies' heads follow the target dragged last.
/// </summary>
public static class ViewerScene
{
    public const string Name = "Character Viewer";
    /// <summary>A build index free for the viewer (the game uses 0 and 1, the demo 100).</summary>
    public const int DefaultBuildIndex = 101;

    /// <summary>Declares the viewer as the scene with this build index; open it with <c>Scene.LoadNow(buildIndex)</c>.</summary>
    public static void Register(int buildIndex) => Scene.Register(buildIndex, Name, Build);

    /// <summary>Where the player forms stand (front row, in the play plane).</summary>
    public static readonly float[] PlayerX = [-1.75f, 0f, 1.75f];
    /// <summary>Where the enemy forms stand (on the ledge behind).</summary>
    public static readonly float[] EnemyX = [-2.4f, 0f, 2.4f];
    public const float LedgeZ = 4.2f, LedgeHeight = 1.3f;

    static Material Mat(string hex, string name) => new(Color.FromHex(hex), name);

    static void Build()
    {
        RenderSettings.skyTopColor = Color.FromHex("#4FA3FF");
        RenderSettings.skyBottomColor = Color.FromHex("#DDF0FF");
        RenderSettings.ambientLight = new Color(0.6f, 0.63f, 0.72f);

        var camObj = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 56f;
        camObj.transform.position = new Vector3(0f, 3.7f, -7.6f);
        camObj.transform.LookAt(new Vector3(0f, 1.75f, 1.8f));

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.intensity = 1.1f;
        light.color = Color.FromHex("#FFF5E6");
        sun.transform.eulerAngles = new Vector3(48f, -32f, 0f);

        // ground and the ledge the enemies stand on
        var ground = Solid("Ground", MeshKind.Plane, Mat("#8BD18F", "Ground"), new Vector3(0f, 0f, 3f), new Vector3(2.4f, 1f, 2.4f), new Vector3(24f, 1f, 24f));
        ground.receiveShadows = true;
        var road = Solid("Road", MeshKind.Box, Mat("#F3E2BF", "Road"), new Vector3(0f, -0.45f, 0f), new Vector3(24f, 1f, 2.2f), new Vector3(24f, 1f, 2.2f));
        road.receiveShadows = true;
        var ledge = Solid("Ledge", MeshKind.Box, Mat("#C9B48A", "Ledge"), new Vector3(0f, LedgeHeight * 0.5f, LedgeZ), new Vector3(8.4f, LedgeHeight, 2.4f), new Vector3(8.4f, LedgeHeight, 2.4f));
        ledge.receiveShadows = true;

        var canvas = UiKit.Canvas("Viewer Canvas", 10);
        var title = UiKit.Label("Title", canvas.transform, "CHARACTERS", 54, UiKit.Paper);
        title.At(0.5f, 1f, 0f, -70f, 680f, 80f);
        var hint = UiKit.Label("Hint", canvas.transform, "hold and drag to move the aim targets", 26, new Color(1f, 1f, 1f, 0.85f));
        hint.At(0.5f, 0f, 0f, 50f, 680f, 40f);

        var stage = new SceneObject("Viewer").AddComponent<ViewerStage>();
        stage.cam = cam;

        for (int i = 0; i < 3; i++)
        {
            var form = (CharacterTypes)i;
            var holder = new SceneObject(form + " Stand");
            holder.transform.position = new Vector3(PlayerX[i], 0f, 0f);
            holder.transform.rotation = MathX.Euler(0f, 118f, 0f);
            var pivot = new SceneObject("Spin Pivot", holder.transform);
            pivot.transform.localPosition = new Vector3(0f, CharacterRig.HipsPosition.Y, 0f);
            var mount = new SceneObject("Mount", pivot.transform);
            mount.transform.localPosition = new Vector3(0f, -CharacterRig.HipsPosition.Y, 0f);
            var parts = CharacterBuilder.BuildPlayerForm(form, mount.transform);

            var target = Shapes.Sphere(form + " Aim Target", null!, Vector3.Zero, 0.22f, Mat("#FF8A1E", "Target")).sceneObject;
            target.transform.position = new Vector3(PlayerX[i] + 0.9f, 1.55f, 0f);

            var show = holder.AddComponent<CharacterShowcase>();
            show.SetPlayer(parts, pivot.transform, target.transform);
            show.label = Label(canvas.transform, form.ToString());
            stage.players.Add(show);
        }

        for (int i = 0; i < 3; i++)
        {
            var form = (EnemyTypes)i;
            var holder = new SceneObject(CharacterBuilder.FormName(form));
            holder.transform.position = new Vector3(EnemyX[i], LedgeHeight, LedgeZ);
            holder.transform.rotation = MathX.Euler(0f, -125f, 0f);
            var receiver = holder.AddComponent<ViewerShotReceiver>();
            var parts = CharacterBuilder.BuildEnemyForm(form, holder.transform);
            receiver.parts = parts;
            var show = holder.AddComponent<CharacterShowcase>();
            show.SetEnemy(parts);
            show.label = Label(canvas.transform, form == EnemyTypes.Normal ? "Enemy" : form + " Enemy");
            stage.enemies.Add(show);
        }
    }

    static Text Label(Transform canvas, string caption)
    {
        var t = UiKit.Label(caption + " Label", canvas, caption, 22, UiKit.Paper);
        t.At(0.5f, 0.5f, 0f, 0f, 190f, 64f);
        return t;
    }

    static MeshRenderer Solid(string name, MeshKind kind, Material m, Vector3 position, Vector3 scale, Vector3 colliderSize)
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        o.transform.localScale = scale;
        var r = MeshRenderer.Add(o, kind, m);
        var box = new SceneObject(name + " Collider");
        box.transform.position = kind == MeshKind.Plane ? position - new Vector3(0f, 0.5f, 0f) : position;
        box.AddComponent<BoxCollider>().size = colliderSize;
        box.tag = "Ground";
        return r;
    }
}

/// <summary>The viewer's pointer handling: drags the aim targets in the z = 0 plane and lets the enemies' heads follow.</summary>
public sealed class ViewerStage : Component
{
    public Camera? cam;
    public readonly List<CharacterShowcase> players = new();
    public readonly List<CharacterShowcase> enemies = new();
    Transform? _dragged;
    Transform? _watched;
    bool _wasGame;

    protected override void Awake()
    {
        // the arms only rise during level play
        _wasGame = SA.IsGame;
        SA.IsGame = true;
    }

    protected override void OnDestroy() => SA.IsGame = _wasGame;

    protected override void Update()
    {
        if (cam != null && (Input.GetMouseButtonDown(0) || (_dragged != null && Input.GetMouseButton(0))))
        {
            var ray = cam.ScreenPointToRay(Input.mousePosition);
            if (MathF.Abs(ray.direction.Z) > 1e-5f)
            {
                float d = -ray.origin.Z / ray.direction.Z;
                if (d > 0f)
                {
                    Vector3 p = ray.GetPoint(d);
                    if (Input.GetMouseButtonDown(0)) _dragged = Nearest(p);
                    if (_dragged != null) { _dragged.position = p; _watched = _dragged; }
                }
            }
        }
        if (!Input.GetMouseButton(0)) _dragged = null;
        _watched ??= players.Count > 1 ? players[1].target : null;
        foreach (var e in enemies) e.watch = _watched;
    }

    Transform? Nearest(Vector3 p)
    {
        Transform? best = null;
        float bd = float.MaxValue;
        foreach (var s in players)
        {
            if (s.target == null) continue;
            float d = Vector3.DistanceSquared(s.target.position, p);
            if (d < bd) { bd = d; best = s.target; }
        }
        return best;
    }
}

/// <summary>Answers an enemy form's "EnableShoot" animation event in the viewer: a recoil and a muzzle flash.</summary>
public sealed class ViewerShotReceiver : Component
{
    public EnemyFormParts? parts;
    SceneObject? _flash;
    float _flashLeft;

    protected override void Start()
    {
        if (parts?.shootPos is not Transform muzzle) return;
        var m = new Material(Color.FromHex("#FFE066"), "Muzzle Flash") { emission = new Color(1f, 0.8f, 0.3f) };
        _flash = Shapes.Sphere("Muzzle Flash", muzzle, new Vector3(0f, 0f, 0.06f), new Vector3(0.16f, 0.16f, 0.26f), m).sceneObject;
        _flash.SetActive(false);
    }

    public void EnableShoot()
    {
        parts?.weapon?.ActivateRecoil();
        if (_flash == null) return;
        _flash.SetActive(true);
        _flashLeft = 0.08f;
    }

    protected override void Update()
    {
        if (_flash == null || _flashLeft <= 0f) return;
        _flashLeft -= Time.deltaTime;
        if (_flashLeft <= 0f) _flash.SetActive(false);
    }
}
