using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>Where every host starts the game: registers scenes and resources and opens the first scene.</summary>
public static class GameEntry
{
    public static void Boot(GameOptions options)
    {
        Application.SetDataDirectory(options.dataDir);
        if (options.demo || true)
        {
            Content.DemoScene.Register();
            Scene.LoadNow(0);
        }
    }
}
