namespace QuarterTime.Engine.Tests.Core;

public class InputAllocationTests
{
    /// <summary>
    /// The desktop host hands over its own lists and the headless host arrays: either way a key held frame after
    /// frame, a tap and a press held down are read without allocating.
    /// </summary>
    [Fact]
    public void Held_keys_taps_and_held_presses_are_read_without_allocating()
    {
        var keys = new List<KeyCode> { KeyCode.A, KeyCode.Space };
        var array = new[] { KeyCode.Escape };
        var chars = new List<char> { 'x' };
        var frames = new[]
        {
            new InputFrame { keysHeld = keys },
            new InputFrame { keysDown = array, keysHeld = keys, chars = chars },
            new InputFrame { pointerDown = true, pointerUp = true, pointer = new(10, 20) },  // a tap within a frame
            new InputFrame { pointerDown = true, pointerHeld = true, keysHeld = array },
            new InputFrame { pointerHeld = true, keysHeld = keys },
        };
        foreach (var f in frames) Input.SetFrame(f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 100; round++)
            foreach (var f in frames) Input.SetFrame(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // and reads them right: the last frame holds the pointer and both keys
        Assert.True(Input.GetMouseButton(0));
        Assert.True(Input.GetKey(KeyCode.A) && Input.GetKey(KeyCode.Space));
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Input.SetFrame(frames[1]);
        Assert.True(Input.GetKeyDown(KeyCode.Escape) && Input.GetKey(KeyCode.Escape));
        Assert.Equal(['x'], Input.typedCharacters);
        Input.Reset();
    }
}
