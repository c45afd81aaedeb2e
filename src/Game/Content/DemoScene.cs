using QuarterTime.Engine;

namespace QuarterTime.Game.Content;

/// <summary>A small scene that shows the engine's pieces working together.</summary>
public static class DemoScene
{
    public static void Register() => Scene.Register(0, "Demo", Build);

    static void Build()
    {
        _ = new SceneObject("Demo");
    }
}
