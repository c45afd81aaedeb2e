using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>The colours of a colour-code door, in their fixed order; a colour also indexes the door's materials.</summary>
public enum Colors { Red = 0, Green = 1, Yellow = 2, Blue = 3, Orange = 4 }

/// <summary>
/// A colour-code door at a puzzle spot. In the ordinary mode its display buttons show a code of colours numbered
/// 1, 2, 3 …, and the player shoots the shootable buttons in that order: once as many colours are picked as the
/// code is long the door judges them, opening on the right order and saying "TRY AGAIN" on a wrong one (every
/// button is armed again half a second later). In the manual mode one colour is the answer and every shot is
/// judged at once. Each judgement is reported to analytics.
/// </summary>
public class DoorScript : Component
{
    /// <summary>The animation trigger that opens the door.</summary>
    public const string OpenTrigger = "open";
    /// <summary>Seconds of scaled time between a wrong code and the buttons armed again.</summary>
    public const float ResetDelay = 0.5f;

    public bool manual;
    public Animator? anim;
    public PlayerScript? player;
    /// <summary>The code, in order (ordinary mode).</summary>
    public Colors[] correctColors = [];
    /// <summary>Colours picked so far, in pick order, each at most once (room for every colour).</summary>
    public List<Colors> playerPicks = new(ColorCount);

    const int ColorCount = (int)Colors.Orange + 1;
    /// <summary>The shootable buttons; each adds itself before its first frame.</summary>
    public List<DoorButtonScript> buttons = new();
    /// <summary>The display buttons, in code order.</summary>
    public List<DoorButtonScript> correctButtons = new();
    /// <summary>The answer (manual mode).</summary>
    public Colors correctAnswer;
    public Material[] normalMats = [];
    public Material[] glassMats = [];
    public bool correct = true;
    /// <summary>Index into <see cref="playerPicks"/> used by the comparison.</summary>
    public int i;
    /// <summary>The door has opened (it never closes again).</summary>
    public bool isOpen;

    static readonly WaitForSeconds ResetWait = new(ResetDelay);

    /// <summary>Every door in the scene.</summary>
    public static readonly List<DoorScript> all = new();

    protected override void Awake() => all.Add(this);

    protected override void OnDestroy() => all.Remove(this);

    protected override void Start()
    {
        anim = GetComponentInChildren<Animator>(true);
        player = PlayerScript.Instance;
        SetMaterials();
    }

    /// <summary>Colours the display buttons with the code (ordinary mode; manual displays keep their own).</summary>
    void SetMaterials()
    {
        if (manual) return;
        for (int k = 0; k < correctButtons.Count && k < correctColors.Length; k++)
        {
            var b = correctButtons[k];
            if (b == null || !b.correct) continue;
            int c = (int)correctColors[k];
            if (b.normalMat != null && c < normalMats.Length) b.normalMat.sharedMaterial = normalMats[c];
            if (b.glassMat != null && c < glassMats.Length) b.glassMat.sharedMaterial = glassMats[c];
            b.ShowSymbol(correctColors[k]);
        }
    }

    /// <summary>Records a pick and judges the code.</summary>
    public void AddButtons(Colors color)
    {
        if (!playerPicks.Contains(color)) playerPicks.Add(color);
        if (!manual)
        {
            if (playerPicks.Count != correctColors.Length) return;
            for (int k = 0; k < correctColors.Length; k++)
            {
                // a second judgement before the reset (two buttons of one colour) must not read past the picks
                if (i >= playerPicks.Count || correctColors[k] != playerPicks[i]) correct = false;
                i++;
            }
            if (correct)
            {
                Open();
                FeedbackScript.Instance?.StartFeedback();
                GameManager.instance?.EventDoor(true);
            }
            else
            {
                TryAgain();
                GameManager.instance?.EventDoor(false);
            }
            return;
        }

        if (playerPicks.Count > 0 && playerPicks[0] != correctAnswer)
        {
            ShowTryAgain();
            GameManager.instance?.EventDoor(false);
            playerPicks.Clear();
        }
        else if (playerPicks.Count > 0)
        {
            Open();
            FeedbackScript.Instance?.StartFeedback();
            GameManager.instance?.EventDoor(true);
        }
    }

    /// <summary>Opens the door and lets the player run on.</summary>
    public void Open()
    {
        isOpen = true;
        anim?.SetTrigger(OpenTrigger);
        (player ??= PlayerScript.Instance)?.ActivateMovement(true);
        var gm = GameManager.instance;
        if (gm != null && gm.hapticElapsed == 0f) gm.PlayHaptic(SA.HapticTypes.SoftImpact);
    }

    static void ShowTryAgain() => FeedbackScript.Instance?.StartFeedback(FeedbackScript.TryAgain);

    /// <summary>"TRY AGAIN", then, half a second later, every button armed again.</summary>
    void TryAgain()
    {
        ShowTryAgain();
        // the steps of a finished reset serve the next; one still waiting keeps its own
        WaitThen? steps = null;
        foreach (var r in _resets) if (!r.running) { steps = r; break; }
        if (steps == null) _resets.Add(steps = new WaitThen(ResetButtons));
        Routine.Run(this, steps.Begin(ResetWait));
    }

    readonly List<WaitThen> _resets = new(1);

    void ResetButtons()
    {
        i = 0;
        if (manual) return;
        foreach (var b in buttons)
        {
            b.popupTimeElapsed = 0f;
            b.popdownTimeElapsed = 0f;
            b.popup = false;
            b.SetPopups(false);
            b.didOnce = false;
        }
        correct = true;
        playerPicks.Clear();
    }
}
