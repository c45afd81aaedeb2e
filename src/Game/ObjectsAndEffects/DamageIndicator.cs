using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>
/// Floating texts ("HEADSHOT!", "NO AMMO") from a pool of <see cref="count"/> clones of <see cref="prefText"/>.
/// Each show takes the next slot in turn, so when all are busy the oldest one starts over at the new place.
/// </summary>
public class DamageIndicator : Component
{
    public enum ColorType
    {
        White = 0,
        Red = 1,
        Orange = 2,
        Yellow = 3,
        Green = 4,
        Blue = 5,
        Purple = 6,
    }

    /// <summary>One row of the colour table.</summary>
    public sealed class ColorClass
    {
        public string n = "";
        public ColorType colorType;
        public Color color = Color.White;

        public ColorClass() { }

        public ColorClass(ColorType type, Color color)
        {
            colorType = type;
            n = type.ToString();
            this.color = color;
        }

        public override string ToString() => n;
    }

    public static DamageIndicator? scr;
    /// <summary>Number of pooled texts.</summary>
    public uint count = 10;
    /// <summary>Builds one floating text: a <see cref="DamageTextScript"/> with a UI text below it, inside a canvas.</summary>
    public Func<SceneObject>? prefText;
    /// <summary>Curve seconds per second.</summary>
    public float speed = 1f;
    /// <summary>Height above the spawn point over curve time.</summary>
    public AnimationCurve moveCurve = new();
    /// <summary>Scale over curve time.</summary>
    public AnimationCurve scaleCurve = new();
    public DamageTextScript[] damageTexts = [];
    /// <summary>Texts shown so far; the next slot is index modulo count.</summary>
    public int index;
    public ColorClass[] colors = [];

    static readonly bool[] _reportedMissing = new bool[16];

    internal static void ResetStatics()
    {
        scr = null;
        Array.Clear(_reportedMissing);
    }

    protected override void Awake() => scr = this;

    protected override void OnDestroy()
    {
        if (scr == this) scr = null;
    }

    protected override void Start()
    {
        damageTexts = new DamageTextScript[count];
        if (prefText == null)
        {
            if (count > 0) Log.Warning($"The floating texts of '{name}' have no template; none is shown.");
            damageTexts = [];
            return;
        }
        for (int i = 0; i < damageTexts.Length; i++)
        {
            var clone = prefText();
            var script = clone.GetComponent<DamageTextScript>();
            if (script == null)
            {
                Log.Warning($"The floating-text template of '{name}' has no DamageTextScript; none is shown.");
                SceneObject.Destroy(clone);
                damageTexts = [];
                return;
            }
            clone.transform.SetParent(transform, worldPositionStays: false);
            script.Init();
            clone.SetActive(false);
            damageTexts[i] = script;
        }
    }

    /// <summary>Shows <paramref name="txt"/> at <paramref name="position"/> in the colour of <paramref name="color"/>.</summary>
    public void Show(Vector3 position, string txt, ColorType color)
    {
        if (damageTexts.Length == 0) return;
        var entry = GetColor(color);
        if (entry == null)
        {
            int k = (int)color;
            if (k < 0 || k >= _reportedMissing.Length || !_reportedMissing[k])
            {
                if (k >= 0 && k < _reportedMissing.Length) _reportedMissing[k] = true;
                Log.Warning($"The floating texts of '{name}' have no colour '{color}'; the text is not shown.");
            }
            return;
        }
        var slot = damageTexts[(int)((uint)index % (uint)damageTexts.Length)];
        slot.StartShow(position, txt, entry.color, moveCurve, scaleCurve, speed);
        index++;
    }

    /// <summary>The first colour entry of this type, or null.</summary>
    public ColorClass? GetColor(ColorType colorType)
    {
        var list = colors;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] != null && list[i].colorType == colorType) return list[i];
        }
        return null;
    }
}

/// <summary>
/// One floating text: placed at its spawn point, it rises and scales along the indicator's curves, turns to face the
/// camera when its canvas is in the world, and hides once both curves have run out.
/// </summary>
public class DamageTextScript : Component
{
    public Transform? tr;
    public Transform? trMove;
    public Text? txt;
    public bool active;
    public float t;
    public AnimationCurve? moveCurve;
    public AnimationCurve? scaleCurve;
    public float moveCurveLength;
    public float scaleCurveLength;
    public float speed;
    public bool isWorld;
    public Transform? trCamera;

    /// <summary>Finds its own transform, the text, the main camera and whether the canvas above renders in the world.</summary>
    public void Init()
    {
        tr = transform;
        txt = sceneObject.GetComponentInChildren<Text>(includeInactive: true);
        trMove = txt?.transform;
        trCamera = Camera.main?.transform;
        var canvas = txt?.canvas ?? sceneObject.GetComponentInParent<Canvas>(includeInactive: true);
        isWorld = canvas != null && canvas.renderMode == RenderMode.WorldSpace;
    }

    /// <summary>Starts showing <paramref name="text"/> at <paramref name="position"/>.</summary>
    public void StartShow(Vector3 position, string text, Color color, AnimationCurve move, AnimationCurve scale, float curveSpeed)
    {
        sceneObject.SetActive(true);
        if (tr == null) Init();
        tr!.position = position;
        if (txt != null)
        {
            txt.text = text;
            txt.color = color;
        }
        moveCurve = move;
        scaleCurve = scale;
        moveCurveLength = move.lastKeyTime;
        scaleCurveLength = scale.lastKeyTime;
        LookToCamera();
        MoveAndScale(0f);
        speed = curveSpeed;
        t = 0f;
        active = true;
    }

    /// <summary>Turns a world-space text to face the camera.</summary>
    public void LookToCamera()
    {
        if (!isWorld || tr == null) return;
        if (trCamera == null || trCamera.sceneObject.destroyed) trCamera = Camera.main?.transform;
        if (trCamera == null) return;
        Vector3 along = tr.position - trCamera.position;
        if (along.LengthSquared() < 1e-10f) return;
        tr.rotation = MathX.LookRotation(along);
    }

    /// <summary>Places the text at the move curve's height and scale at curve time <paramref name="time"/>.</summary>
    public void MoveAndScale(float time)
    {
        if (trMove == null) return;
        float h = moveCurve?.Evaluate(time) ?? 0f;
        float s = scaleCurve?.Evaluate(time) ?? 1f;
        trMove.localPosition = new Vector3(0f, h, 0f);
        trMove.localScale = new Vector3(s, s, s);
    }

    protected override void Update()
    {
        if (!active) return;
        LookToCamera();
        t += Time.deltaTime * speed;
        MoveAndScale(t);
        if (t >= moveCurveLength && t >= scaleCurveLength)
        {
            active = false;
            sceneObject.SetActive(false);
        }
    }
}

/// <summary>Test emitter: shows "10" every <see cref="seconds"/> seconds, in the world (red) or on the screen (green).</summary>
public class DamageIndicatorExample : Component
{
    public bool world = true;
    public float t;
    public float seconds = 1f;

    protected override void Update()
    {
        t += Time.deltaTime;
        if (t < seconds) return;
        var indicator = DamageIndicator.scr;
        if (indicator != null)
        {
            if (world) indicator.Show(transform.position, "10", DamageIndicator.ColorType.Red);
            else if (Camera.main is Camera cam)
                indicator.Show(cam.WorldToScreenPoint(transform.position), "10", DamageIndicator.ColorType.Green);
        }
        t = 0f;
    }
}
