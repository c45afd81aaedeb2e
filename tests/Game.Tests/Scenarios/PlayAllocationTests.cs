using System.Text;
using QuarterTime.Engine;
using QuarterTime.Fuzzing;
using StandardAssets;

namespace QuarterTime.Game.Tests.Scenarios;

/// <summary>
/// A shipped level played headless from start to finish allocates nothing on its frames of play once its first
/// second is over: taps, kills, ragdolls falling, stone breaking, portals, doors and powerups included. The only
/// frames left out are those on which bodies of the physics world first touch, told by the world's contact count
/// (the physics library grows its own contact sets then), and the bytes allocated inside the world's own steps and
/// inside the library's calls made by the physics wrapper are the library's (its arbiter, contact, island and
/// connection sets as pairs break, bodies come and go and islands change).
/// </summary>
public class PlayAllocationTests
{
    const int WarmUpFrames = 60;

    /// <summary>Every shipped level, and a player who never shoots.</summary>
    public static IEnumerable<object[]> Levels() =>
    [
        [1, true],    // First Jump: the tutorial's lessons
        [2, true],    // Up the Wall: climbs
        [3, true],    // Walk and Shoot: walk-and-shoot stages and a barrel
        [4, true],    // Power Up: the first gate, and spears pinning enemies
        [5, true],    // Bare Bones: portals
        [6, true],    // Glass Works: puzzle spots
        [7, true],    // Powder Keg: barrel chains
        [8, true],    // The Right Colour: doors
        [9, true],    // Pick Your Power: an ability gate behind a code door, a pane and a barrel chain
        [10, true],   // Snake Eyes: the Medusa form, its snakes sticking in bones
        [11, true],   // Shape Shifter: both forms
        [12, true],   // Ambush Alley: a gate, a Manual door, a barrel chain, a pane and both forms
        [13, true],   // Stone Cold: the stone form breaking apart
        [14, true],   // Quarter to Midnight: a boss, a five-button door, portals
        [3, false],   // a player who never shoots: the enemies' shots and the player's death
    ];

    [Theory]
    [MemberData(nameof(Levels))]
    public void Frames_of_play_after_the_first_second_allocate_nothing(int template, bool fight)
    {
        using var g = new ScenarioGame(template);
        // each event's text for the log is a developer's aid: a player's console takes no information lines, so
        // the game builds none, while the test's log takes them all
        EventScript.debug = false;
        g.driver.fight = fight;
        g.BootToMenu();
        Assert.True(g.PlayUntil(() => SA.IsGame, 10f), "the scripted player did not start the level");

        var touches = new ContactWatch();
        var player = ScenarioGame.Player;
        var faults = new StringBuilder();
        int faulty = 0, measured = 0, kills = 0, taps = 0;
        int frames = (int)(180f / g.host.frameTime);
        for (int frame = 1; frame <= frames && SA.IsGame; frame++)
        {
            bool tapped = false;
            if (g.driver.TryGetTap(out var p)) { g.host.Tap(p); tapped = true; taps++; }
            touches.Watch();
            touches.TakeLibraryCallBytes();
            int killsBefore = player.shooter?.killCounter ?? 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            g.host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            bool touched = touches.TakeTouched();
            long library = touches.TakeLibraryBytes() + touches.TakeLibraryCallBytes();
            bytes -= library;
            bool killed = (player.shooter?.killCounter ?? 0) != killsBefore;
            if (killed) kills++;
            // the frame on which the level ends belongs to its end, not to its play
            if (frame <= WarmUpFrames || !SA.IsGame || touched) continue;
            measured++;
            if (bytes == 0) continue;
            if (++faulty <= 20)
                faults.Append($"frame {frame}: {bytes} bytes{(tapped ? ", tap" : "")}{(killed ? ", kill" : "")}\n");
        }
        Assert.True(measured > 300, $"Level {template}: only {measured} frames of play were measured");
        if (fight) Assert.True(kills > 0 && taps > 0, $"Level {template}: the scripted player neither tapped nor killed");
        else Assert.True(player.isDead, $"Level {template}: the player who never shoots did not die");
        Assert.True(faulty == 0, $"Level {template}: {faulty} of {measured} frames of play allocated:\n{faults}");
    }
}
