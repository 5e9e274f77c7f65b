namespace Player;

/// <summary>What the command line asked for.</summary>
sealed class PlayerOptions
{
    /// <summary>The largest window side the GL back end is sure to make (texture and framebuffer limit).</summary>
    public const int MaxSide = 8192;

    public required string game;
    public bool headless;
    /// <summary>Frames to run; 0 runs until the game quits or the window closes.</summary>
    public int frames;
    public float? fixedDt;
    public string? screenshot;
    public string? dataDir;
    public string? inputScript;
    public string? record;
    /// <summary>The content folder GAME is packed from, watched for changes (development mode).</summary>
    public string? watch;
    public (int w, int h)? size;
    public string? logFile;
    public string? scene;
    public bool phoneSdk;
    /// <summary>Log the steady frames' draw calls and allocation at the end (needs --frames).</summary>
    public bool stats;
}
