using Velmora.Engine;

namespace Velmora.Tests.Core;

/// <summary>
/// A fresh temporary folder, deleted afterwards, that is the persistent data folder while it lives
/// and holds a packaged asset folder of its own under "assets".
/// </summary>
public sealed class TestFolder : IDisposable
{
    private readonly string _savedPersistentData = Folders.PersistentData;

    public TestFolder()
    {
        Path = Directory.CreateTempSubdirectory("velmora-core-").FullName;
        Data = System.IO.Path.Combine(Path, "data");
        Assets = System.IO.Path.Combine(Path, "assets");
        Directory.CreateDirectory(Assets);
        Folders.PersistentData = Data;
    }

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
        Folders.PersistentData = _savedPersistentData;
        Directory.Delete(Path, recursive: true);
    }
}
