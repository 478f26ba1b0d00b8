using System.Diagnostics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;

namespace Velmora.Bench.App;

/// <summary>
/// Process start to exit of the app in headless mode for one frame (runtime start, world, managers,
/// script host with every registered class, the sample scripts' Main, one frame, quit), beside an
/// empty console app (the floor): the app as built (what run.sh starts) and as published with its
/// assemblies precompiled (ReadyToRun); the floor is published the same way.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 15)]
public class StartupBenchmarks
{
    private string _emptyApp = null!;
    private string _builtApp = null!;
    private string _publishedApp = null!;
    private string _dataFolder = null!;

    [GlobalSetup]
    public void Setup()
    {
        string root = RepositoryRoot();
        // Published under the repository so the app finds the set-up's .deps tree as a build does.
        string published = Path.Combine(root, "bench/Velmora.Bench/bin/startup");
        _emptyApp = Publish(root, "bench/Velmora.EmptyApp/Velmora.EmptyApp.csproj", Path.Combine(published, "empty"), "Velmora.EmptyApp");
        _publishedApp = Publish(root, "src/Velmora.App/Velmora.App.csproj", Path.Combine(published, "app"), "Velmora.App");
        _builtApp = Path.Combine(root, "src/Velmora.App/bin/Release/net10.0/Velmora.App");
        if (!File.Exists(_builtApp))
        {
            throw new FileNotFoundException($"{_builtApp} is not built; run the benchmarks with -c Release", _builtApp);
        }

        _dataFolder = Directory.CreateTempSubdirectory("velmora-startup-").FullName;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dataFolder, recursive: true);

    [Benchmark(Baseline = true, Description = "empty console app (floor)")]
    public void EmptyConsoleApp() => Run(_emptyApp);

    [Benchmark(Description = "app --headless --frames 1, as built")]
    public void BuiltApp() => Run(_builtApp, "--headless", "--frames", "1", "--data-dir", _dataFolder);

    [Benchmark(Description = "app --headless --frames 1, published (ReadyToRun)")]
    public void PublishedApp() => Run(_publishedApp, "--headless", "--frames", "1", "--data-dir", _dataFolder);

    private static string Publish(string root, string project, string output, string executable)
    {
        Run("dotnet", "publish", Path.Combine(root, project), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier,
            "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", output, "-nologo", "-v", "quiet");
        return Path.Combine(output, executable);
    }

    private static void Run(string executable, params string[] arguments)
    {
        var start = new ProcessStartInfo(executable, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start)!;
        // Read both streams to the end so a full pipe never holds the process up.
        Task<string> errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{executable} exited with {process.ExitCode}: {output}{errors.Result}");
        }
    }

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
