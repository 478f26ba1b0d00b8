using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Velmora.Bench.App;

/// <summary>
/// Process start to exit of the app in headless mode for one frame (runtime start, world, managers,
/// script host with every registered class, the sample scripts' Main, one frame, quit), beside an
/// empty console app built the same way (the floor). Both run from their build output folders.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 15)]
public class StartupBenchmarks
{
#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif
    private string _emptyApp = null!;
    private string _app = null!;
    private string _dataFolder = null!;

    [GlobalSetup]
    public void Setup()
    {
        string root = RepositoryRoot();
        _emptyApp = Executable(Path.Combine(root, "bench/Velmora.EmptyApp/bin", Configuration, "net10.0/Velmora.EmptyApp"));
        _app = Executable(Path.Combine(root, "src/Velmora.App/bin", Configuration, "net10.0/Velmora.App"));
        _dataFolder = Directory.CreateTempSubdirectory("velmora-startup-").FullName;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dataFolder, recursive: true);

    [Benchmark(Baseline = true, Description = "empty console app (floor)")]
    public void EmptyConsoleApp() => Run(_emptyApp);

    [Benchmark(Description = "app --headless --frames 1")]
    public void AppOneHeadlessFrame() => Run(_app, "--headless", "--frames", "1", "--data-dir", _dataFolder);

    private static void Run(string executable, params string[] arguments)
    {
        var start = new ProcessStartInfo(executable, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start)!;
        // Read both streams to the end so a full pipe never holds the process up.
        Task<string> errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{executable} exited with {process.ExitCode}: {errors.Result}");
        }
    }

    private static string Executable(string path) =>
        File.Exists(path) ? path : throw new FileNotFoundException($"{path} is not built; build the solution in {Configuration} first", path);

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Velmora.slnx")))
            {
                return folder.FullName;
            }
        }
        throw new InvalidOperationException("the repository root (Velmora.slnx) is not above " + AppContext.BaseDirectory);
    }
}
