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
    /// <summary>Write a picture of the window to this PNG file after the last frame.</summary>
    public string? screenshot;
    /// <summary>Window size in pixels.</summary>
    public int windowWidth = 540;
    /// <summary>The window size was chosen on the command line (a kept size from the last run does not override it).</summary>
    public bool sizeGiven;
    public int windowHeight = 960;
    /// <summary>Draw as fast as possible, ignoring the frame-rate target and vertical sync.</summary>
    public bool uncapped;
    /// <summary>Print frame-time figures at exit.</summary>
    public bool stats;
    /// <summary>Advance the game by a fixed 1/60 s per window frame whatever the real time (headless runs always do).</summary>
    public bool fixedStep;
    /// <summary>True when <see cref="levels"/> was given: a window with <see cref="autoplay"/> then stops after that many too.</summary>
    public bool levelsGiven;
    /// <summary>After the last window frame, print where the visible buttons and texts are on screen.</summary>
    public bool printUi;
    /// <summary>Resize the window to this size at this frame (as a person dragging its border would).</summary>
    public (int frame, int width, int height)? resizeAt;
    /// <summary>Show the usage and exit.</summary>
    public bool help;
    /// <summary>Template number to open whatever the saved level (0: the saved level decides).</summary>
    public int level;
    /// <summary>Validate every level file, report, and exit.</summary>
    public bool checkLevels;
    /// <summary>Open the character viewer.</summary>
    public bool viewer;
    /// <summary>The scripted player taps for you.</summary>
    public bool autoplay;
    /// <summary>With <see cref="autoplay"/> and <see cref="headless"/>: level plays to finish before exiting.</summary>
    public int levels = 1;
    /// <summary>Run as a development build: the developer panel and the menu's button to it are shown.</summary>
    public bool dev;
    /// <summary>The scripted player plays as a weak player: slow random taps with some aim error.</summary>
    public bool weak;
    /// <summary>With <see cref="level"/>: reload that level whenever its file changes.</summary>
    public bool watch;
    /// <summary>Play every level headless and write the level figures table, then exit.</summary>
    public bool writeFigures;
    /// <summary>Write an overview picture of every level into this folder, then exit.</summary>
    public string? levelSheet;
    /// <summary>Seed of every random source (null: a fresh one, or 1 with no window, where runs repeat).</summary>
    public int? seed;
    /// <summary>Write the play to this replay file as it happens.</summary>
    public string? record;
    /// <summary>Play this replay file back.</summary>
    public string? replay;
    /// <summary>The stream <see cref="record"/> goes to, opened by the host.</summary>
    public Stream? recordStream;
    /// <summary>The recording <see cref="replay"/> holds, read and checked by the host.</summary>
    public Replay.Replay? replayToPlay;
    /// <summary>Read the content from the source tree's folder, the one a designer edits, rather than the copy beside the program.</summary>
    public bool sourceContent;
}
