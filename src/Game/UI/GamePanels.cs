/*
 * Builds the game scene's screens in code: one canvas with the panel manager and eight panels,
 * then separate canvases for the pause screen and the level-error notice. Build makes a root for
 * each panel type and hands it to the matching builder, which adds the widgets and the components
 * that animate or update them. Children are created back to front, because a later sibling lies
 * over an earlier one. Menu, win, lose, settings and developer buttons reach the panel manager
 * through a static read at tap time, while the pause and error screens bind to a controller made
 * just before their buttons. The switch components at the end store a choice through PlayerChoices
 * and then redraw from the stored state.
 */
using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Content;

/// <summary>
/// The game scene's screens on one canvas: menu (tap to start), game, win (next level), lose (retry), level
/// caption, coins, settings and the developer panel, each a panel named by its <see cref="PanelTypeHolder"/>;
/// and, over them, the notice shown when the level file is refused.
/// </summary>
public static class GamePanels
{
    /// <summary>Builds the canvas with the panel manager and every panel; returns the canvas.</summary>
    public static SceneObject Build()
    {
        // The second argument grows from 10 here to 500 for the pause canvas and 900 for the
        // level-error canvas, in line with those two being meant to cover the panels. Keep this
        // one the lowest.
        var canvas = UiKit.Canvas("Canvas", 10);
        // The manager is handed no list of panels; what marks a panel is the PanelTypeHolder that
        // Panel() puts on it.
        new SceneObject("PanelManager", canvas.transform).AddComponent<PanelManager>();
        var safe = UiKit.Fill("SafeArea", canvas.transform);
        // The eight panels hang below this rect, so a change to its edges moves them together,
        // backdrops included.
        safe.sceneObject.AddComponent<PanelSafeArea>();
        var root = safe.transform;

        // The order of these calls is the stacking order: settings and the developer panel come
        // after the menu, so they cover it and its full-screen tap control if both are on.
        BuildGame(Panel(root, PanelType.game));
        BuildLevel(Panel(root, PanelType.level));
        BuildCoins(Panel(root, PanelType.coins));
        BuildMenu(Panel(root, PanelType.menu));
        BuildWin(Panel(root, PanelType.win));
        BuildLose(Panel(root, PanelType.lose));
        BuildSettings(Panel(root, PanelType.settings));
        BuildDev(Panel(root, PanelType.dev));

        canvas.AddComponent<PlayerSettingsScript>();
        // These two make canvases of their own, which are not part of the returned object; a
        // caller that hides or removes the returned canvas has not dealt with them.
        BuildPause();
        BuildLevelError();
        return canvas;
    }

    /// <summary>
    /// Makes a full-size root named after its type, for example "pan_menu", and tags it with that
    /// type. The root is left switched on, unlike the pause and level-error views, which their
    /// builders switch off.
    /// </summary>
    static Transform Panel(Transform parent, PanelType type)
    {
        var r = UiKit.Fill("pan_" + type, parent);
        r.sceneObject.AddComponent<PanelTypeHolder>().panelType = type;
        return r.transform;
    }

    /// <summary>
    /// Looked up on each use rather than captured, so a button works with whichever manager is
    /// current when it is tapped. With no manager the `?.` at the call sites turns the tap into
    /// nothing.
    /// </summary>
    static PanelManager? Manager => PanelManager.manager;

    static void BuildLevel(Transform p)
    {
        var caption = UiKit.Label("Level Caption", p, "LEVEL 1", 68, UiKit.Paper);
        caption.At(0.5f, 1f, 0, -150, 560, 96);
        caption.sceneObject.AddComponent<GetCurrentLevel>().textType = GetCurrentLevel.TextType.level;
        caption.sceneObject.AddComponent<AnimationPopup>();
        var title = UiKit.Label("Level Title", p, "", 38, UiKit.Gold);
        title.At(0.5f, 1f, 0, -240, 640, 52);
        title.sceneObject.AddComponent<LevelTitleText>();
    }

    static void BuildCoins(Transform p)
    {
        // The corner value 38 is half the pill's height of 76, which makes the ends fully round;
        // change the two together.
        var pill = UiKit.Image("Coins", p, Sprite.RoundedRect(38f), UiKit.Pill);
        pill.At(1f, 1f, -28, -36, 236, 76);
        var coin = UiKit.Image("Coin", pill.transform, Sprite.coin, UiKit.Gold);
        coin.rectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(64, 64));
        coin.preserveAspect = true;
        var amount = UiKit.Label("Amount", pill.transform, "0", 44, UiKit.Paper, TextAnchor.MiddleRight);
        // The left inset clears the coin, which starts at 8 and is 64 wide, so it ends at 72 and
        // leaves a gap of 8. The text is right-aligned, so longer amounts grow toward the coin.
        amount.rectTransform.Stretch(80, 6, 22, 6);
        pill.sceneObject.AddComponent<CoinsDisplay>().amount = amount;
    }

    static void BuildMenu(Transform p)
    {
        // the whole screen is the tap-to-start control; the small buttons lie on top of it
        var catcher = UiKit.Image("Tap To Start", p, null, new Color(0, 0, 0, 0), catchesTaps: true);
        catcher.rectTransform.Stretch();
        var start = catcher.sceneObject.AddComponent<Button>();
        // The control's image is fully transparent, so there is nothing visible for a press effect
        // to act on.
        start.transition = Selectable.Transition.None;
        start.onClick.AddListener(() => Manager?.StartGame());

        var title = UiKit.Label("Title", p, "QUARTER TIME", 92, UiKit.Paper);
        title.At(0.5f, 0.74f, 0, 0, 680, 120);
        var tag = UiKit.Label("Tagline", p, "SLOW TIME. AIM. SHOOT.", 34, UiKit.Gold);
        tag.At(0.5f, 0.74f, 0, -86, 640, 50);
        title.sceneObject.AddComponent<AnimationPopup>();
        tag.sceneObject.AddComponent<AnimationPopup>();

        var prompt = UiKit.Rect("Prompt", p);
        prompt.SetAnchored(0.5f, 0.22f, Vector2.Zero, new Vector2(560, 200));
        var hand = UiKit.Image("Hand", prompt.transform, Sprite.hand, UiKit.Paper);
        hand.At(0.5f, 1f, 0, -10, 110, 110);
        hand.preserveAspect = true;
        hand.sceneObject.AddComponent<AnimationPopup>();
        var handShadow = hand.sceneObject.AddComponent<Shadow>();
        handShadow.effectColor = new Color(0, 0, 0, 0.3f);
        handShadow.effectDistance = new Vector2(0, -5);
        var tap = UiKit.Label("Tap Text", prompt.transform, "TAP TO START", 60, UiKit.Paper);
        tap.At(0.5f, 0f, 0, 10, 560, 80);
        // The pulse sits on the parent and the pop-in on the hand, because AnimationPopup writes
        // its own object's scale in every frame while it runs; on separate transforms the two do
        // not overwrite each other.
        prompt.sceneObject.AddComponent<UiPulse>();

        var gear = UiKit.IconButton("Settings Button", p, Sprite.gear, UiKit.Pill, () => Manager?.SettingsPanel());
        gear.At(0f, 1f, 28, -36, 84, 84);
        gear.sceneObject.AddComponent<AnimationPopup>();
        var dev = UiKit.Button("Dev Button", p, "DEV", UiKit.Pill, null, () => Manager?.DevPanel(), fontSize: 30);
        dev.At(0f, 1f, 28, -136, 110, 64);
        dev.sceneObject.AddComponent<DisableOnRelease>();
    }

    static void BuildGame(Transform p)
    {
        // the HUD (ammunition, the ultimate button) is added here by its own builder
        var hint = UiKit.Label("Hint", p, "TAP TO SHOOT", 46, UiKit.Paper);
        hint.At(0.5f, 0.16f, 0, 0, 600, 70);
        hint.sceneObject.AddComponent<UiHint>();

        // The pause controller does not exist yet when this runs, since BuildPause comes after the
        // panels, so the callback looks it up at tap time. No icon is passed because the sign is
        // drawn by PauseBars.
        var pause = UiKit.IconButton("Pause Button", p, null, UiKit.Pill, () => PauseController.instance?.Pause());
        pause.At(1f, 1f, -28, -128, 76, 76);
        PauseBars(pause.transform, 0.5f);
    }

    /// <summary>The pause sign: two upright bars.</summary>
    static void PauseBars(Transform parent, float height)
    {
        // The step of 2 skips 0 and gives one bar on each side. Centres at -9 and 9 with a width
        // of 11 leave a gap of 7 between them.
        for (int i = -1; i <= 1; i += 2)
        {
            var bar = UiKit.Image("Bar", parent, Sprite.RoundedRect(4f), UiKit.Paper);
            // The height comes from the anchors, not from the size, whose y is 0: a height of 0.5
            // anchors the bar from 0.25 to 0.75 of the parent, which is 38 units on the 76-unit
            // pause button.
            bar.rectTransform.Set(new Vector2(0.5f, 0.5f - height / 2f), new Vector2(0.5f, 0.5f + height / 2f), new Vector2(0.5f, 0.5f),
                new Vector2(i * 9f, 0), new Vector2(11f, 0));
        }
    }

    /// <summary>
    /// Covers the parent and takes the taps that miss the controls above it, so they do not reach
    /// what lies beneath. Call it before adding other children, or it will lie over them and take
    /// their taps too.
    /// </summary>
    static Transform Backdrop(Transform p, Color color)
    {
        var dim = UiKit.Image("Backdrop", p, null, color, catchesTaps: true);
        dim.rectTransform.Stretch();
        dim.sceneObject.AddComponent<ImageFadeIn>();
        return dim.transform;
    }

    static void BuildWin(Transform p)
    {
        Backdrop(p, UiKit.Backdrop);
        UiKit.Glow("Glow", p, 0.5f, 0.6f, 0, 120, 620, new Color(1f, 0.85f, 0.3f, 0.07f));
        var stars = new List<SceneObject>();
        // Places three stars at x = -170, 0 and 170; the middle one is larger (190 against 140)
        // and 40 units higher. They are collected so that the list can reveal them as one group.
        for (int i = -1; i <= 1; i++)
        {
            float size = i == 0 ? 190 : 140;
            var star = UiKit.Image("Star", p, Sprite.star, UiKit.Gold);
            star.At(0.5f, 0.6f, i * 170, i == 0 ? 150 : 110, size, size);
            star.preserveAspect = true;
            var sh = star.sceneObject.AddComponent<Shadow>();
            sh.effectColor = UiKit.Darker(UiKit.Gold, 0.55f);
            sh.effectDistance = new Vector2(0, -8);
            star.sceneObject.AddComponent<AnimationPopup>();
            stars.Add(star.sceneObject);
        }
        var caption = UiKit.Label("Win Caption", p, "LEVEL 1 COMPLETED!", 76, UiKit.Paper);
        caption.At(0.5f, 0.6f, 0, -70, 660, 200);
        caption.sceneObject.AddComponent<GetCurrentLevel>().textType = GetCurrentLevel.TextType.levelCompleted;
        caption.sceneObject.AddComponent<AnimationPopup>();
        var earned = UiKit.Rect("Win Coins", p);
        earned.SetAnchored(0.5f, 0.6f, new Vector2(0, -265), new Vector2(300, 80));
        var coin = UiKit.Image("Coin", earned.transform, Sprite.coin, UiKit.Gold);
        coin.rectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(72, 72));
        coin.preserveAspect = true;
        var amount = UiKit.Label("Earned", earned.transform, "+0", 60, UiKit.Gold, TextAnchor.MiddleLeft);
        amount.rectTransform.Stretch(108, 0, 0, 0);
        earned.sceneObject.AddComponent<EarnedCoinsText>().amount = amount;
        earned.sceneObject.AddComponent<AnimationPopup>();
        var next = PoppingButton(p, "Next Level", "NEXT LEVEL", UiKit.Green, Sprite.Icon(SpriteShape.Play), () => Manager?.NextScene(), 0.24f, 460);
        // the caption first (written as the panel opens), then the stars together, the coins earned, then the button
        var list = p.sceneObject.AddComponent<AnimationPopupList>();
        // Groups appear in the order added, 0.125 s apart: caption at 0, stars at 0.125, coins at
        // 0.25 and buttons at 0.375. The list does nothing if it is switched on while empty, so
        // the groups must be in place before the panel opens. The backdrop and the glow are in no
        // group and show at once.
        list.AddGroup(caption.sceneObject);
        list.AddGroup(stars.ToArray());
        list.AddGroup(earned.sceneObject);
        // The replay button is created while this argument is evaluated, then revealed together
        // with the big button.
        list.AddGroup(next, ReplayButton(p));
    }

    /// <summary>The small button under an end panel's big one that plays the level just finished again.</summary>
    static SceneObject ReplayButton(Transform p)
    {
        var holder = UiKit.Rect("Replay Holder", p);
        // Uses the anchor height 0.24 that both end panels pass for their big button, so the
        // offset of -124 is measured from that button's anchor. Moving the big button means
        // changing this value as well.
        holder.SetAnchored(0.5f, 0.24f, new Vector2(0, -124), new Vector2(250, 78));
        var button = UiKit.Button("Replay", holder.transform, "REPLAY", UiKit.Pill, Sprite.Icon(SpriteShape.Play), () => Replay.Replays.ReplayLevel(), fontSize: 32);
        button.rectTransform().Stretch();
        holder.sceneObject.AddComponent<AnimationPopup>();
        holder.sceneObject.AddComponent<Replay.ReplayButtonState>().button = button;
        return holder.sceneObject;
    }

    /// <summary>A big pulsing button in a holder that pops in; returns the holder.</summary>
    static SceneObject PoppingButton(Transform p, string name, string caption, Color color, Sprite? icon, Action onClick, float ay, float width)
    {
        // Two nested objects keep two animations apart: the holder carries the pop-in, which
        // writes its scale, and the button inside carries the pulse. The holder is returned
        // because switching it on is what restarts the pop-in, so it is the object a reveal list
        // has to control.
        var holder = UiKit.Rect(name + " Holder", p);
        holder.SetAnchored(0.5f, ay, Vector2.Zero, new Vector2(width, 120));
        var button = UiKit.Button(name, holder.transform, caption, color, icon, onClick);
        button.rectTransform().Stretch();
        button.sceneObject.AddComponent<UiPulse>().amplitude = 0.035f;
        holder.sceneObject.AddComponent<AnimationPopup>();
        return holder.sceneObject;
    }

    static void BuildLose(Transform p)
    {
        Backdrop(p, new Color(0.2f, 0.03f, 0.06f, 0.62f));
        var disc = UiKit.Image("Skull Disc", p, Sprite.circle, UiKit.Red);
        disc.At(0.5f, 0.6f, 0, 150, 210, 210);
        var sh = disc.sceneObject.AddComponent<Shadow>();
        sh.effectColor = UiKit.Darker(UiKit.Red, 0.5f);
        sh.effectDistance = new Vector2(0, -8);
        var skull = UiKit.Image("Skull", disc.transform, Sprite.skull, UiKit.Paper);
        // As a child of the disc the skull is scaled by the disc's pop-in and needs none of its
        // own. Insets of 42 in a disc of 210 leave it a square of 126.
        skull.rectTransform.Stretch(42, 42, 42, 42);
        skull.preserveAspect = true;
        disc.sceneObject.AddComponent<AnimationPopup>();
        var caption = UiKit.Label("Lose Caption", p, "LEVEL 1 FAILED!", 76, UiKit.Paper);
        caption.At(0.5f, 0.6f, 0, -70, 660, 200);
        caption.sceneObject.AddComponent<GetCurrentLevel>().textType = GetCurrentLevel.TextType.levelFailed;
        caption.sceneObject.AddComponent<AnimationPopup>();
        var retry = PoppingButton(p, "Retry", "RETRY", UiKit.Blue, Sprite.Icon(SpriteShape.Retry), () => Manager?.ReloadScene(), 0.24f, 420);
        var list = p.sceneObject.AddComponent<AnimationPopupList>();
        // Disc and caption appear at once, and both buttons follow 0.125 s later.
        list.AddGroup(disc.sceneObject, caption.sceneObject);
        list.AddGroup(retry, ReplayButton(p));
    }

    /// <summary>
    /// Lays down the backdrop, then a titled card that pops in, and returns the card's transform,
    /// so that whatever the caller adds scales with it. The title ends 104 below the card's top (34
    /// + 70); content has to start lower than that.
    /// </summary>
    static Transform Sheet(Transform p, string title, float height)
    {
        Backdrop(p, UiKit.Backdrop);
        var card = UiKit.Card("Card", p, UiKit.Paper);
        card.At(0.5f, 0.5f, 0, 0, 620, height);
        card.sceneObject.AddComponent<AnimationPopup>();
        var head = UiKit.Label("Title", card.transform, title, 56, UiKit.Ink, outline: false, shadow: false);
        // The anchors span the card's width, so the x size is relative: -60 on a card 620 wide
        // gives a title 560 wide.
        head.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(-60, 70));
        return card.transform;
    }

    static void BuildSettings(Transform p)
    {
        var card = Sheet(p, "SETTINGS", SettingsSheetHeight);
        SettingsRows(card, "");
        var close = UiKit.Button("Close", card, "CLOSE", UiKit.Blue, null, () => Manager?.MenuPanel());
        close.rectTransform().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(360, 110));
    }

    /// <summary>
    /// Shared by the settings panel and the pause screen's settings page, which hold the same rows.
    /// The third row ends 450 below the top (130 + 2 · 110 + 100) and the bottom button begins at
    /// 486 (640 - 44 - 110). A fourth row would end at 560 and run into the button, so it needs a
    /// taller sheet.
    /// </summary>
    const float SettingsSheetHeight = 640;

    /// <summary>
    /// The player's switches, one row each: vibration, music and sound effects. <paramref name="prefix"/> keeps the
    /// names of a second set (on the pause panel) apart.
    /// </summary>
    static void SettingsRows(Transform card, string prefix)
    {
        var vibration = SwitchRow(card, prefix + "Vibration", "VIBRATION", 0);
        var h = vibration.sceneObject.AddComponent<HapticsToggle>();
        // The search starts at the button, not at the row, so it finds the ON/OFF caption; the
        // row's own label is a sibling of the button and out of its reach.
        h.caption = vibration.sceneObject.GetComponentInChildren<Text>();
        h.background = vibration.sceneObject.GetComponent<Image>();
        vibration.onClick.AddListener(h.Flip);

        // Row 0 is taken by vibration, so these start at 1. The toggle component is declared
        // inside the loop, which ties each button to its own instance and kind.
        foreach (var (kind, label, row) in new[] { (SoundToggle.Kind.music, "MUSIC", 1), (SoundToggle.Kind.soundEffects, "SOUND", 2) })
        {
            // With the prefix "Pause " the music row is called "Pause Music" and its button "Pause
            // Music Toggle"; with an empty prefix they are "Music" and "Music Toggle".
            var toggle = SwitchRow(card, prefix + (kind == SoundToggle.Kind.music ? "Music" : "Sound"), label, row);
            var t = toggle.sceneObject.AddComponent<SoundToggle>();
            t.kind = kind;
            t.caption = toggle.sceneObject.GetComponentInChildren<Text>();
            t.background = toggle.sceneObject.GetComponent<Image>();
            toggle.onClick.AddListener(t.Flip);
        }
    }

    /// <summary>
    /// Adds one row and returns its button. Rows start 130, 240 and 350 below the card's top for
    /// indexes 0 to 2, each 100 high with a gap of 10. The button gets an empty action because the
    /// caller attaches the real one once the toggle component exists.
    /// </summary>
    static Button SwitchRow(Transform card, string name, string label, int index)
    {
        var row = UiKit.Rect(name, card);
        row.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -130 - index * 110), new Vector2(-80, 100));
        var text = UiKit.Label("Label", row.transform, label, 40, UiKit.Ink, TextAnchor.MiddleLeft, outline: false, shadow: false);
        // The right inset of 200 keeps the label clear of the button, which takes the last 170
        // units of the row.
        text.rectTransform.Stretch(0, 0, 200, 0);
        var toggle = UiKit.Button(name + " Toggle", row.transform, "ON", UiKit.Green, null, () => { }, fontSize: 36);
        toggle.rectTransform().Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(170, 84));
        return toggle;
    }

    /// <summary>
    /// The pause panel, over the game's panels on a canvas of its own: a backdrop that takes every tap, the main page
    /// (resume, settings, restart the level; revealed one after another) and a settings page.
    /// </summary>
    static void BuildPause()
    {
        var canvas = UiKit.Canvas("Pause Canvas", 500);
        // The controller sits on the canvas rather than on the panel, so that it stays active
        // while the panel is switched off. The callbacks below capture this instance directly.
        var pc = canvas.AddComponent<PauseController>();
        var panel = UiKit.Fill("Pause Panel", canvas.transform);
        Backdrop(panel.transform, UiKit.Backdrop);

        // The main page and the settings page are siblings above one backdrop, so either can be
        // switched without touching the backdrop.
        var main = UiKit.Fill("Pause Main", panel.transform);
        var card = UiKit.Card("Card", main.transform, UiKit.Paper);
        card.At(0.5f, 0.5f, 0, 0, 560, 620);
        card.sceneObject.AddComponent<AnimationPopup>();
        var head = UiKit.Label("Title", card.transform, "PAUSED", 60, UiKit.Ink, outline: false, shadow: false);
        head.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-60, 80));
        var resume = CardButton(card.transform, "Resume", "RESUME", UiKit.Green, Sprite.Icon(SpriteShape.Play), () => pc.Resume(), 0);
        var settings = CardButton(card.transform, "Pause Settings Button", "SETTINGS", UiKit.Blue, Sprite.gear, () => pc.OpenSettings(), 1);
        var restart = CardButton(card.transform, "Restart Level", "RESTART", UiKit.Red, Sprite.Icon(SpriteShape.Retry), () => pc.RestartLevel(), 2);
        var list = card.sceneObject.AddComponent<AnimationPopupList>();
        // One button per group gives the staggered reveal: resume at 0, settings at 0.125 s and
        // restart at 0.25 s. Switching the list off hides all three and rewinds it, so the next
        // opening plays from the start.
        list.AddGroup(resume);
        list.AddGroup(settings);
        list.AddGroup(restart);

        var page = UiKit.Fill("Pause Settings", panel.transform);
        var sheet = UiKit.Card("Card", page.transform, UiKit.Paper);
        sheet.At(0.5f, 0.5f, 0, 0, 620, SettingsSheetHeight);
        sheet.sceneObject.AddComponent<AnimationPopup>();
        var title = UiKit.Label("Title", sheet.transform, "SETTINGS", 56, UiKit.Ink, outline: false, shadow: false);
        title.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(-60, 70));
        SettingsRows(sheet.transform, "Pause ");
        var back = UiKit.Button("Back", sheet.transform, "BACK", UiKit.Blue, null, () => pc.CloseSettings());
        back.rectTransform().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(360, 110));

        pc.pausePanel = panel.sceneObject;
        pc.mainPage = main.sceneObject;
        pc.settingsPage = page.sceneObject;
        // The settings page is switched off on its own as well as through the panel. Switching on
        // only the panel therefore shows the main page, and the settings page waits until it is
        // switched on itself.
        page.sceneObject.SetActive(false);
        panel.sceneObject.SetActive(false);
    }

    /// <summary>
    /// Adds a button inside a holder that pops in and returns the holder for the reveal list.
    /// Holders start 150, 290 and 430 below the top and are 116 high, so the third ends at 546 on
    /// the 620-high card; a fourth would end at 686 and stick out.
    /// </summary>
    static SceneObject CardButton(Transform card, string name, string caption, Color color, Sprite icon, Action onClick, int index)
    {
        var holder = UiKit.Rect(name + " Holder", card);
        holder.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -150 - index * 140), new Vector2(440, 116));
        var b = UiKit.Button(name, holder.transform, caption, color, icon, onClick);
        b.rectTransform().Stretch();
        holder.sceneObject.AddComponent<AnimationPopup>();
        return holder.sceneObject;
    }

    static void BuildDev(Transform p)
    {
        var card = Sheet(p, "DEVELOPER", 700);
        var label = UiKit.Label("Label", card, "SAVED LEVEL INDEX", 34, UiKit.InkSoft, outline: false, shadow: false);
        label.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(-80, 50));

        var fieldBg = UiKit.Image("Level Field", card, Sprite.RoundedRect(24f), Color.FromHex("#EEF1F8"), catchesTaps: true);
        fieldBg.rectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -196), new Vector2(360, 100));
        var fieldText = UiKit.Label("Text", fieldBg.transform, "", 52, UiKit.Ink, outline: false, shadow: false);
        fieldText.rectTransform.Stretch(20, 6, 20, 6);
        var placeholder = UiKit.Label("Placeholder", fieldBg.transform, "0", 52, new Color(0.1f, 0.12f, 0.2f, 0.3f), outline: false, shadow: false);
        // Same insets and font size as the typed text, so the number appears just where the
        // placeholder stood.
        placeholder.rectTransform.Stretch(20, 6, 20, 6);
        var field = fieldBg.sceneObject.AddComponent<InputField>();
        field.textComponent = fieldText;
        field.placeholder = placeholder;
        field.contentType = InputField.ContentType.IntegerNumber;
        field.characterLimit = 6;
        field.caretColor = UiKit.Ink;
        // Filled in once, while the panel is being built, from the saved level; nothing in this
        // builder refreshes it later. The invariant culture keeps the number's format independent
        // of the device's language.
        field.text = SA.SaveData.level.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var feedback = UiKit.Label("Feedback", card, "Plays from the next load", 28, UiKit.InkSoft, outline: false, shadow: false);
        feedback.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -316), new Vector2(-80, 50));

        // Created before the Set Level button, because that button is bound to this instance's
        // Call method.
        var dev = card.sceneObject.AddComponent<DevPanel>();
        dev.ipf = field;
        dev.feedback = feedback;

        var set = UiKit.Button("Set Level", card, "SET LEVEL", UiKit.Green, null, dev.Call);
        // Both buttons are measured from the bottom edge: Close reaches from 44 to 148 and this
        // one starts at 176, a gap of 28. Its top at 280 is 420 below the card's top, clear of the
        // feedback line, which ends at 366.
        set.rectTransform().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 176), new Vector2(400, 104));
        var close = UiKit.Button("Close", card, "CLOSE", UiKit.Blue, null, () => Manager?.MenuPanel());
        close.rectTransform().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(400, 104));
    }

    static void BuildLevelError()
    {
        var canvas = UiKit.Canvas("Level Error Canvas", 900);
        var view = UiKit.Fill("Level Error", canvas.transform);
        Backdrop(view.transform, new Color(0.05f, 0.02f, 0.04f, 0.85f));
        var card = UiKit.Card("Card", view.transform, Color.FromHex("#FFF3F3"));
        card.At(0.5f, 0.5f, 0, 0, 660, 900);
        var head = UiKit.Label("Title", card.transform, "THIS LEVEL CANNOT BE PLAYED", 44, UiKit.Red, outline: false, shadow: false);
        head.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-60, 110));
        var msg = UiKit.Label("Message", card.transform, "", 26, UiKit.Ink, TextAnchor.UpperLeft, outline: false, shadow: false);
        // The refusal message can be of any length, so the text may shrink, down to size 12, to
        // fit its box.
        msg.bestFit = true;
        msg.resizeTextMinSize = 12;
        // The box has to stay between the title, which ends 150 below the top, and the button,
        // which reaches 154 above the bottom. That leaves 588 by 550 units on the 660 by 900 card.
        msg.rectTransform.Stretch(36, 180, 36, 170);
        // Lives on the canvas, which stays active while the view below it is hidden. It must exist
        // before the button, whose action is bound to this instance.
        var v = canvas.AddComponent<LevelErrorView>();
        var wayOn = UiKit.Button("Way On", card.transform, "GO TO LEVEL 1", UiKit.Green, Sprite.Icon(SpriteShape.Play), v.GoOn, fontSize: 40);
        wayOn.rectTransform().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(480, 110));
        v.view = view.sceneObject;
        v.message = msg;
        v.wayOn = wayOn;
        v.wayOnCaption = wayOn.sceneObject.GetComponentInChildren<Text>();
        view.sceneObject.SetActive(false);
    }

    /// <summary>
    /// Gives the builders a button's rect for layout. The `!` only silences the null warning: on an
    /// object without a RectTransform this returns null and the call chained to it throws.
    /// </summary>
    static RectTransform rectTransform(this Component c) => c.sceneObject.GetComponent<RectTransform>()!;
}

/// <summary>The settings panel's vibration switch; the player's choice lasts across runs.</summary>
public class HapticsToggle : Component
{
    public Text? caption;
    public Image? background;

    /// <summary>
    /// Redraws on every switch-on because there are two vibration switches, one on the settings
    /// panel and one on the pause screen. Flipping one does not notify the other, which catches up
    /// the next time it is shown.
    /// </summary>
    protected override void OnEnable() => Show();

    /// <summary>
    /// Writes the choice as `vibration` but reads it, before and after, from the haptics setting.
    /// The caption therefore changes only if PlayerChoices.Change has carried the value over by the
    /// time it returns; keep that link when changing either side.
    /// </summary>
    public void Flip()
    {
        bool on = !SA.Settings.otherSettings.haptics;
        PlayerChoices.Change(s => s.vibration = on);
        Show();
    }

    void Show() => SwitchLook.Show(caption, background, SA.Settings.otherSettings.haptics);
}

/// <summary>
/// The settings panel's music or sound-effects switch: it mutes or restores that group of the mixer through the
/// sound player; the player's choice lasts across runs.
/// </summary>
public class SoundToggle : Component
{
    public enum Kind { music = 0, soundEffects = 1 }

    public Kind kind;
    public Text? caption;
    public Image? background;

    protected override void OnEnable() => Show();

    /// <summary>
    /// Read from the player's choices each time, with no copy kept here, so the switches on the two
    /// settings pages cannot hold differing states of their own.
    /// </summary>
    bool isOn => kind == Kind.music ? PlayerChoices.current.music : PlayerChoices.current.soundEffects;

    public void Flip()
    {
        // The new value is fixed before the change is made, so the callback assigns a definite
        // state; inverting inside it would give a different result if it ran twice.
        bool on = !isOn;
        PlayerChoices.Change(s =>
        {
            if (kind == Kind.music) s.music = on;
            else s.soundEffects = on;
        });
        Show();
    }

    void Show() => SwitchLook.Show(caption, background, isOn);
}

/// <summary>
/// Shared by both kinds of switch so that they look alike. SwitchRow builds its button with the
/// same "ON" and green that this uses for the on state; change them together.
/// </summary>
static class SwitchLook
{
    public static readonly Color Off = Color.FromHex("#9AA1B5");

    /// <summary>
    /// Either part may be null and is then skipped. The builder assigns them only after adding the
    /// toggle component, so a redraw that comes earlier has nothing to write to.
    /// </summary>
    public static void Show(Text? caption, Image? background, bool on)
    {
        if (caption != null) caption.text = on ? "ON" : "OFF";
        if (background != null) background.color = on ? UiKit.Green : Off;
    }
}

/// <summary>A hint that shows for a moment when its panel opens, then fades away (real time).</summary>
public class UiHint : Component
{
    /// <summary>
    /// Seconds at full strength; with the fade after it, the hint is gone 2.1 s after its panel
    /// opens.
    /// </summary>
    public float showFor = 1.6f;
    public float fadeFor = 0.5f;
    Text? _text;
    /// <summary>
    /// The text's colour as built. Fading is worked out from this value, not from the current
    /// colour, so the alpha does not shrink cumulatively from frame to frame.
    /// </summary>
    Color _color;
    float _t;

    /// <summary>
    /// Takes the colour before any fading has touched it; OnEnable writes it back and so depends on
    /// this having run first.
    /// </summary>
    protected override void Awake()
    {
        _text = GetComponent<Text>();
        if (_text != null) _color = _text.color;
    }

    /// <summary>
    /// Rewinds the timer and restores the full colour, since the previous showing left the text
    /// transparent.
    /// </summary>
    protected override void OnEnable()
    {
        _t = 0f;
        if (_text != null) _text.color = _color;
    }

    protected override void LateUpdate()
    {
        // Tested before the time is added, so the frame that passes the end still runs and writes
        // alpha 0. For example, 2.09 plus a 0.03 frame gives 2.12, which clamps to fully faded;
        // the next frame returns here.
        if (_text == null || _t > showFor + fadeFor) return;
        _t += Time.unscaledDeltaTime;
        // At 1.85 s the fade is half done: (1.85 - 1.6) / 0.5 = 0.5. The division happens only
        // once the time is past showFor, so a fadeFor of 0 gives infinity, clamped to 1, and the
        // hint vanishes at once.
        float a = _t <= showFor ? 1f : 1f - MathX.Clamp01((_t - showFor) / fadeFor);
        // Multiplies the alpha the text was built with, so a hint that starts half transparent
        // fades from there instead of jumping to opaque.
        _text.color = _color.WithAlpha(_color.a * a);
    }
}
