namespace Tumble.Testing;

/// <summary>The repository the tests were built from: the folder above them that holds Tumble.slnx.</summary>
public static class Repository
{
    public static readonly string root = Find();

    static string Find()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tumble.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Tumble.slnx above " + AppContext.BaseDirectory);
    }
}
