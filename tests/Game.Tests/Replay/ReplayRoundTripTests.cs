using QuarterTime.Game.Replay;
using QuarterTime.Game.Tests.Scenarios;

namespace QuarterTime.Game.Tests.Replay;

public class ReplayRoundTripTests
{
    [Theory]
    [MemberData(nameof(ScenarioGame.ShippedTemplates), MemberType = typeof(ScenarioGame))]
    public void A_recorded_play_of_each_shipped_level_replays_to_the_same_result_checks_save_and_analytics(int template)
    {
        var rec = ReplayFixture.Record(template);
        var replayed = ReplayFixture.Play(rec.file);
        Assert.True(replayed.player.failure == null, replayed.player.failure);
        Assert.True(replayed.player.checksMatched > 10, replayed.player.Summary());
        Assert.Equal(rec.save, replayed.save);
        Assert.Equal(rec.analytics, replayed.analytics);
    }
}
