using System.Diagnostics;
using System.Text;

namespace Vorbix.App.Tests;

/// <summary>Runs the built App as a child process (one window per process), under Xvfb when there is no display.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string Output => Stdout + Stderr;
    }

    private static readonly Lazy<string> AppDll = new(() => BuiltDll(Path.Combine("src", "App"), "Vorbix.App"));

    private static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p ? p : "dotnet";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string? XvfbRun()
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(d, "xvfb-run");
            if (d.Length > 0 && File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Skips (or, under CI=true, fails) when no window can be opened.</summary>
    public static void RequireWindow()
    {
        if (HasDisplay || XvfbRun() is not null) return;
        const string reason = "no display and no xvfb-run: install xvfb and xauth to run the window tests";
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(reason + " (a skip is a failure under CI=true)");
        Skip.If(true, reason);
    }

    /// <summary>Runs the App with a window (inside xvfb-run when there is no display).</summary>
    public static Result RunWindowed(params string[] args)
    {
        RequireWindow();
        if (HasDisplay) return Run(Dotnet, [AppDll.Value, .. args], null);
        return RunUnderXvfb("1920x1080x24", args, null);
    }

    /// <summary>Runs the App with a window and extra environment variables.</summary>
    public static Result RunWindowed(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        RequireWindow();
        void Edit(IDictionary<string, string?> env)
        {
            foreach (var (k, v) in environment) env[k] = v;
        }
        if (HasDisplay) return Run(Dotnet, [AppDll.Value, .. args], Edit);
        return RunUnderXvfb("1280x720x24", args, Edit);
    }

    /// <summary>
    /// Starts the App with a window and returns at once; several can run side by side. Each gets its own Xvfb, searched
    /// from display <paramref name="display"/> up, so that two starting together do not reach for the same one.
    /// </summary>
    public static Task<Result> StartWindowed(int display, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        RequireWindow();
        void Edit(IDictionary<string, string?> env)
        {
            foreach (var (k, v) in environment) env[k] = v;
        }
        if (HasDisplay) return Task.Run(() => Run(Dotnet, [AppDll.Value, .. args], Edit));
        var xvfb = XvfbRun()!;
        return Task.Run(() => Run(xvfb, ["-a", "-n", display.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24", Dotnet, AppDll.Value, .. args], Edit));
    }

    // Where this test process starts looking for a free display: spread by process, so that test runs side by side
    // (several test projects, or several checkouts on one machine) rarely race for the same one.
    private static int nextDisplay = 200 + Environment.ProcessId % 3000 * 7;

    /// <summary>
    /// Runs the App in an Xvfb of its own. xvfb-run's search for a free display can lose a race to another Xvfb started
    /// at the same moment; the App then cannot open its window, which says nothing about the game, so that start is
    /// tried again on another display.
    /// </summary>
    private static Result RunUnderXvfb(string screen, string[] args, Action<IDictionary<string, string?>>? edit)
    {
        Result result = null!;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int display = Interlocked.Add(ref nextDisplay, 3);
            result = Run(XvfbRun()!, ["-a", "-n", display.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 " + screen, Dotnet, AppDll.Value, .. args], edit);
            if (!NoDisplay(result)) break;
        }
        return result;
    }

    private static bool NoDisplay(Result r)
        => r.Output.Contains("Failed to open display", StringComparison.Ordinal) || r.Output.Contains("Xvfb failed to start", StringComparison.Ordinal);

    /// <summary>A built program of the repository beside the tests' own build (same configuration and framework).</summary>
    public static string BuiltDll(string projectDir, string assembly)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        string tfm = dir.Name, config = dir.Parent!.Name;
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vorbix.slnx"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
        var dll = Path.Combine(dir.FullName, projectDir, "bin", config, tfm, assembly + ".dll");
        if (!File.Exists(dll)) throw new InvalidOperationException("not built: " + dll);
        return dll;
    }

    public static string DotnetHost => Dotnet;

    /// <summary>Runs the App with no display in its environment.</summary>
    public static Result RunWithoutDisplay(params string[] args)
        => Run(Dotnet, [AppDll.Value, .. args], env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });

    private static Result Run(string file, IEnumerable<string> args, Action<IDictionary<string, string?>>? editEnv)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Never the user's data folder.
        psi.Environment["VORBIX_DATA_DIR"] = Path.Combine(Path.GetTempPath(), "vorbix-app-tests-" + Guid.NewGuid().ToString("N"));
        editEnv?.Invoke(psi.Environment);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Generous: a loaded machine runs the window several times slower than a quiet one.
        if (!p.WaitForExit(TimeSpan.FromMinutes(8)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the App did not exit: " + string.Join(' ', args));
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
