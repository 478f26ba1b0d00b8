using System.Security.Cryptography;
using System.Text;
using Velmora.Engine;

/// <summary>
/// DES in CBC mode with PKCS#7 padding over the UTF-16LE bytes of a text, written as Base64, with the
/// run's key and vector (<see cref="RunSettings.SaveKey"/>, <see cref="RunSettings.SaveIV"/>). They must
/// hold the values existing saved data was written with, and are never logged or shown.
/// </summary>
internal static class SaveDataCipher
{
    public static string Encrypt(RunSettings settings, string text)
    {
        using var des = CreateCipher(settings, out byte[] iv);
        return Convert.ToBase64String(des.EncryptCbc(Encoding.Unicode.GetBytes(text), iv, PaddingMode.PKCS7));
    }

    /// <summary>Throws <see cref="FormatException"/> for text that is no Base64 and <see cref="CryptographicException"/> for data that does not decrypt.</summary>
    public static string Decrypt(RunSettings settings, string text)
    {
        using var des = CreateCipher(settings, out byte[] iv);
        return Encoding.Unicode.GetString(des.DecryptCbc(Convert.FromBase64String(text), iv, PaddingMode.PKCS7));
    }

    // The messages name the settings, never their values.
    private static DES CreateCipher(RunSettings settings, out byte[] iv)
    {
        string? key = settings.SaveKey;
        string? vector = settings.SaveIV;
        if (key is null || key.Length != 4)
        {
            throw new InvalidOperationException($"Saved data cannot be protected: the key setting ({RunSettings.SaveKeyVariable}) must be 4 characters.");
        }
        if (vector is null || vector.Length != 4 || !vector.All(char.IsAsciiDigit))
        {
            throw new InvalidOperationException($"Saved data cannot be protected: the initialisation vector setting ({RunSettings.SaveIVVariable}) must be 4 digits.");
        }
        var des = DES.Create();
        des.Key = Encoding.Unicode.GetBytes(key);
        iv = Encoding.Unicode.GetBytes(vector);
        return des;
    }
}
