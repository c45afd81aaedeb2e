using System.Numerics;
using static QuarterTime.Engine.Tests.Simulation.Make;

namespace QuarterTime.Engine.Tests.Simulation;

/// <summary>
/// Once warm, the trigger pass and the delivery of its reports make no garbage, however many pairs begin and end
/// each frame: pairs, overlap tests, found candidates and events live in storage kept from frame to frame.
/// </summary>
public class TriggerAllocationTests
{
    sealed class Counter : Component
    {
        public static int enters, stays, exits;
        protected internal override void OnTriggerEnter(Collider other) => enters++;
        protected internal override void OnTriggerStay(Collider other) => stays++;
        protected internal override void OnTriggerExit(Collider other) => exits++;
    }

    const float Period = 1f;   // seconds for a shot to go into the areas and back out

    /// <summary>
    /// Twenty areas on one spot and forty shots that swing through all of them and out again each period (800 pairs
    /// beginning and ending together); one shot is switched off inside the areas and on again outside, so that its
    /// pairs end as it leaves the world. With <paramref name="crowd"/>, a large resting crowd far away keeps the
    /// moving shots few among all colliders, so the pass finds its pairs around them; without it the pass sweeps.
    /// </summary>
    [Theory]
    [InlineData(30, false)]
    [InlineData(60, true)]
    [InlineData(144, true)]
    public void Pairs_beginning_and_ending_each_frame_allocate_nothing_once_warm(int fps, bool crowd)
    {
        var host = Fresh(1f / fps);
        Counter.enters = Counter.stays = Counter.exits = 0;
        for (int i = 0; i < 20; i++)
        {
            var area = Box("Area" + i, new Vector3(0f, 0f, i * 0.01f), new Vector3(4f, 4f, 4f), trigger: true);
            area.sceneObject.AddComponent<Counter>();
        }
        var shots = new Rigidbody[40];
        var balls = new SphereCollider[40];
        for (int i = 0; i < shots.Length; i++)
        {
            balls[i] = Sphere("Shot" + i, new Vector3(-10f, (i % 8) * 0.3f - 1.05f, (i / 8) * 0.3f - 0.6f), 0.1f, trigger: i % 2 == 0);
            shots[i] = Body(balls[i], kinematic: true);
            shots[i].quietAtRest = true;
            balls[i].sceneObject.AddComponent<Counter>();
        }
        if (crowd)
        {
            for (int i = 0; i < 400; i++)
            {
                var c = Sphere("Resting" + i, new Vector3(50f + (i % 20), 0f, i / 20), 0.3f);
                Body(c, kinematic: true).quietAtRest = true;
            }
            var far = Box("FarArea", new Vector3(60f, 0f, 10f), new Vector3(30f, 2f, 30f), trigger: true);
            far.sceneObject.AddComponent<Counter>();
        }

        int frame = 0;
        void Play(float seconds)
        {
            int frames = (int)MathF.Round(seconds * fps);
            for (int f = 0; f < frames; f++, frame++)
            {
                float t = frame / (float)fps;
                float phase = t / Period - MathF.Floor(t / Period);
                float x = -10f + 10f * MathF.Sin(MathF.PI * phase);   // out, in the areas at the half period, out again
                for (int i = 0; i < shots.Length; i++)
                {
                    var p = shots[i].transform.position;
                    shots[i].transform.position = new Vector3(x + i * 0.01f, p.Y, p.Z);
                }
                // the last shot leaves the world while in the areas and comes back out of them
                balls[^1].enabled = x < -5f || phase < 0.5f;
                host.Step();
            }
        }

        Play(2 * Period);          // warm: every pool and list has seen a whole period
        int enters = Counter.enters, exits = Counter.exits;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(2 * Period);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(Counter.enters - enters >= 2 * 800, $"{Counter.enters - enters} enters");
        Assert.True(Counter.exits - exits >= 2 * 800, $"{Counter.exits - exits} exits");
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// A world built with many areas and as many shots waiting above them: the first time every shot drops into its
    /// area (more pairs at once than the world has ever held) and leaves it again, nothing grows.
    /// </summary>
    [Fact]
    public void The_first_pairs_of_a_large_world_find_room_made_when_it_was_built()
    {
        var host = Fresh();
        Counter.enters = Counter.stays = Counter.exits = 0;
        const int count = 2000;
        var shots = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            var area = Box("Area" + i, new Vector3(i * 2f, 0f, 0f), new Vector3(1f, 1f, 1f), trigger: true);
            area.sceneObject.AddComponent<Counter>();
            var ball = Sphere("Shot" + i, new Vector3(i * 2f, 10f, 0f), 0.2f);
            Body(ball, kinematic: true).quietAtRest = true;
            shots[i] = ball.transform;
        }
        host.Step(3);                    // built and at rest: no pair yet
        Assert.Equal(0, Physics.triggerPairCount);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var t in shots) t.position -= new Vector3(0f, 10f, 0f);
        host.Step(2);
        int pairs = Physics.triggerPairCount;
        foreach (var t in shots) t.position += new Vector3(0f, 10f, 0f);
        host.Step(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(count, pairs);
        Assert.Equal(count, Counter.enters);
        Assert.Equal(count, Counter.exits);
        Assert.Equal(0, allocated);
    }
}
