using System.Globalization;
using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

// The lessons the level's triggers call, and the bookkeeping of the tutorial enemies.
public partial class TutorialScript
{
    /// <summary>Shooting: a moment into the jump, time slows to 0.15, the panel comes up and a hand points at the first enemy.</summary>
    public void ShowShooting() => Routine.Run(this, (_shooting.running ? new WaitThen(ShootingLesson) : _shooting).Begin(waitFor));

    // the lesson's steps, made with the script and used by every lesson that finds them free
    readonly WaitThen _shooting;

    public TutorialScript() { _shooting = new WaitThen(ShootingLesson); }

    /// <summary>The shooting lesson after its wait: it comes up unless the stage is over.</summary>
    void ShootingLesson()
    {
        // the stage may have been cleared in the moment waited: nothing left to teach there
        if (Player is { stageCleared: true } or { isDead: true }) return;
        Time.timeScale = LessonTimeScale;
        SetText("");
        Show(TutorialStep.Shooting, closeWithStage: true);
        firstObj?.SetPopups(true);
    }

    /// <summary>The barrel: time slows to 0.15 and the panel comes up, unless the stage has been cleared already.</summary>
    public void ShowExplosive()
    {
        if (Player is { stageCleared: true }) return;
        Time.timeScale = LessonTimeScale;
        SetText("");
        Show(TutorialStep.Explosive, closeWithStage: true);
    }

    /// <summary>The door buttons: the panel comes up and goes down by itself <see cref="time"/> seconds later.</summary>
    public void ShowButtons()
    {
        SetText("");
        Show(TutorialStep.Buttons, closeWithStage: false);
        timer = true;
        timeElapsed = 0f;
    }

    /// <summary>
    /// The ultimate: the button lights up and a hand points at it, time slows to 0.15 and the panel comes up. Only
    /// while the ultimate has not been used, time is slowed, and a tutorial enemy is left to use it on.
    /// </summary>
    public void ShowUlti()
    {
        var pl = Player;
        if ((pl != null && pl.tutorialUlti) || Time.timeScale >= 1f || tutorialObjects.Count == 0) return;
        ultiShowImage?.sceneObject.SetActive(true);
        ultiHandImage?.sceneObject.SetActive(true);
        ulti = true;
        closeUlti = false;
        ultiTimeElapsed = 0f;
        Time.timeScale = LessonTimeScale;
        SetText("");
        Show(TutorialStep.Ulti, closeWithStage: true);
        check = true;
    }

    /// <summary>Takes the panel down.</summary>
    public void CloseUlti() => Shrink();

    /// <summary>Time eases back to normal and the panel goes down.</summary>
    public void Success()
    {
        var pl = Player;
        if (pl != null) pl.ResetTimescale(true);
        Shrink();
    }

    /// <summary>
    /// Ends the tutorial, once: the ultimate hint fades out, the panel goes down, the bullets lose their tutorial
    /// speed, and a lesson's slower time returns to the sections' slow motion.
    /// </summary>
    public void FinishTutorial()
    {
        if (didOnce) return;
        didOnce = true;
        check = false;
        // never slows a game running at normal speed: only the lesson's 0.15 goes back to a quarter
        if (Time.timeScale < PlayerScript.SlowMotionScale) Time.timeScale = PlayerScript.SlowMotionScale;
        Shrink();
        closeWhenCleared = false;
        if (ulti || (ultiShowImage != null && ultiShowImage.sceneObject.activeSelf))
        {
            // the fade out starts from wherever the fade in got to
            ulti = false;
            closeUlti = true;
            ultiTimeElapsed = 0f;
            _highlightFrom = ultiShowImage != null ? ultiShowImage.color : ultiShowNoAlpha;
        }
        if (_bulletsFaster) SetBulletSpeed(-BulletSpeedBonus);
    }

    /// <summary>
    /// A tutorial enemy has fallen: when two are left the kill lesson is reported; after the first one the hand
    /// moves to the second, if it still stands and no hand points at it yet; and a cleared stage eases time back
    /// and takes the panel down.
    /// </summary>
    public void RemoveEnemies(TutorialObjectScript obj)
    {
        if (RemoveObject(obj))
        {
            if (tutorialObjects.Count == 2) GameManager.instance?.EventTutorial(true);
            if (obj == firstObj && secondObj != null && secondObj.EnemyStanding && secondObj.HandHidden) secondObj.SetPopups(true);
        }
        var pl = Player;
        if (pl != null && pl.stageCleared)
        {
            pl.ResetTimescale(true);
            Shrink();
        }
    }

    /// <summary>The panel grows (true) or shrinks (false).</summary>
    public void SetPopups(bool popUp)
    {
        popup = popUp;
        popupTimeElapsed = 0f;
        popdownTimeElapsed = 0f;
        popdown = !popUp;
    }

    public void SetText(string s)
    {
        if (tutorialText != null) tutorialText.text = s;
    }

    public void SetText(int n) => SetText(n.ToString(CultureInfo.InvariantCulture));

    /// <summary>The panel's lesson for a step (empty when none is given).</summary>
    public string Caption(TutorialStep s) => (uint)s < (uint)captions.Length ? captions[(int)s] ?? "" : "";

    void Show(TutorialStep lesson, bool closeWithStage)
    {
        step = lesson;
        if (captionText != null) captionText.text = Caption(lesson);
        if ((uint)lesson < (uint)panelPlaces.Length && panelPlaces[(int)lesson] is Vector2 place && tutorialTextHolder?.GetComponent<RectTransform>() is RectTransform rt)
            rt.SetAnchored(0.5f, place.X, new Vector2(0f, place.Y), rt.sizeDelta);
        closeWhenCleared = closeWithStage;
        SetPopups(true);
    }

    void Shrink() => SetPopups(false);

    /// <summary>Takes a marker out of the list, found by reference (no comparer is made for it in play).</summary>
    bool RemoveObject(TutorialObjectScript obj)
    {
        for (int i = 0; i < tutorialObjects.Count; i++)
        {
            if (!ReferenceEquals(tutorialObjects[i], obj)) continue;
            tutorialObjects.RemoveAt(i);
            return true;
        }
        return false;
    }
}
