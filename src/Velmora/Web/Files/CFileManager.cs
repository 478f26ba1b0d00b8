using System.Security.Cryptography;
using System.Text;
using Velmora;
using Velmora.Engine;

/// <summary>
/// File and folder operations that are tried up to three times and report a final failure through
/// one process-wide callback (a callback that does nothing unless replaced), path helpers that work
/// on "/"-separated text, upper-case MD5 texts and a texture resize. Errors never reach the caller
/// of a retried operation, except those raised before its first attempt. Main thread only.
/// </summary>
public static class CFileManager
{
    public delegate void DelegateOnOperateFileFail(string fullPath, EnFileOperation fileOperation);

    private const int Attempts = 3;
    private const string LocalPathHeader = "file://";
    private const string IfsExtractFolder = "Resources";
    private const string ExtraIfsFolder = "Extra";

    private static DelegateOnOperateFileFail _delegateOnOperateFileFail = static (_, _) => { };
    private static bool _isResetVersion = true;

    /// <summary>Called once with the full path and the operation after the last attempt of a retried operation failed.</summary>
    public static DelegateOnOperateFileFail OnOperateFileFail
    {
        get => _delegateOnOperateFileFail;
        set => _delegateOnOperateFileFail = value ?? (static (_, _) => { });
    }

    // ---- retried operations ----

    /// <summary>The file's bytes; null for a missing file (no report) or after three failed reads (an empty read fails).</summary>
    public static byte[]? ReadFile(string filePath)
    {
        if (!IsFileExist(filePath))
        {
            return null;
        }
        for (int i = 0; i < Attempts; i++)
        {
            try
            {
                byte[] data = File.ReadAllBytes(filePath);
                if (data.Length > 0)
                {
                    return data;
                }
            }
            catch (Exception e) when (IsFileError(e))
            {
            }
        }
        Report(filePath, EnFileOperation.ReadFile);
        return null;
    }

    /// <summary>Replaces the file with the data, making its folder first when the file is new.</summary>
    public static bool WriteFile(string filePath, byte[] data)
    {
        if (!IsFileExist(filePath))
        {
            int slash = filePath.LastIndexOf('/');
            if (slash > 0)
            {
                // Not retried: an error here reaches the caller.
                Directory.CreateDirectory(filePath[..slash]);
            }
        }
        for (int i = 0; i < Attempts; i++)
        {
            try
            {
                File.WriteAllBytes(filePath, data);
                return true;
            }
            catch (Exception e) when (IsFileError(e))
            {
            }
        }
        DeleteFile(filePath);
        Report(filePath, EnFileOperation.WriteFile);
        return false;
    }

    /// <summary>Writes <paramref name="length"/> bytes of the data from <paramref name="offset"/> at the start of the file, keeping its tail.</summary>
    public static bool WriteFile(string filePath, byte[] data, int offset, int length)
    {
        for (int i = 0; i < Attempts; i++)
        {
            try
            {
                using var file = new FileStream(filePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
                file.Write(data, offset, length);
                return true;
            }
            catch (Exception e) when (IsFileError(e))
            {
            }
        }
        DeleteFile(filePath);
        Report(filePath, EnFileOperation.WriteFile);
        return false;
    }

    public static bool DeleteFile(string filePath)
    {
        if (!IsFileExist(filePath))
        {
            return true;
        }
        for (int i = 0; i < Attempts; i++)
        {
            try
            {
                File.Delete(filePath);
                return true;
            }
            catch (Exception e) when (IsFileError(e))
            {
            }
        }
        Report(filePath, EnFileOperation.DeleteFile);
        return false;
    }

    public static bool CreateDirectory(string directory)
    {
        if (IsDirectoryExist(directory))
        {
            return true;
        }
        for (int i = 0; i < Attempts; i++)
        {
            try
            {
                Directory.CreateDirectory(directory);
                return true;
            }
            catch (Exception e) when (IsFileError(e))
            {
            }
        }
        Report(directory, EnFileOperation.CreateDirectory);
        return false;
    }

    public static bool DeleteDirectory(string directory)
    {
        if (!IsDirectoryExist(directory))
        {
            return true;
        }
        for (int i = 0; i < Attempts; i++)
        {
            try
            {
                Directory.Delete(directory, recursive: true);
                return true;
            }
            catch (Exception e) when (IsFileError(e))
            {
            }
        }
        Report(directory, EnFileOperation.DeleteDirectory);
        return false;
    }

    /// <summary>The file's length; 0 for a missing file or after three failed reads (no report).</summary>
    public static int GetFileLength(string filePath)
    {
        if (!IsFileExist(filePath))
        {
            return 0;
        }
        for (int i = 0; i < Attempts; i++)
        {
            try
            {
                return (int)new FileInfo(filePath).Length;
            }
            catch (Exception e) when (IsFileError(e))
            {
            }
        }
        return 0;
    }

    // ---- other file and folder operations ----

    public static bool IsFileExist(string filePath) => File.Exists(filePath);

    public static bool IsDirectoryExist(string directory) => Directory.Exists(directory);

    /// <summary>Makes sure the folder of a file path exists; false for an empty path.</summary>
    public static bool IsExistAndCreateDic(string filePath) =>
        !string.IsNullOrEmpty(filePath) && GetDirectoryName(filePath) is { } folder && CreateDirectory(folder);

    public static void CopyFile(string srcFile, string dstFile) => File.Copy(srcFile, dstFile, overwrite: true);

    public static void CopyOrReplaceFile(string srcFile, string dstFile)
    {
        if (!IsFileExist(srcFile))
        {
            return;
        }
        DeleteFile(dstFile);
        File.Copy(srcFile, dstFile, overwrite: true);
    }

    public static void CopyDirectory(string srcDir, string dstDir)
    {
        srcDir = srcDir.Replace('\\', '/');
        dstDir = dstDir.Replace('\\', '/');
        Directory.CreateDirectory(dstDir);
        foreach (string folder in Directory.GetDirectories(srcDir, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dstDir + folder.Replace('\\', '/')[srcDir.Length..]);
        }
        foreach (string file in Directory.GetFiles(srcDir, "*.*", SearchOption.AllDirectories))
        {
            File.Copy(file, dstDir + file.Replace('\\', '/')[srcDir.Length..], overwrite: true);
        }
    }

    /// <summary>Deletes every file and sub-folder directly inside the folder except ".git"; false at the first error.</summary>
    public static bool ClearDirectory(string fullPath)
    {
        try
        {
            foreach (string file in Directory.GetFiles(fullPath))
            {
                if (Path.GetFileName(file) != ".git")
                {
                    File.Delete(file);
                }
            }
            foreach (string folder in Directory.GetDirectories(fullPath))
            {
                if (Path.GetFileName(folder) != ".git")
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return false;
        }
    }

    /// <summary>Deletes the files directly inside whose path contains one of the extension filters, and the sub-folders whose path contains one of the folder filters.</summary>
    public static bool ClearDirectory(string fullPath, string[]? fileExtensionFilter, string[]? folderFilter)
    {
        try
        {
            if (fileExtensionFilter is not null)
            {
                foreach (string file in Directory.GetFiles(fullPath))
                {
                    if (fileExtensionFilter.Any(file.Contains))
                    {
                        DeleteFile(file);
                    }
                }
            }
            if (folderFilter is not null)
            {
                foreach (string folder in Directory.GetDirectories(fullPath))
                {
                    if (folderFilter.Any(folder.Contains))
                    {
                        DeleteDirectory(folder);
                    }
                }
            }
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return false;
        }
    }

    /// <summary>Appends a line feed, a carriage return and the value to a text file, creating it when missing.</summary>
    public static void FileWrite(string filePath, string value) => File.AppendAllText(filePath, "\n\r" + value);

    /// <summary>
    /// A new opaque texture <paramref name="width"/> wide, its height keeping the source's aspect
    /// (integer division): the source drawn over black with its alpha and filtered bilinearly, on
    /// the CPU so it runs without a window. Null when the result would have no pixels.
    /// </summary>
    public static Texture? ReSetTextureSize(Texture tex, int width)
    {
        int height = tex.Width == 0 ? 0 : width * tex.Height / tex.Width;
        if (width <= 0 || height <= 0)
        {
            EngineLog.Error($"CFileManager: a texture cannot be resized to {width}x{height}.");
            return null;
        }
        byte[] result = TexturePixels.Scale(tex, width, height);
        // The resized picture is opaque: each pixel is laid over black by its alpha.
        for (int at = 0; at < result.Length; at += 4)
        {
            float alpha = result[at + 3] / 255f;
            for (int c = 0; c < 3; c++)
            {
                result[at + c] = (byte)Math.Round(result[at + c] * alpha);
            }
            result[at + 3] = 255;
        }
        return Texture.FromPixels(tex.Name, width, height, result);
    }

    // ---- paths ----

    /// <summary>The folder part with every "\" turned into "/"; null when there is none.</summary>
    public static string? GetDirectoryName(string fileName) => Path.GetDirectoryName(fileName)?.Replace('\\', '/');

    public static string? GetFullDirectory(string fullPath) => Path.GetDirectoryName(fullPath);

    public static string? GetFileName(string fileName) => Path.GetFileName(fileName);

    /// <summary>The text after the last "/" unless that "/" is the first character; null stays null.</summary>
    public static string? GetFullName(string? fullPath)
    {
        if (fullPath is null)
        {
            return null;
        }
        int at = fullPath.LastIndexOf('/');
        return at > 0 ? fullPath[(at + 1)..] : fullPath;
    }

    public static string GetPathFirstPathComponent(string path)
    {
        int at = path.IndexOf('/');
        return at > 0 ? path[..at] : path;
    }

    public static string DeletPathFirstComponent(string path)
    {
        int at = path.IndexOf('/');
        return at > 0 ? path[(at + 1)..] : path;
    }

    public static string GetPathLastComponent(string path)
    {
        int at = path.LastIndexOf('/');
        return at > 0 ? path[(at + 1)..] : path;
    }

    public static string DeletePathLastComponent(string path)
    {
        int at = path.LastIndexOf('/');
        return at > 0 ? path[..(at + 1)] : path;
    }

    public static string EraseExtension(string fullName)
    {
        int at = fullName.LastIndexOf('.');
        return at > 0 ? fullName[..at] : fullName;
    }

    /// <summary>From the last "." (included) when that "." is neither the first nor the last character; else empty.</summary>
    public static string GetExtension(string fullName)
    {
        int at = fullName.LastIndexOf('.');
        return at > 0 && at < fullName.Length - 1 ? fullName[at..] : "";
    }

    public static string CombinePath(string path1, string path2)
    {
        string separator = path1.EndsWith('/') ? "" : "/";
        return path1 + separator + (path2.StartsWith('/') ? path2[1..] : path2);
    }

    public static string CombinePaths(params string[] values)
    {
        if (values.Length == 0)
        {
            return "";
        }
        if (values.Length == 1)
        {
            return CombinePath(values[0], "");
        }
        string path = values[0];
        for (int i = 1; i < values.Length; i++)
        {
            path = CombinePath(path, values[i]);
        }
        return path;
    }

    /// <summary>The running world's persistent data folder.</summary>
    public static string GetCachePath()
    {
        return Folders.PersistentData;
    }

    public static string GetCachePath(string fileName) => CombinePath(GetCachePath(), fileName);

    public static string GetCachePathWithHeader(string fileName) => LocalPathHeader + GetCachePath(fileName);

    /// <summary>The prefix under which the engine's web request loads a local file.</summary>
    public static string GetLocalPathHeader() => LocalPathHeader;

    public static string GetStreamingAssetsPathWithHeader(string fileName) => Path.Combine(Folders.StreamingAssets, fileName);

    // ---- MD5 ----

    /// <summary>Upper-case MD5 text of the file; empty for a missing file, and for one that yields no bytes.</summary>
    public static string GetFileMd5(string filePath)
    {
        if (!IsFileExist(filePath))
        {
            return "";
        }
        return ReadFile(filePath) is { } data ? GetMd5(data) : "";
    }

    public static string GetMd5(byte[] data) => Convert.ToHexString(MD5.HashData(data));

    public static string GetMd5(string str) => MD5Utils.Hex(str, upper: true);

    // ---- version stubs and extract paths ----

    public static string GetVersionContent() => "";

    public static string GetProjectVersion(int abType, bool ResetVersion)
    {
        if (ResetVersion || _isResetVersion)
        {
            _isResetVersion = false;
        }
        return "0.0.1";
    }

    public static void RefreshProjectVersion()
    {
    }

    public static void WriteProjectVersion(string contentStr)
    {
    }

    /// <summary>Reads the version answer and drops it: versions are not kept.</summary>
    public static void downLoadVersionCompletedHandler(WebRequest webRequest, string loadedURL, string version)
    {
        if (webRequest.DownloadHandler?.Data is { } data)
        {
            Encoding.UTF8.GetString(data);
        }
    }

    public static string GetIFSExtractPath()
    {
        return CombinePath(GetCachePath(), IfsExtractFolder);
    }

    public static string GetExtraIFSExtractPath()
    {
        return CombinePaths(GetCachePath(), ExtraIfsFolder);
    }

    public static string GetAllLanguageIfsExtractPath() => CombinePaths(GetCachePath(), IfsExtractFolder, "Languages");

    public static string GetLanguageIFSExtractPath(string mergeLanguage) => CombinePath(GetAllLanguageIfsExtractPath(), mergeLanguage);

    private static void Report(string path, EnFileOperation operation) => _delegateOnOperateFileFail(path, operation);

    private static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
