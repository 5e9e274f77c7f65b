/*
 * Runs tumble-player headless for five frames as a separate process and judges it by its exit
 * code, its log and what it leaves on disk. Each test packs a small game, lays out the data
 * folders before the launch and inspects them afterwards. The folders lie below m_dir, which
 * xUnit's new instance per test makes fresh and Dispose deletes.
 */
namespace Player.Tests;

/// <summary>The Player's own data folders against damaged stores and hostile product names.</summary>
public sealed class UserDataRunTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("tumble-userdata-").FullName;

    public void Dispose() => Directory.Delete(m_dir, true);

    [Fact]
    public void A_damaged_store_with_its_usual_aside_name_taken_is_set_aside_and_the_game_starts()
    {
        var game = PackedGame.Build(PackedGame.MainScript("print('started')"), root: Path.Combine(m_dir, "g"));
        var data = Directory.CreateDirectory(Path.Combine(m_dir, "data")).FullName;
        var prefs = Path.Combine(data, "preferences.json");
        // The key k occurs twice; this is the damage the Player must notice on loading.
        File.WriteAllText(prefs, """{ "entries": { "k": { "t": "s", "v": "1" }, "k": { "t": "s", "v": "2" } } }""");
        // A folder holds the usual aside name, so the copy must go to the next one, .damaged.1.
        Directory.CreateDirectory(prefs + ".damaged");
        File.WriteAllText(Path.Combine(data, ".preferences.json.99999.tmp"), "an interrupted save");
        var log = Path.Combine(m_dir, "run.log");

        var (exitCode, output) = ProgramProcess.Run("tumble-player", [game, "--headless", "--frames", "5", "--data", data, "--log", log]);

        var text = File.ReadAllText(log);
        Assert.Contains("started", text);
        Assert.Contains($"copied to {prefs}.damaged.1", text);
        Assert.Equal(3, exitCode); // a scripted run that logged an error says so
        Assert.False(File.Exists(Path.Combine(data, ".preferences.json.99999.tmp")), output);
    }

    [Fact]
    public void A_product_name_of_dot_dot_names_one_folder_and_the_start_up_clean_stays_inside_it()
    {
        var game = PackedGame.Build(PackedGame.MainScript("print('started')"), root: Path.Combine(m_dir, "g"));
        var description = Path.Combine(game, "player.json");
        File.WriteAllText(description, File.ReadAllText(description).Replace("\"Probe\"", "\"..\""));
        // The user's folders of this run are the test's own.
        var xdgData = Directory.CreateDirectory(Path.Combine(m_dir, "xdg-data")).FullName;
        var xdgConfig = Directory.CreateDirectory(Path.Combine(m_dir, "xdg-config")).FullName;
        // Taken literally, the name would turn tumble/../persistent into this folder, and a
        // start-up clean there would delete other.txt.
        var bystander = Directory.CreateDirectory(Path.Combine(xdgData, "persistent")).FullName;
        File.WriteAllText(Path.Combine(bystander, "other.txt"), "not the game's");

        var (exitCode, output) = ProgramProcess.Run("tumble-player", [game, "--headless", "--frames", "5"], setUp: psi =>
        {
            // No --data is passed here, so the folders come from these variables, set for the
            // child process only.
            psi.Environment["XDG_DATA_HOME"] = xdgData;
            psi.Environment["XDG_CONFIG_HOME"] = xdgConfig;
        });

        Assert.True(exitCode == 0, output);
        Assert.True(File.Exists(Path.Combine(bystander, "other.txt")));
        // Both dots became underscores, which keeps the folder one level below tumble.
        Assert.True(Directory.Exists(Path.Combine(xdgData, "tumble", "__", "persistent")));
        Assert.True(Directory.Exists(Path.Combine(xdgConfig, "tumble", "__")));
        Assert.False(File.Exists(Path.Combine(xdgConfig, "preferences.json")));
    }
}
