namespace QuarterTime.Game;

/// <summary>How the program was asked to run; hosts fill it from the command line.</summary>
public sealed class GameOptions
{
    /// <summary>Open the engine demo scene instead of the game.</summary>
    public bool demo;
    /// <summary>Run with no window at a fixed step.</summary>
    public bool headless;
    /// <summary>Frames to run before quitting (0: until closed).</summary>
    public int frames;
    public string? dataDir;
}
