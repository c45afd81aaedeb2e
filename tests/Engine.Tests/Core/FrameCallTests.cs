using static QuarterTime.Engine.Tests.Core.Probe;

namespace QuarterTime.Engine.Tests.Core;

/// <summary>
/// A frame calls Update and LateUpdate only where a component's type has them, in waking order; one that throws
/// is reported and the others still get theirs.
/// </summary>
public class FrameCallTests
{
    abstract class Noted : Component
    {
        public string id = "";
        protected void Note(string step) => journal.Add(id + "." + step);
    }

    sealed class UpdateOnly : Noted
    {
        public bool fail;
        protected internal override void Update()
        {
            Note("Update");
            if (fail) throw new InvalidOperationException("update boom");
        }
    }

    sealed class LateOnly : Noted
    {
        protected internal override void LateUpdate() => Note("LateUpdate");
    }

    /// <summary>Its Update comes from a base class of its own.</summary>
    sealed class Inherited : UpdateBase { }
    abstract class UpdateBase : Noted
    {
        protected internal override void Update() => Note("Update");
    }

    static T Add<T>(string id) where T : Noted, new()
    {
        var c = new SceneObject(id).AddComponent<T>();
        c.id = id;
        return c;
    }

    [Fact]
    public void Each_type_gets_the_frame_calls_it_has_in_waking_order_and_a_failure_stops_no_other()
    {
        var host = Fresh();
        host.throwOnFailure = false;
        Add<UpdateOnly>("a");
        Add<LateOnly>("b");
        Add<Inherited>("c");
        var bad = Add<UpdateOnly>("d");
        bad.fail = true;
        Add<UpdateOnly>("e");
        Make("p");
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            host.Step();
            Assert.Equal(new[] { "a.Update", "c.Update", "d.Update", "e.Update", "p.Update", "b.LateUpdate", "p.LateUpdate" },
                journal.Where(e => e.EndsWith(".Update") || e.EndsWith(".LateUpdate")));
            Assert.True(sink.Contains("Update of UpdateOnly on 'd' failed") && sink.Contains("update boom"));

            // switched off, destroyed or added during a frame: as before
            journal.Clear();
            bad.fail = false;
            bad.enabled = false;
            Component.Destroy(SceneObject.Find("a"));
            host.Step();
            journal.Clear();
            host.Step();
            Assert.Equal(new[] { "c.Update", "e.Update", "p.Update", "b.LateUpdate", "p.LateUpdate" },
                journal.Where(e => e.EndsWith(".Update") || e.EndsWith(".LateUpdate")));
        }
        finally { Log.RemoveSink(sink); }
    }
}
