namespace QuarterTime.Engine;

/// <summary>
/// Stands between the host and the frame loop (<see cref="Runtime.driver"/>). For each frame the host asks for, it
/// runs <c>run</c> with a real frame time as many times as it likes (none, once, or several), setting the input with
/// <see cref="Input.SetFrame"/> before each when it wants other input than the host's.
/// </summary>
public interface IFrameDriver
{
    void Frame(float hostDeltaTime, Action<float> run);
}
