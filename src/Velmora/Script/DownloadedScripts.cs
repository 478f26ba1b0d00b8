using System.Security.Cryptography;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The downloaded-script folder, used only for files its signed manifest vouches for. The folder
/// holds "manifest.json" (<c>{"files": {"Game/Util.lua": "sha-256 in hex", ...}}</c>, paths relative to
/// the folder with "/") and "manifest.sig", the publisher's ECDSA P-256 signature over the exact bytes
/// of manifest.json (SHA-256, DER-encoded as openssl writes it). A file is returned only when the
/// manifest verifies against the publisher key and lists the file with the digest of the bytes read.
/// Without a key, or with a manifest that is missing or does not verify, the folder is not used; each
/// such reason is logged once.
/// </summary>
internal sealed class DownloadedScripts(string folder, string? publisherKey, World world)
{
    public const string ManifestFile = "manifest.json";
    public const string SignatureFile = "manifest.sig";

    private readonly string _folder = Path.GetFullPath(folder);
    private readonly HashSet<string> _reported = [];
    private Dictionary<string, byte[]>? _digests;
    private bool _manifestRead;

    public string Folder => _folder;

    /// <summary>Whether the path lies inside the downloaded-script folder.</summary>
    public bool Contains(string path) => PathUnderRoot.IsBelow(_folder, path);

    /// <summary>The verified bytes of the file at <paramref name="path"/> (inside the folder), or null.</summary>
    public byte[]? Read(string path)
    {
        if (string.IsNullOrWhiteSpace(publisherKey))
        {
            string message = $"Downloaded scripts in {_folder} are not used: no publisher key is set ({RunSettings.ScriptPublisherKeyVariable}).";
            if (File.Exists(path))
            {
                // A downloaded script is there and will be passed over: the user has to hear of it,
                // and the engine log is off by default.
                ReportOnce("key-present", message, toStandardError: true);
            }
            else
            {
                ReportOnce("key", message);
            }
            return null;
        }
        string full = Path.GetFullPath(path);
        if (!Contains(full) || !File.Exists(full))
        {
            return null;
        }
        var digests = Manifest();
        if (digests is null)
        {
            return null;
        }
        string relative = Path.GetRelativePath(_folder, full).Replace(Path.DirectorySeparatorChar, '/');
        if (!digests.TryGetValue(relative, out var expected))
        {
            ReportOnce(relative, $"Downloaded script '{relative}' is not used: the manifest does not list it.");
            return null;
        }
        byte[] bytes = File.ReadAllBytes(full);
        if (!SHA256.HashData(bytes).AsSpan().SequenceEqual(expected))
        {
            ReportOnce(relative, $"Downloaded script '{relative}' is not used: its SHA-256 differs from the manifest's.");
            return null;
        }
        return bytes;
    }

    /// <summary>The manifest's digests, read and verified on first use; null when it cannot be trusted.</summary>
    private Dictionary<string, byte[]>? Manifest()
    {
        if (_manifestRead)
        {
            return _digests;
        }
        _manifestRead = true;
        string manifestPath = Path.Combine(_folder, ManifestFile);
        string signaturePath = Path.Combine(_folder, SignatureFile);
        if (!File.Exists(manifestPath) || !File.Exists(signaturePath))
        {
            ReportOnce("manifest", $"Downloaded scripts in {_folder} are not used: {ManifestFile} or {SignatureFile} is missing.");
            return null;
        }
        try
        {
            byte[] manifest = File.ReadAllBytes(manifestPath);
            byte[] signature = File.ReadAllBytes(signaturePath);
            using var key = ImportKey(publisherKey!);
            if (!key.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence))
            {
                ReportOnce("manifest", $"Downloaded scripts in {_folder} are not used: the manifest's signature does not verify.");
                return null;
            }
            _digests = ParseDigests(manifest);
            return _digests;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or JsonException or FormatException or ArgumentException or InvalidOperationException or KeyNotFoundException)
        {
            ReportOnce("manifest", $"Downloaded scripts in {_folder} are not used: {e.Message}");
            return null;
        }
    }

    private static ECDsa ImportKey(string text)
    {
        var key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal))
            {
                key.ImportFromPem(text);
            }
            else
            {
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            }
            if (key.KeySize != 256)
            {
                throw new CryptographicException("the publisher key is not a P-256 key");
            }
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private static Dictionary<string, byte[]> ParseDigests(byte[] manifest)
    {
        using var document = JsonDocument.Parse(manifest);
        var digests = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var entry in document.RootElement.GetProperty("files").EnumerateObject())
        {
            byte[] digest = Convert.FromHexString(entry.Value.GetString() ?? "");
            if (digest.Length != 32)
            {
                throw new FormatException($"the digest of '{entry.Name}' is not a SHA-256 digest");
            }
            digests[entry.Name] = digest;
        }
        return digests;
    }

    private void ReportOnce(string what, string message, bool toStandardError = false)
    {
        if (_reported.Add(what))
        {
            if (toStandardError)
            {
                world.Error.WriteLine(message);
            }
            // Running without a key is the normal set-up; anything else is a download gone wrong.
            if (what == "key")
            {
                EngineLog.Info(message);
            }
            else
            {
                EngineLog.Warning(message);
            }
        }
    }
}
