namespace Player;

/// <summary>What the command line asked for.</summary>
sealed class PlayerOptions
{
    public required string game;
    public bool headless;
    public int frames;
    public float? fixedDt;
    public string? screenshot;
    public string? dataDir;
    public string? inputScript;
    public (int w, int h)? size;
    public string? logFile;
    public string? scene;
    public bool phoneSdk;
}
