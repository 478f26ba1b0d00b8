using System.IO.Compression;
using Velmora.Engine;

/// <summary>
/// Zip reading and writing over System.IO.Compression. Every entry's path is resolved before
/// anything is written, and an archive with an entry that lands outside the output folder is refused
/// whole. Each file is written beside its target and moved over it when complete, so a broken
/// archive never leaves a half-written file under the target's name. Passwords are not supported by
/// the zip library in use: asking for one fails with a clear error.
/// </summary>
public static class ZipUtility
{
    private const int BlockSize = 1024;

    /// <summary>Hears an unzip: <see cref="OnPreUnzip"/> may skip an entry; <see cref="OnFinished"/> comes once.</summary>
    public class UnzipCallback
    {
        public virtual bool OnPreUnzip(ZipArchiveEntry entry) => true;

        public virtual void OnPostUnzip(ZipArchiveEntry entry)
        {
        }

        public virtual void OnFinished(bool result)
        {
        }
    }

    /// <summary>Hears a zip: <see cref="OnPreZip"/> may skip a file or folder; <see cref="OnFinished"/> comes once.</summary>
    public class ZipCallback
    {
        public virtual bool OnPreZip(ZipArchiveEntry entry) => true;

        public virtual void OnPostZip(ZipArchiveEntry entry)
        {
        }

        public virtual void OnFinished(bool result)
        {
        }
    }

    public static bool UnzipFile(byte[]? bytes, string outputFolder, string? password, UnzipCallback? listener, string? fileName)
    {
        if (bytes is null || string.IsNullOrEmpty(outputFolder))
        {
            listener?.OnFinished(false);
            return false;
        }
        using var stream = new MemoryStream(bytes, writable: false);
        return UnzipFile(stream, outputFolder, password, listener, fileName);
    }

    /// <summary>
    /// Unzips into the folder. With <paramref name="fileName"/> the first file entry is written under
    /// that name and the others are skipped.
    /// </summary>
    public static bool UnzipFile(Stream? stream, string outputFolder, string? password, UnzipCallback? listener, string? fileName)
    {
        if (stream is null || string.IsNullOrEmpty(outputFolder))
        {
            listener?.OnFinished(false);
            return false;
        }
        try
        {
            RefusePassword(password);
            Directory.CreateDirectory(outputFolder);
            string root = Path.GetFullPath(outputFolder);
            using var archive = new ZipArchive(stream, ZipArchiveMode.Read);
            var entries = archive.Entries.Where(e => e.FullName.Length > 0).ToList();
            foreach (var entry in entries)
            {
                Inside(root, string.IsNullOrEmpty(fileName) ? entry.FullName : fileName);
            }
            bool wroteFile = false;
            foreach (var entry in entries)
            {
                if (listener is not null && !listener.OnPreUnzip(entry))
                {
                    continue;
                }
                bool isFolder = entry.FullName.EndsWith('/');
                if (isFolder)
                {
                    Directory.CreateDirectory(Inside(root, entry.FullName));
                    continue;
                }
                if (!string.IsNullOrEmpty(fileName) && wroteFile)
                {
                    continue;
                }
                string target = Inside(root, string.IsNullOrEmpty(fileName) ? entry.FullName : fileName);
                WriteEntry(entry, target);
                wroteFile = true;
                listener?.OnPostUnzip(entry);
            }
            listener?.OnFinished(true);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            EngineLog.Error("[ZipUtility.UnzipFile]: " + e.Message);
            listener?.OnFinished(false);
            return false;
        }
    }

    /// <summary>Unzips the archive file with its entries' own names; empty arguments or errors give false.</summary>
    public static bool UnzipFile(string zipPath, string outputFolder, string? password, UnzipCallback? listener)
    {
        if (string.IsNullOrEmpty(zipPath) || string.IsNullOrEmpty(outputFolder))
        {
            listener?.OnFinished(false);
            return false;
        }
        try
        {
            using var file = File.OpenRead(zipPath);
            return UnzipFile(file, outputFolder, password, listener, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Error("[ZipUtility.UnzipFile]: " + e.Message);
            listener?.OnFinished(false);
            return false;
        }
    }

    /// <summary>
    /// Creates the zip file from the files and folders (folders recursively). Entry names are joined
    /// with single "/" and never start with one, so the archive unzips inside any folder.
    /// </summary>
    public static bool Zip(string[] paths, string outputZip, string? password, ZipCallback? listener)
    {
        if (paths is null || paths.Length == 0 || string.IsNullOrEmpty(outputZip))
        {
            listener?.OnFinished(false);
            return false;
        }
        try
        {
            RefusePassword(password);
        }
        catch (NotSupportedException e)
        {
            EngineLog.Error("[ZipUtility.ZipFile]: " + e.Message);
            listener?.OnFinished(false);
            return false;
        }
        try
        {
            using var output = new FileStream(outputZip, FileMode.Create, FileAccess.ReadWrite);
            using var archive = new ZipArchive(output, ZipArchiveMode.Create);
            foreach (string path in paths)
            {
                bool ok = Directory.Exists(path) ? ZipDirectory(path, "", archive, listener) : ZipFile(path, "", archive, listener);
                if (!ok)
                {
                    listener?.OnFinished(false);
                    return false;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Error("[ZipUtility.ZipFile]: " + e.Message);
            listener?.OnFinished(false);
            return false;
        }
        listener?.OnFinished(true);
        return true;
    }

    private static bool ZipFile(string path, string parent, ZipArchive archive, ZipCallback? listener)
    {
        try
        {
            var entry = archive.CreateEntry(Join(parent, Path.GetFileName(path)), CompressionLevel.Optimal);
            entry.LastWriteTime = DateTimeOffset.Now;
            if (listener is not null && !listener.OnPreZip(entry))
            {
                entry.Delete();
                return true;
            }
            using (var target = entry.Open())
            using (var source = File.OpenRead(path))
            {
                source.CopyTo(target);
            }
            listener?.OnPostZip(entry);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error("[ZipUtility.ZipFile]: " + e.Message);
            return false;
        }
    }

    private static bool ZipDirectory(string path, string parent, ZipArchive archive, ZipCallback? listener)
    {
        try
        {
            string name = Join(parent, Path.GetFileName(Path.TrimEndingDirectorySeparator(path)));
            var entry = archive.CreateEntry(name + "/");
            if (listener is not null && !listener.OnPreZip(entry))
            {
                entry.Delete();
                return true;
            }
            listener?.OnPostZip(entry);
            foreach (string file in Directory.GetFiles(path))
            {
                if (!ZipFile(file, name, archive, listener))
                {
                    return false;
                }
            }
            foreach (string folder in Directory.GetDirectories(path))
            {
                if (!ZipDirectory(folder, name, archive, listener))
                {
                    return false;
                }
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error("[ZipUtility.ZipDirectory]: " + e.Message);
            return false;
        }
    }

    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    private static void RefusePassword(string? password)
    {
        if (!string.IsNullOrEmpty(password))
        {
            throw new NotSupportedException("Password-protected zip archives are not supported.");
        }
    }

    // The full path of the entry name below the root; an entry that would land elsewhere fails the unzip.
    private static string Inside(string root, string entryName)
    {
        string full = Path.GetFullPath(Path.Combine(root, entryName));
        if (Path.TrimEndingDirectorySeparator(full) != Path.TrimEndingDirectorySeparator(root) && !PathUnderRoot.IsBelow(root, full))
        {
            throw new IOException($"The entry '{entryName}' lies outside the output folder; the archive is refused.");
        }
        return full;
    }

    private static void WriteEntry(ZipArchiveEntry entry, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        string part = target + ".part";
        try
        {
            using (var source = entry.Open())
            using (var file = new FileStream(part, FileMode.Create, FileAccess.Write))
            {
                byte[] block = new byte[BlockSize];
                int read;
                while ((read = source.Read(block, 0, block.Length)) > 0)
                {
                    file.Write(block, 0, read);
                }
            }
            File.Move(part, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(part))
            {
                File.Delete(part);
            }
        }
    }
}
