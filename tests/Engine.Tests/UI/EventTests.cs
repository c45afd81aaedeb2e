/*
 * Checks how pointer and keyboard input is divided between the UI and the game. Each test builds a
 * HeadlessHost, canvases and elements, steps once so that they are laid out, and then sends input
 * through the host or through Frame. Probe components on ordinary scene objects record what the
 * game sees, while logs and handler probes record what the UI received. The rule behind most tests
 * is that input taken by the UI must not reach the game as well. EventSystem.current holds the
 * selection, which the tests read after the frames that change it.
 */
using System.Numerics;

namespace QuarterTime.Engine.Tests.UI;

public class EventTests
{
    /// <summary>
    /// What else lies at the tapped spot. Each value is one arrangement built in the test below,
    /// and only a blocking element above the button should stop the click.
    /// </summary>
    public enum Cover { None, Blocking, NotBlocking, BlockingOnLowerCanvas, BlockingOnHigherCanvas, EarlierSibling, GroupLetsThrough, Hidden, ScaledToZero }

    [Theory]
    [InlineData(Cover.None, true)]
    [InlineData(Cover.Blocking, false)]
    [InlineData(Cover.NotBlocking, true)]
    [InlineData(Cover.BlockingOnLowerCanvas, true)]
    [InlineData(Cover.BlockingOnHigherCanvas, false)]
    [InlineData(Cover.EarlierSibling, true)]
    [InlineData(Cover.GroupLetsThrough, true)]
    [InlineData(Cover.Hidden, true)]
    [InlineData(Cover.ScaledToZero, true)]
    public void A_tap_on_a_button_clicks_it_unless_a_blocking_element_lies_on_top_and_the_game_never_sees_it(Cover cover, bool clicks)
    {
        var host = new HeadlessHost(720, 1280);          // scale 1: canvas units are pixels
        var game = new SceneObject("game").AddComponent<PointerProbe>();
        var canvas = Ui.Canvas(order: 5);
        Image? sibling = null;
        // Made before the button, so it comes earlier among the siblings and lies underneath. The
        // covers in the switch are made afterwards and lie on top.
        if (cover == Cover.EarlierSibling) sibling = Ui.Image(canvas.transform, "behind", 100, 100, 300, 300);
        var (button, log) = Ui.Button(canvas.transform, "start", 200, 200, 200, 100);
        switch (cover)
        {
            case Cover.Blocking: Ui.Image(canvas.transform, "fade", 0, 0, 720, 1280); break;
            case Cover.NotBlocking: Ui.Image(canvas.transform, "decor", 0, 0, 720, 1280, blocks: false); break;
            case Cover.BlockingOnLowerCanvas: Ui.Image(Ui.Canvas("low", order: 1).transform, "under", 0, 0, 720, 1280); break;
            case Cover.BlockingOnHigherCanvas: Ui.Image(Ui.Canvas("high", order: 9).transform, "over", 0, 0, 720, 1280); break;
            case Cover.GroupLetsThrough:
                var grp = Ui.Image(canvas.transform, "hud", 0, 0, 720, 1280);
                // The image itself still blocks; the group on the same object overrides that and
                // lets the tap through.
                grp.sceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
                break;
            case Cover.Hidden: Ui.Image(canvas.transform, "closed", 0, 0, 720, 1280).sceneObject.SetActive(false); break;
            case Cover.ScaledToZero:
                var pop = Ui.Image(canvas.transform, "popup", 0, 0, 720, 1280);
                // The object stays active, but at zero scale it covers no area and cannot catch
                // the tap.
                pop.transform.localScale = Vector3.Zero;
                break;
        }
        host.Step();

        // The centre of the button, which spans 200 to 400 across and 200 to 300 in height. The
        // sibling behind it spans this point too.
        host.TapAndRelease(300, 250);

        Assert.Equal(clicks ? 1 : 0, log.Count);
        Assert.Equal(0, game.downs);   // the press landed on UI either way
        Assert.Equal(0, game.ups);
        // A press caught by a cover selects nothing, since a plain image is not selectable.
        Assert.Equal(clicks ? button.sceneObject : null, EventSystem.current.currentSelectedGameObject);
        _ = sibling;
    }

    [Fact]
    public void A_tap_beside_the_UI_reaches_the_game_and_clears_the_selection()
    {
        var host = new HeadlessHost(720, 1280);
        var game = new SceneObject("game").AddComponent<PointerProbe>();
        var canvas = Ui.Canvas();
        var (ulti, log) = Ui.Button(canvas.transform, "ulti", 600, 40, 100, 100);
        host.Step();

        host.TapAndRelease(650, 90);
        Assert.Single(log);
        Assert.Equal(ulti.sceneObject, EventSystem.current.currentSelectedGameObject);
        Assert.Equal(0, game.downs);

        // The press and the release are checked in separate frames here: the game counts the press
        // after the first step and the release after the second.
        host.Tap(300, 700);
        host.Step();
        Assert.Equal(1, game.downs);
        Assert.False(game.overUi);
        Assert.Null(EventSystem.current.currentSelectedGameObject);   // cleared before the game's update
        host.Step();
        Assert.Equal(1, game.ups);
    }

    [Fact]
    public void Disabled_buttons_still_block_and_do_not_click_or_get_selected()
    {
        var host = new HeadlessHost(720, 1280);
        var game = new SceneObject("game").AddComponent<PointerProbe>();
        var canvas = Ui.Canvas();
        var (b, log) = Ui.Button(canvas.transform, "b", 0, 0, 300, 300);
        // A disabled button turns off clicking and selection but remains an obstacle, so the tap
        // does not fall through to the game.
        b.interactable = false;
        host.Step();
        Assert.Equal(b.colors.disabledColor, b.targetGraphic!.tintColor);

        host.TapAndRelease(100, 100);
        Assert.Empty(log);
        Assert.Equal(0, game.downs);
        Assert.Null(EventSystem.current.currentSelectedGameObject);

        // a canvas group can switch a whole panel off too
        b.interactable = true;
        // The button itself is enabled again, so only the group can be stopping it. Both must
        // allow interaction for a click to happen.
        b.sceneObject.AddComponent<CanvasGroup>().interactable = false;
        host.TapAndRelease(100, 100);
        Assert.Empty(log);

        b.GetComponent<CanvasGroup>()!.interactable = true;
        host.TapAndRelease(100, 100);
        Assert.Single(log);
    }

    [Fact]
    public void Press_release_and_click_reach_the_nearest_handler_and_a_release_elsewhere_does_not_click()
    {
        var host = new HeadlessHost(720, 1280);
        var canvas = Ui.Canvas();
        var panel = Ui.Image(canvas.transform, "panel", 100, 100, 400, 400);
        var probe = panel.sceneObject.AddComponent<HandlerProbe>();
        // a label inside the panel catches the tap; its parent handles it
        var label = new SceneObject("label", panel.transform).AddComponent<Text>();
        // The label has to catch the tap itself, or the test would hit the panel directly and
        // prove nothing about passing events up to a parent.
        label.raycastTarget = true;
        label.rectTransform.sizeDelta = new Vector2(100, 40);
        host.Step();

        host.TapAndRelease(300, 300);
        Assert.Equal(new[] { "down", "up", "click" }, probe.events);

        // press on the panel, drag off it and release: up but no click
        probe.events.Clear();
        Frame(new Vector2(300, 300), down: true);
        // The panel spans 100 to 500 both ways, so this point is outside it. The release still
        // goes to the element that was pressed, but a click needs press and release on the same
        // one.
        Frame(new Vector2(650, 1000), held: true);
        Frame(new Vector2(650, 1000), up: true);
        Assert.Equal(new[] { "down", "up" }, probe.events);

        // a disabled handler component is skipped
        probe.events.Clear();
        probe.enabled = false;
        host.TapAndRelease(300, 300);
        Assert.Empty(probe.events);
    }

    /// <summary>
    /// Runs one engine frame with exactly this pointer state, bypassing the host's tap helpers.
    /// Nothing carries over between calls: a flag left out is false, so a drag must pass held on
    /// every frame.
    /// </summary>
    static void Frame(Vector2 p, bool down = false, bool held = false, bool up = false)
    {
        Input.SetFrame(new InputFrame { pointer = p, pointerDown = down, pointerHeld = held, pointerUp = up });
        Runtime.Frame(1f / 60f);
    }

    [Fact]
    public void Pressing_tints_the_button_and_it_fades_back_after_release()
    {
        var host = new HeadlessHost(720, 1280);
        var canvas = Ui.Canvas();
        var (b, _) = Ui.Button(canvas.transform, "b", 0, 0, 200, 200);
        Frame(new Vector2(600, 900));   // the pointer away from the button (a mouse over it would highlight it)
        var g = b.targetGraphic!;
        Assert.Equal(Color.White, g.tintColor);

        Frame(new Vector2(50, 50), down: true);
        // Ten frames are 0.17 s, so the tint has reached its final colour and can be compared
        // exactly.
        for (int i = 0; i < 10; i++) Frame(new Vector2(50, 50), held: true);   // longer than the 0.1 s fade
        Assert.Equal(b.colors.pressedColor.r, g.tintColor.r, 3);
        Frame(new Vector2(50, 50), up: true);
        for (int i = 0; i < 10; i++) Frame(new Vector2(600, 900));
        Assert.Equal(1f, g.tintColor.r, 3);
    }

    [Fact]
    public void A_selected_element_that_is_switched_off_stops_being_selected()
    {
        var host = new HeadlessHost(720, 1280);
        var canvas = Ui.Canvas();
        var (b, _) = Ui.Button(canvas.transform, "b", 0, 0, 200, 200);
        host.Step();
        host.TapAndRelease(50, 50);
        Assert.Equal(b.sceneObject, EventSystem.current.currentSelectedGameObject);
        b.sceneObject.SetActive(false);
        // The selection is checked after a frame has run, which gives the event system its chance
        // to notice the inactive object.
        host.Step();
        Assert.Null(EventSystem.current.currentSelectedGameObject);
    }

    [Fact]
    public void The_level_field_takes_digits_from_the_keyboard_and_reports_the_edit()
    {
        var host = new HeadlessHost(720, 1280);
        var game = new SceneObject("game").AddComponent<KeyProbe>();
        var canvas = Ui.Canvas();
        var box = Ui.Image(canvas.transform, "ipf", 100, 600, 400, 80);
        var field = box.sceneObject.AddComponent<InputField>();
        var label = new SceneObject("Text", box.transform).AddComponent<Text>();
        // The field keeps the text, and this label is what displays it, so both are checked below.
        field.textComponent = label;
        field.contentType = InputField.ContentType.IntegerNumber;
        field.characterLimit = 4;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        host.Step();

        host.TapAndRelease(300, 640);
        Assert.True(field.isFocused);
        // The minus sign counts towards the limit: "-", "1", "2" and "3" fill all four places, and
        // the final 4 is refused for length, not for its kind.
        host.TypeText("-1a2.34");
        host.PressKey(KeyCode.Space);          // a developer key: not for the game while the field has the keyboard
        host.Step();
        Assert.Equal("-123", field.text);      // letters and the point refused, the limit of 4 reached
        Assert.Equal("-123", label.text);
        Assert.Equal(0, game.spaces);

        host.PressKey(KeyCode.Backspace);
        host.Step();
        Assert.Equal("-12", field.text);

        // Enter gives up the focus and reports the text once; from then on Space reaches the game
        // again.
        host.PressKey(KeyCode.Enter);
        host.Step();
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "-12" }, ended);

        host.PressKey(KeyCode.Space);
        host.Step();
        Assert.Equal(1, game.spaces);

        // editing again and pressing elsewhere ends the edit too; Escape would restore the old text
        host.TapAndRelease(300, 640);
        // Typing continues after the existing text, so "-12" becomes "-127".
        host.TypeText("7");
        host.Step();
        host.TapAndRelease(600, 100);
        Assert.Equal(new[] { "-12", "-127" }, ended);
        host.TapAndRelease(300, 640);
        // The backspace character removes the 7 before the 5 is added, giving "-125". Escape then
        // goes back to "-127", the text this edit started with, not to the earlier "-12".
        host.TypeText("\b5");
        host.Step();
        Assert.Equal("-125", field.text);
        host.PressKey(KeyCode.Escape);
        host.Step();
        Assert.Equal("-127", field.text);
    }

    /// <summary>
    /// Stands for game code that polls the keyboard in Update. Its count stays at zero while a
    /// focused field keeps the key from the game.
    /// </summary>
    sealed class KeyProbe : Component
    {
        public int spaces;
        protected internal override void Update() { if (Input.GetKeyDown(KeyCode.Space)) spaces++; }
    }

    [Fact]
    public void World_space_canvases_are_drawn_where_their_camera_sees_them_and_never_take_taps()
    {
        var host = new HeadlessHost(540, 960);
        var game = new SceneObject("game").AddComponent<PointerProbe>();
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var hud = Ui.Canvas("hud", order: -5);                     // screen space: over the world's canvases whatever its order
        Ui.Image(hud.transform, "money", 0, 0, 100, 50, blocks: false);
        var bar = new SceneObject("health bar");
        bar.transform.position = new Vector3(0, 0, 0);
        // At this scale the 200 x 40 canvas is 2 x 0.4 world units. It faces the camera squarely,
        // so its 5 to 1 shape must survive projection.
        bar.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        var c = bar.AddComponent<Canvas>();
        c.renderMode = RenderMode.WorldSpace;
        c.rectTransform.sizeDelta = new Vector2(200, 40);
        var fill = new SceneObject("fill", bar.transform).AddComponent<Image>();
        fill.rectTransform.Stretch();
        host.Step();

        var r = fill.rectTransform.GetScreenRect();
        Assert.Equal(270f, r.center.X, 1);      // straight ahead of the camera: the middle of the screen
        Assert.Equal(480f, r.center.Y, 1);
        Assert.True(r.width > 0 && r.width / r.height > 4.9f && r.width / r.height < 5.1f);

        // The tap lands right on the bar, an image in a world-space canvas, and still reaches the
        // game.
        host.TapAndRelease(270, 480);
        Assert.Equal(1, game.downs);
        Assert.Equal(2, UiSystem.drawList.Length);
        // The list is in drawing order, so the bar comes first and the HUD is painted over it,
        // even though the HUD's order of -5 is the lower one.
        Assert.Equal(fill, UiSystem.drawList[0].graphic);
    }
}
