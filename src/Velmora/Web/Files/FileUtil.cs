using System.Security.Cryptography;
using System.Text;
using Velmora.Engine;

/// <summary>
/// Plain file helpers: reads and writes, MD5 texts and MD5 side files, Base64, folder walks. Errors
/// are written to the engine's error log and turned into false, null or the empty text, except where
/// a member says they reach the caller.
/// </summary>
public static class FileUtil
{
    /// <summary>The whole file, or null when it is missing; a read error reaches the caller.</summary>
    public static byte[]? ReadFile(string fullPath) => File.Exists(fullPath) ? File.ReadAllBytes(fullPath) : null;

    /// <summary>Replaces the file with the bytes, making its folder; errors are swallowed.</summary>
    public static void WriteFile(byte[] bytes, string fullPath)
    {
        try
        {
            MakeDir(fullPath);
            using var file = new FileStream(fullPath, FileMode.OpenOrCreate, FileAccess.Write);
            file.SetLength(0);
            file.Write(bytes);
        }
        catch (Exception e) when (IsFileError(e))
        {
        }
    }

    /// <summary>Makes the folder of the path when it is missing; false for an empty path or on an error.</summary>
    public static bool MakeDir(string szPath)
    {
        if (string.IsNullOrEmpty(szPath))
        {
            return false;
        }
        string? folder = Path.GetDirectoryName(szPath);
        try
        {
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
            }
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            EngineLog.Error("can not make directory from path: " + folder);
            return false;
        }
    }

    public static bool ExistsFile(string szPath) => File.Exists(szPath);

    public static bool ExistsDir(string szPath) => Directory.Exists(szPath);

    /// <summary>Lower-case MD5 text of the file; empty for a missing file.</summary>
    public static string GetFileMD5(string fullPath)
    {
        if (!File.Exists(fullPath))
        {
            return "";
        }
        try
        {
            using var file = File.OpenRead(fullPath);
            return Convert.ToHexStringLower(MD5.HashData(file));
        }
        catch (Exception e)
        {
            throw new IOException("GetFileMD5 fail, error:" + e.Message, e);
        }
    }

    /// <summary>Upper-case MD5 text of the file, read shared; a missing file raises an argument error.</summary>
    public static string GetMD5ByMD5CryptoService(string path)
    {
        if (!File.Exists(path))
        {
            throw new ArgumentException(string.Format("<{0}>, 不存在", path));
        }
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return Convert.ToHexString(MD5.HashData(file));
    }

    /// <summary>Writes the MD5 text as the whole content of the side file <paramref name="filePath"/> + <paramref name="fileEndName"/>.</summary>
    public static void SetHttpMD5(string filePath, string md5, string fileEndName)
    {
        if (string.IsNullOrEmpty(filePath) || string.IsNullOrEmpty(md5))
        {
            return;
        }
        WriteFile(Encoding.UTF8.GetBytes(md5), filePath + fileEndName);
    }

    /// <summary>The first line of the side file; empty when the path is empty or the side file is missing.</summary>
    public static string GetHttpMD5(string filePath, string fileEndName)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath + fileEndName))
        {
            return "";
        }
        return File.ReadLines(filePath + fileEndName, Encoding.UTF8).FirstOrDefault() ?? "";
    }

    public static string FileToBase64(string fullPath)
    {
        if (!File.Exists(fullPath))
        {
            EngineLog.Error("file not exists " + fullPath);
            return "";
        }
        return Convert.ToBase64String(File.ReadAllBytes(fullPath));
    }

    public static string ImageToBase64(string fullPath) => FileToBase64(fullPath);

    public static bool Base64ToFile(string base64, string fullPath)
    {
        if (string.IsNullOrEmpty(base64) || string.IsNullOrEmpty(fullPath))
        {
            EngineLog.Error("can not write file from null base64 data or null path");
            return false;
        }
        try
        {
            File.WriteAllBytes(fullPath, Convert.FromBase64String(base64));
            return true;
        }
        catch (Exception e) when (IsFileError(e) || e is FormatException)
        {
            EngineLog.Error(e.Message);
            return false;
        }
    }

    /// <summary>Total length of the files below the folder at any depth; 0 for a missing folder.</summary>
    public static long GetDirByteSize(string dirPath) =>
        Directory.Exists(dirPath) ? new DirectoryInfo(dirPath).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length) : 0;

    /// <summary>
    /// <paramref name="onFound"/> (name, length) for each file of the folder, then the same walk in each
    /// sub-folder, then <paramref name="onFinish"/>: it runs at the end of every folder visited.
    /// </summary>
    public static bool ForeachDir(string dirPath, Action<string, long>? onFound, Action? onFinish)
    {
        if (!Directory.Exists(dirPath))
        {
            onFinish?.Invoke();
            return false;
        }
        var folder = new DirectoryInfo(dirPath);
        foreach (var file in folder.GetFiles())
        {
            onFound?.Invoke(file.Name, file.Length);
        }
        foreach (var sub in folder.GetDirectories())
        {
            ForeachDir(sub.FullName, onFound, onFinish);
        }
        onFinish?.Invoke();
        return true;
    }

    public static bool CleanDir(string dirPath)
    {
        if (!Directory.Exists(dirPath))
        {
            return false;
        }
        try
        {
            var folder = new DirectoryInfo(dirPath);
            foreach (var file in folder.GetFiles())
            {
                file.Delete();
            }
            foreach (var sub in folder.GetDirectories())
            {
                sub.Delete(recursive: true);
            }
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            EngineLog.Error(e.Message);
            return false;
        }
    }

    public static bool DeleteDir(string dirPath)
    {
        if (!Directory.Exists(dirPath))
        {
            return false;
        }
        try
        {
            Directory.Delete(dirPath, recursive: true);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            EngineLog.Error(e.Message);
            return false;
        }
    }

    public static bool DeleteFile(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            EngineLog.Error(e.Message);
            return false;
        }
    }

    /// <summary>The name of the folder that holds the last component ("b" for "a/b/c.txt"); empty for an empty path or a path without a folder.</summary>
    public static string GetLastFolderFormPath(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "";
        }
        string? folder = Path.GetDirectoryName(path.Replace('\\', '/'));
        return string.IsNullOrEmpty(folder) ? "" : Path.GetFileName(folder);
    }

    private static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
