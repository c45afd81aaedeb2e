using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>
/// The feedback word on the screen: a praise word (or any text) that pops in and out by scaling
/// <see cref="scaleObj"/> along <see cref="popupCurve"/> over 1 / <see cref="speed"/> seconds of scaled time.
/// A new start during a pop restarts it with the new text.
/// </summary>
public class FeedbackScript : Component
{
    /// <summary>The word shown when a colour code is wrong.</summary>
    public const string TryAgain = "TRY AGAIN";

    public static FeedbackScript? Instance;
    public Text? feedbackText;
    public string[] feedbacks = [];
    public Transform? scaleObj;
    /// <summary>Scale over the pop's progress 0..1; starts and ends at 0.</summary>
    public AnimationCurve popupCurve = new();
    public float elapsedTime;
    /// <summary>Progress per second; a pop lasts 1 / speed seconds.</summary>
    public float speed = 1f;
    public bool isMoving;

    internal static void ResetStatics() => Instance = null;

    protected override void Awake()
    {
        Instance = this;
        SetScale(popupCurve.Evaluate(elapsedTime));
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Pops a praise word picked at random.</summary>
    public void StartFeedback()
    {
        isMoving = true;
        if (feedbacks.Length > 0 && feedbackText != null) feedbackText.text = feedbacks[Rand.Range(0, feedbacks.Length)];
        elapsedTime = 0f;
    }

    /// <summary>Pops <paramref name="s"/>.</summary>
    public void StartFeedback(string s)
    {
        if (feedbackText != null) feedbackText.text = s;
        isMoving = true;
        elapsedTime = 0f;
    }

    protected override void Update()
    {
        if (!isMoving) return;
        elapsedTime += Time.deltaTime * speed;
        SetScale(popupCurve.Evaluate(elapsedTime));
        if (elapsedTime >= 1f) isMoving = false;
    }

    void SetScale(float s)
    {
        if (scaleObj != null) scaleObj.localScale = new Vector3(s, s, s);
    }
}
