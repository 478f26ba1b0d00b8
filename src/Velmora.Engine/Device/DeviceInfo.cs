using System.Security.Cryptography;
using System.Text;

namespace Velmora.Engine;

/// <summary>What the machine says about itself: its model name and a stable identifier.</summary>
public static class DeviceInfo
{
    private static string? _uniqueIdentifier;
    private static string? _model;

    /// <summary>The product name from the firmware tables, else the machine's host name.</summary>
    public static string Model => _model ??= ReadFirstLine("/sys/class/dmi/id/product_name") is { Length: > 0 } product ? product : Environment.MachineName;

    /// <summary>
    /// A 40-digit hex identifier of this machine: a hash of its machine id, so the id itself is never
    /// sent; without one, a random identifier kept in the persistent data folder.
    /// </summary>
    public static string UniqueIdentifier => _uniqueIdentifier ??= ReadUniqueIdentifier();

    private static string ReadUniqueIdentifier()
    {
        string? machineId = ReadFirstLine("/etc/machine-id") ?? ReadFirstLine("/var/lib/dbus/machine-id");
        if (!string.IsNullOrEmpty(machineId))
        {
            return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes("velmora-device:" + machineId)));
        }
        string kept = Path.Combine(Folders.PersistentData, "device-id");
        try
        {
            if (ReadFirstLine(kept) is { Length: 40 } saved)
            {
                return saved;
            }
            string created = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
            Directory.CreateDirectory(Folders.PersistentData);
            File.WriteAllText(kept, created);
            return created;
        }
        catch (IOException e)
        {
            EngineLog.Error($"The device identifier could not be kept: {e.Message}");
            return Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
        }
    }

    private static string? ReadFirstLine(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadLines(path).FirstOrDefault()?.Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
