/*
 * Plays a level holding one stop spot and one door, and checks how the door judges shots at its
 * coloured buttons. Most tests let the runner walk to the spot without taps, then call a button's
 * trigger directly with a player's projectile, so each verdict can be read before another frame
 * runs. Verdicts are read from three places: the door's own state, the feedback text and the
 * analytics file. Time is stepped only where labels, rearming or the opening animation need it.
 */
using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Puzzles;
using StandardAssets;
using static QuarterTime.Game.Tests.Puzzles.PuzzleGame;

namespace QuarterTime.Game.Tests.Puzzles;

/// <summary>The colour-code door at its puzzle spot, played headless in the whole game.</summary>
public class DoorTests
{
    /// <summary>
    /// The runner stops around x 20 and the door stands at 27.5, a gap of 7.5 that fits the 6 to 9
    /// units the level check demands. Move one and the other must follow, or the template is
    /// refused at boot.
    /// </summary>
    const string StopSpot = """{ "type": "puzzleSpot", "name": "door stop", "x": 20, "action": [{ "op": "ActivateMovement", "arg": false }] }""";

    static string CodeDoor(string code, string buttons) =>
        LevelText(StopSpot + $$""", { "type": "door", "name": "door", "x": 27.5, "code": [{{code}}], "buttons": [{{buttons}}] }""");

    static string ManualDoor(string answer, string buttons) =>
        LevelText(StopSpot + $$""", { "type": "door", "name": "door", "mode": "Manual", "x": 27.5, "answer": "{{answer}}", "buttons": [{{buttons}}] }""");

    /// <summary>Boots the level, starts the run and steps until the runner stands at the door's spot.</summary>
    static (PuzzleGame g, DoorScript door) AtTheDoor(string level, float frameTime = 1f / 60f)
    {
        // The caller owns the returned game and has to dispose it, hence the "using var _ = g" in
        // each test. Disposal also sets the static level override back to 0.
        var g = new PuzzleGame(level, frameTime);
        g.Start();
        // Stepping without the scripted player matters here: its taps could spend buttons before
        // the test fires its own shots.
        Assert.True(g.StepUntil(() => Player.inPuzzleArea, 10f), "the runner did not stop at the door");
        return (g, Named<DoorScript>("door"));
    }

    /// <summary>A player's shot reaching the button: a projectile of the player's in flight enters its trigger.</summary>
    static void Shoot(DoorButtonScript button)
    {
        // The same projectile serves for each shot, so its flags are put back to the in-flight
        // state every time. Nothing has to travel or collide, and the button has reacted by the
        // time the call returns.
        var p = Player.shooter!.projectilesBullet[0];
        p.shoot = true;
        p.hitTheGround = false;
        p.shootButton = false;
        button.TriggerBehaviour(p.Capsule!);
    }

    /// <summary>
    /// Counts from zero among the buttons of that colour, in the door's order; a colour or position
    /// that is not there throws.
    /// </summary>
    static DoorButtonScript ButtonOf(DoorScript door, Colors c, int nth = 0) => door.buttons.Where(b => b.myColor == c).ElementAt(nth);

    static string Label(DoorButtonScript b) => b.numberText!.text;
    static float LabelScale(DoorButtonScript b) => b.numberTextHolder!.transform.localScale.X;
    static string Feedback() => FeedbackScript.Instance!.feedbackText!.text;

    [Fact]
    public void The_scripted_player_reads_the_code_and_opens_the_door_on_its_first_try()
    {
        using var g = new PuzzleGame(CodeDoor("\"Red\", \"Blue\", \"Green\"", "\"Green\", \"Red\", \"Yellow\", \"Blue\""));
        g.Start();
        var door = Named<DoorScript>("door");
        Assert.True(g.PlayUntil(() => Player.inPuzzleArea, 10f), "the runner did not stop at the door");
        Assert.True(g.PlayUntil(() => door.isOpen, 20f), "the door did not open");
        Assert.Equal(["correct"], g.DoorResults());
        // One shot for each colour of the code: the Yellow button is a decoy and must be left
        // alone.
        Assert.Equal(3, g.driver.puzzleShots);
        Assert.True(g.PlayUntil(() => Player.didLevelEnd, 30f));
        Assert.False(Player.isDead);
    }

    [Fact]
    public void The_display_shows_the_code_in_order_with_its_numbers_and_symbols()
    {
        var (g, door) = AtTheDoor(CodeDoor("\"Blue\", \"Orange\", \"Red\"", "\"Red\", \"Blue\", \"Orange\""));
        using var _ = g;
        var cam = Camera.main!;
        // Sorting by screen position tests the order a player reads from left to right, whatever
        // order the list has.
        var display = door.correctButtons.OrderBy(b => cam.WorldToScreenPoint(b.transform.position).X).ToList();
        Assert.Equal(["1", "2", "3"], display.Select(Label));
        // The display colour is matched to its closest palette entry, whereas the shootable
        // buttons below must carry the palette colour exactly.
        Assert.Equal([Colors.Blue, Colors.Orange, Colors.Red], display.Select(b => PuzzleLook.Nearest(b.normalMat!.sharedMaterial.color)));
        // each colour carries its own symbol: the shape alone tells the code
        Assert.Equal(["Symbol Square", "Symbol Cross", "Symbol Triangle"],
            display.Select(b => b.symbols.Single(s => s!.activeSelf)!.name));
        foreach (var b in door.buttons)
        {
            Assert.Equal(0f, LabelScale(b));
            Assert.Equal("Symbol " + PuzzleLook.SymbolNames[(int)b.myColor], b.symbols.Single(s => s!.activeSelf)!.name);
            Assert.Equal(PuzzleLook.ButtonColors[(int)b.myColor], b.normalMat!.sharedMaterial.color);
        }
        Assert.Equal(5, PuzzleLook.SymbolNames.Distinct().Count());
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_wrong_order_says_try_again_and_every_button_is_armed_again_half_a_second_later(int fps)
    {
        var (g, door) = AtTheDoor(CodeDoor("\"Red\", \"Blue\", \"Green\"", "\"Green\", \"Red\", \"Yellow\", \"Blue\""), 1f / fps);
        using var _ = g;
        var (red, blue, green) = (ButtonOf(door, Colors.Red), ButtonOf(door, Colors.Blue), ButtonOf(door, Colors.Green));

        // The code is Red, Blue, Green, so these are the right colours with the first two swapped.
        // The verdict falls only when the third pick makes the count equal to the code's length,
        // and the labels number the shots as fired: blue 1, red 2, green 3.
        Shoot(blue);
        Shoot(red);
        Assert.Empty(g.DoorResults()); // two of three: the door waits
        Shoot(green);
        Assert.Equal(["1", "2", "3"], new[] { blue, red, green }.Select(Label));
        Assert.Equal(FeedbackScript.TryAgain, Feedback());
        Assert.Equal(["wrong"], g.DoorResults());
        Assert.False(door.isOpen);

        // the labels grow to full size in a quarter second
        g.run.StepSeconds(0.3f);
        Assert.Equal(1f, LabelScale(green), 3);
        Assert.True(green.didOnce);
        // half a second after the judgement the labels shrink for a quarter second; shots meanwhile are refused
        g.run.StepSeconds(0.3f);
        Assert.True(green.reset);
        Assert.InRange(LabelScale(green), 0.01f, 0.99f);
        Shoot(green);
        // An empty list shows two things: the wrong picks are already cleared, and the shot during
        // the shrink was not recorded.
        Assert.Empty(door.playerPicks);
        g.run.StepSeconds(0.25f);
        // By now 0.85 seconds have passed since the verdict, beyond the shrink's end at 0.75. The
        // Yellow button, never shot, is held to the same state.
        Assert.All(door.buttons, b => Assert.False(b.didOnce || b.reset || !b.boxCollider!.enabled));
        Assert.All(door.buttons, b => Assert.Equal(0f, LabelScale(b)));

        Shoot(red);
        Shoot(blue);
        Shoot(green);
        Assert.True(door.isOpen);
        Assert.Equal(["wrong", "correct"], g.DoorResults());
        Assert.Contains(Feedback(), Content.EffectsTemplates.PraiseWords);
        Assert.True(Player.follower!.follow);
        g.run.StepSeconds(1f);
        Assert.Equal(PuzzlePieces.OpenState, door.anim!.GetCurrentStateName());
    }

    [Fact]
    public void A_colour_shot_twice_counts_once()
    {
        var (g, door) = AtTheDoor(CodeDoor("\"Red\", \"Blue\"", "\"Red\", \"Red\", \"Blue\""));
        using var _ = g;
        Shoot(ButtonOf(door, Colors.Red, 0));
        Shoot(ButtonOf(door, Colors.Red, 1));
        Assert.Equal([Colors.Red], door.playerPicks);
        // The second red repeats the number 1 because the list of picks did not grow. With one
        // pick of two the door still waits, and blue then completes the code.
        Assert.Equal("1", Label(ButtonOf(door, Colors.Red, 1)));
        Assert.True(ButtonOf(door, Colors.Red, 1).didOnce); // spent all the same
        Assert.Empty(g.DoorResults());
        Shoot(ButtonOf(door, Colors.Blue));
        Assert.True(door.isOpen);
        Assert.Equal(["correct"], g.DoorResults());
    }

    [Fact]
    public void A_manual_door_judges_every_shot_at_once_and_ignores_shots_once_open()
    {
        var (g, door) = AtTheDoor(ManualDoor("Green", "\"Yellow\", \"Green\", \"Blue\""));
        using var _ = g;
        // its display shows the answer as built
        Assert.Equal(Colors.Green, PuzzleLook.Nearest(door.correctButtons.Single().normalMat!.sharedMaterial.color));

        var yellow = ButtonOf(door, Colors.Yellow);
        Shoot(yellow);
        Assert.Equal(FeedbackScript.TryAgain, Feedback());
        Assert.Equal(["wrong"], g.DoorResults());
        Assert.False(door.isOpen);
        // A full second is longer than the 0.75 a code door takes to rearm, so a manual door that
        // rearmed its buttons would be caught here.
        g.run.StepSeconds(1f);
        Assert.True(yellow.didOnce); // a wrong button stays spent
        Assert.Equal("0", Label(yellow));

        Shoot(ButtonOf(door, Colors.Green));
        Assert.True(door.isOpen);
        Assert.Equal(["wrong", "correct"], g.DoorResults());
        // Opening ends the stop at once, with no frame stepped in between.
        Assert.False(Player.inPuzzleArea);

        Shoot(ButtonOf(door, Colors.Blue));
        // The refused shot leaves no trace: the button is not spent and no third result is sent.
        Assert.False(ButtonOf(door, Colors.Blue).didOnce);
        Assert.Equal(["wrong", "correct"], g.DoorResults());
    }

    [Fact]
    public void Shots_before_the_runner_reaches_the_spot_do_nothing()
    {
        using var g = new PuzzleGame(CodeDoor("\"Red\"", "\"Red\", \"Blue\""));
        g.Start();
        var door = Named<DoorScript>("door");
        // Red is the whole code, so a single accepted shot would open the door. The game is built
        // directly because AtTheDoor would first walk the runner to the spot.
        Shoot(ButtonOf(door, Colors.Red));
        Assert.False(door.isOpen);
        Assert.False(ButtonOf(door, Colors.Red).didOnce);
    }
}
