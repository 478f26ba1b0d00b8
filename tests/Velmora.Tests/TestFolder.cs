using Velmora.Engine;

namespace Velmora.Tests.Core;

/// <summary>
/// A fresh temporary folder, deleted afterwards, whose "data" is the persistent data folder of a run
/// made with <see cref="Settings"/> and which holds a packaged asset folder of its own under "assets".
/// </summary>
public sealed class TestFolder : IDisposable
{
    public TestFolder()
    {
        Path = Directory.CreateTempSubdirectory("velmora-core-").FullName;
        Data = System.IO.Path.Combine(Path, "data");
        Assets = System.IO.Path.Combine(Path, "assets");
        Directory.CreateDirectory(Assets);
    }

    /// <summary>Settings of a run that keeps its files in <see cref="Data"/>.</summary>
    public RunSettings Settings => new() { PersistentData = Data };

    public string Path { get; }

    public string Data { get; }

    public string Assets { get; }

    public string Write(string relativePath, string text)
    {
        string file = System.IO.Path.Combine(Path, relativePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    public void Dispose()
    {
        Directory.Delete(Path, recursive: true);
    }
}
