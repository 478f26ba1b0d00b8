using System.Security.Cryptography;
using System.Text;

/// <summary>DES in CBC mode with PKCS#7 padding over the UTF-16LE bytes of a text, written as Base64.</summary>
internal static class SaveDataCipher
{
    public static string Encrypt(string text)
    {
        using var des = CreateCipher(out byte[] iv);
        return Convert.ToBase64String(des.EncryptCbc(Encoding.Unicode.GetBytes(text), iv, PaddingMode.PKCS7));
    }

    /// <summary>Throws <see cref="FormatException"/> for text that is no Base64 and <see cref="CryptographicException"/> for data that does not decrypt.</summary>
    public static string Decrypt(string text)
    {
        using var des = CreateCipher(out byte[] iv);
        return Encoding.Unicode.GetString(des.DecryptCbc(Convert.FromBase64String(text), iv, PaddingMode.PKCS7));
    }

    // The messages name the settings, never their values.
    private static DES CreateCipher(out byte[] iv)
    {
        string? key = SaveDataSettings.Key;
        string? vector = SaveDataSettings.IV;
        if (key is null || key.Length != 4)
        {
            throw new InvalidOperationException($"Saved data cannot be protected: the key setting ({SaveDataSettings.KeyVariable}) must be 4 characters.");
        }
        if (vector is null || vector.Length != 4 || !vector.All(char.IsAsciiDigit))
        {
            throw new InvalidOperationException($"Saved data cannot be protected: the initialisation vector setting ({SaveDataSettings.IVVariable}) must be 4 digits.");
        }
        var des = DES.Create();
        des.Key = Encoding.Unicode.GetBytes(key);
        iv = Encoding.Unicode.GetBytes(vector);
        return des;
    }
}
