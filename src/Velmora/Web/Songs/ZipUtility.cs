using System.IO.Compression;
using Velmora.Engine;

/// <summary>
/// Zip reading and writing over System.IO.Compression. Every entry's path is resolved before
/// anything is written, and an archive with an entry that lands outside the output folder, or past
/// the entry-count or unpacked-size limit, is refused whole. Every file is first written beside its
/// target and all are moved over their targets only once the whole archive has unpacked, so a broken
/// or refused archive leaves nothing behind. Passwords are not supported by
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

    public static bool UnzipFile(byte[]? bytes, string outputFolder, string? password, UnzipCallback? listener, string? fileName) =>
        UnzipFile(bytes, outputFolder, password, listener, fileName, ZipLimits.Default);

    /// <summary>Unzips the bytes under the given limits.</summary>
    public static bool UnzipFile(byte[]? bytes, string outputFolder, string? password, UnzipCallback? listener, string? fileName, ZipLimits limits)
    {
        if (bytes is null || string.IsNullOrEmpty(outputFolder))
        {
            listener?.OnFinished(false);
            return false;
        }
        using var stream = new MemoryStream(bytes, writable: false);
        return UnzipFile(stream, outputFolder, password, listener, fileName, limits);
    }

    /// <summary>
    /// Unzips into the folder. With <paramref name="fileName"/> the first file entry is written under
    /// that name and the others are skipped.
    /// </summary>
    public static bool UnzipFile(Stream? stream, string outputFolder, string? password, UnzipCallback? listener, string? fileName) =>
        UnzipFile(stream, outputFolder, password, listener, fileName, ZipLimits.Default);

    /// <summary>Unzips the stream under the given limits.</summary>
    public static bool UnzipFile(Stream? stream, string outputFolder, string? password, UnzipCallback? listener, string? fileName, ZipLimits limits)
    {
        if (stream is null || string.IsNullOrEmpty(outputFolder))
        {
            listener?.OnFinished(false);
            return false;
        }
        var written = new List<(string Part, string Target)>();
        try
        {
            RefusePassword(password);
            Directory.CreateDirectory(outputFolder);
            string root = Path.GetFullPath(outputFolder);
            using var archive = new ZipArchive(stream, ZipArchiveMode.Read);
            var entries = archive.Entries.Where(e => e.FullName.Length > 0).ToList();
            if (entries.Count > limits.MaxEntries)
            {
                throw new InvalidDataException($"The archive holds {entries.Count} entries, more than the limit of {limits.MaxEntries}; it is refused.");
            }
            foreach (var entry in entries)
            {
                Inside(root, string.IsNullOrEmpty(fileName) ? entry.FullName : fileName);
            }
            long budget = limits.MaxTotalBytes;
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
                string part = target + ".part";
                written.Add((part, target));
                budget -= WriteEntry(entry, part, budget, limits.MaxTotalBytes);
                wroteFile = true;
                listener?.OnPostUnzip(entry);
            }
            foreach (var (part, target) in written)
            {
                File.Move(part, target, overwrite: true);
            }
            listener?.OnFinished(true);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            foreach (var (part, _) in written)
            {
                if (File.Exists(part))
                {
                    File.Delete(part);
                }
            }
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

    // Writes the entry to its part file and returns its length; the unpacked bytes are counted as
    // they come, since an entry's declared size may lie.
    private static long WriteEntry(ZipArchiveEntry entry, string part, long budget, long limit)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(part)!);
        using var source = entry.Open();
        using var file = new FileStream(part, FileMode.Create, FileAccess.Write);
        byte[] block = new byte[BlockSize * 64];
        long length = 0;
        int read;
        while ((read = source.Read(block, 0, block.Length)) > 0)
        {
            length += read;
            if (length > budget)
            {
                throw new InvalidDataException($"The archive unpacks to more than the limit of {limit} bytes; it is refused.");
            }
            file.Write(block, 0, read);
        }
        return length;
    }
}
