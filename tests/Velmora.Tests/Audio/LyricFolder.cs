/*
 * Gives tests real lyric files to read: each instance owns one temporary directory, and Dispose
 * deletes it with its contents, so a FileInfo from it is useful only until then.
 */
using System.Text;

namespace Velmora.Tests.Audio;

/// <summary>A temporary folder of lyric files, removed afterwards.</summary>
internal sealed class LyricFolder : IDisposable
{
    private readonly DirectoryInfo _directory = Directory.CreateTempSubdirectory("velmora-lyrics-");

    public FileInfo Write(string name, string content)
    {
        string path = Path.Combine(_directory.FullName, name);
        // No byte order mark is written, so the first bytes are the text itself.
        File.WriteAllText(path, content, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        return new FileInfo(path);
    }

    public FileInfo Missing(string name) => new(Path.Combine(_directory.FullName, name));

    public void Dispose() => _directory.Delete(recursive: true);
}
