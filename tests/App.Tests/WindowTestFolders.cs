namespace Vorbix.App.Tests;

/// <summary>
/// A window test's folders: a temporary one for the data, input and dump (deleted after the test), and the shots folder
/// /tmp/vorbix-NAME-PID, kept after the run for a look.
/// </summary>
public abstract class WindowTestFolders : IDisposable
{
    protected WindowTestFolders(string name)
    {
        // One shots folder per test process, so runs from several checkouts at once do not wipe each other's shots.
        ShotsDir = Path.Combine(Path.GetTempPath(), "vorbix-" + name + "-" + Environment.ProcessId);
        Dir = Directory.CreateTempSubdirectory("vorbix-" + name + "-window-").FullName;
    }

    protected string ShotsDir { get; }

    protected string Dir { get; }

    protected string Data => Path.Combine(Dir, "data");

    /// <summary>Skips the test without a window, else empties the shots folder of an earlier run's shots.</summary>
    protected void FreshShots()
    {
        AppProcess.RequireWindow();
        Directory.CreateDirectory(ShotsDir);
        foreach (var f in Directory.GetFiles(ShotsDir, "*.png")) File.Delete(f);
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
