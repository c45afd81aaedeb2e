using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>Where every host starts the game: registers scenes and resources and opens the first scene.</summary>
public static class GameEntry
{
    public static void Boot(GameOptions options)
    {
        Application.SetDataDirectory(options.dataDir);
        Content.DemoScene.Register();
        if (options.demo)
        {
            Scene.LoadNow(Content.DemoScene.BuildIndex);
            return;
        }
        // the game's own scenes are not built yet: the demo stands in for them
        Scene.LoadNow(Content.DemoScene.BuildIndex);
    }
}
