/*
 * Tests SaveDataHelper against its two back ends, the preferences and one file per key in the Save
 * folder, with and without encryption. Each test has its own TestFolder and a running HeadlessHost
 * that supplies the key and IV through its settings. Restart swaps the host for a new one over the
 * same folder, which shows that values come back from storage, or lets a test change the key.
 * Several tests bypass the helper and read the raw file or preference to pin the stored format.
 */
using System.Security.Cryptography;
using System.Text;
using Velmora.Engine;

namespace Velmora.Tests.Core;

public sealed class SaveDataHelperTests : IDisposable
{
    /// <summary>
    /// Four characters are eight bytes in UTF-16, the length DES needs for its key and, with the
    /// constant below, for its IV.
    /// </summary>
    private const string Key = "k9#Q";
    private const string IV = "4711";

    private readonly TestFolder _folder = new();
    /// <summary>
    /// Not readonly, because Restart replaces it; the folder stays the same for the whole test.
    /// </summary>
    private HeadlessHost _host;

    public SaveDataHelperTests()
    {
        _host = StartHost();
    }

    public void Dispose()
    {
        // The host goes first, as it still works on the folder that is removed next.
        _host.Dispose();
        _folder.Dispose();
    }

    private string SaveFolder => Path.Combine(_folder.Data, "Save");

    /// <summary>
    /// Copies the folder's settings with another key and IV, so the test folder's own settings
    /// object stays unchanged.
    /// </summary>
    private HeadlessHost StartHost(string? key = Key, string? iv = IV)
    {
        var host = new HeadlessHost(settings: _folder.Settings with { SaveKey = key, SaveIV = iv });
        host.Start();
        return host;
    }

    /// <summary>
    /// The old host is disposed before the new one starts on the same folder. An argument left out
    /// returns to the valid constant, not to the value of the previous restart.
    /// </summary>
    private void Restart(string? key = Key, string? iv = IV)
    {
        _host.Dispose();
        _host = StartHost(key, iv);
    }

    [Theory]
    [InlineData(ESaveType.Preferences)]
    [InlineData(ESaveType.FileStream)]
    public void Saved_values_survive_a_restart_of_the_host(ESaveType type)
    {
        SaveDataHelper.SetInt("coins", 42, type);
        SaveDataHelper.SetFloat("volume", 0.35f, type);
        // Accents and an emoji outside the 16-bit range check that the text encoding loses nothing
        // on either back end.
        SaveDataHelper.SetString("name", "Zoë 🎤", type);
        SaveDataHelper.SetString("token", "s3cr3t ✓", type, encrypt: true);
        SaveDataHelper.SetJson("card", new GroupJson { key = "g1", uid = "u2" }, type, encrypt: true);
        SaveDataHelper.SetInt("gone", 1, type);
        // Removed before the restart, so the later check shows that the removal itself was stored.
        SaveDataHelper.RemoveKey("gone", type);

        Restart();

        Assert.Equal(42, SaveDataHelper.GetInt("coins", 0, type));
        Assert.Equal(0.35f, SaveDataHelper.GetFloat("volume", 0f, type));
        Assert.Equal("Zoë 🎤", SaveDataHelper.GetString("name", "", type));
        Assert.Equal("s3cr3t ✓", SaveDataHelper.GetString("token", "", type, decrypt: true));
        var card = SaveDataHelper.GetJson<GroupJson>("card", type, decrypt: true)!;
        Assert.Equal(("g1", "u2"), (card.key, card.uid));
        Assert.False(SaveDataHelper.HasKey("gone", type));
        Assert.Equal(-5, SaveDataHelper.GetInt("missing", -5, type));
        Assert.Equal(1.5f, SaveDataHelper.GetFloat("missing", 1.5f, type));
        // The default is returned as given and is not run through decryption.
        Assert.Equal("none", SaveDataHelper.GetString("missing", "none", type, decrypt: true));
        Assert.Equal("", SaveDataHelper.GetJson("missing", type));
        Assert.Null(SaveDataHelper.GetJson<GroupJson>("missing", type));
    }

    [Theory]
    [InlineData(ESaveType.Preferences)]
    [InlineData(ESaveType.FileStream)]
    public void A_protected_value_is_des_cbc_over_utf16_in_base64_and_reads_back_with_that_algorithm(ESaveType type)
    {
        SaveDataHelper.SetString("token", "héllo, world", type, encrypt: true);

        string stored = type == ESaveType.FileStream ? File.ReadAllText(Path.Combine(SaveFolder, "token")) : Preferences.GetString("token");
        byte[] cipher = Convert.FromBase64String(stored);
        // DES works in blocks of 8 bytes. The 12 characters are 24 bytes, and PKCS7 adds a full
        // block of padding, so 32 bytes are stored.
        Assert.Equal(0, cipher.Length % 8);
        using var des = DES.Create();
        des.Key = Encoding.Unicode.GetBytes(Key);
        byte[] iv = Encoding.Unicode.GetBytes(IV);
        Assert.Equal("héllo, world", Encoding.Unicode.GetString(des.DecryptCbc(cipher, iv, PaddingMode.PKCS7)));

        // The opposite direction: text encrypted here with plain DES is stored without the
        // helper's encryption and must still be readable by it.
        string written = Convert.ToBase64String(des.EncryptCbc(Encoding.Unicode.GetBytes("from elsewhere"), iv, PaddingMode.PKCS7));
        SaveDataHelper.SetString("other", written, type);
        Assert.Equal("from elsewhere", SaveDataHelper.GetString("other", "", type, decrypt: true));
    }

    [Fact]
    public void Json_comes_back_compact_from_the_preferences_and_as_stored_from_a_file()
    {
        const string spaced = "{\n  \"key\": \"g\",\n  \"list\": [1, 2]\n}";
        SaveDataHelper.SetString("json", spaced, ESaveType.Preferences);
        SaveDataHelper.SetString("json", spaced, ESaveType.FileStream);

        // GetJson reformats what it reads from the preferences, while GetString further down shows
        // that the stored text keeps its spacing.
        Assert.Equal("{\"key\":\"g\",\"list\":[1,2]}", SaveDataHelper.GetJson("json", ESaveType.Preferences));
        Assert.Equal(spaced, SaveDataHelper.GetJson("json", ESaveType.FileStream));

        // Storing null leaves the earlier value in place; it neither removes the key nor writes
        // "null".
        SaveDataHelper.SetJson("json", null, ESaveType.Preferences);
        SaveDataHelper.SetJson("json", null, ESaveType.FileStream);
        Assert.Equal(spaced, SaveDataHelper.GetString("json", "", ESaveType.Preferences));
        Assert.Equal(spaced, SaveDataHelper.GetString("json", "", ESaveType.FileStream));
    }

    [Fact]
    public void Short_texts_pass_the_protection_unchanged()
    {
        // A single character, an empty text and null are returned as they are, where other text
        // that is not Base64 would throw.
        Assert.Equal("x", SaveDataHelper.Decrypt("x"));
        Assert.Equal("", SaveDataHelper.Decrypt(""));
        Assert.Null(SaveDataHelper.Decrypt(null));
        Assert.Equal("", SaveDataHelper.Encrypt(""));
        Assert.Null(SaveDataHelper.Encrypt(null));
    }

    [Fact]
    public void Stored_text_that_does_not_parse_or_decrypt_is_an_error_for_the_caller()
    {
        SaveDataHelper.SetString("count", "many", ESaveType.FileStream);
        // The spaces and the exclamation mark make this invalid Base64, so decryption fails with a
        // FormatException before DES is involved.
        SaveDataHelper.SetString("plain", "not protected!", ESaveType.Preferences);
        SaveDataHelper.SetString("json", "{ nope", ESaveType.Preferences);
        SaveDataHelper.SetString("sealed", "for another key", ESaveType.Preferences, encrypt: true);

        Assert.Throws<FormatException>(() => SaveDataHelper.GetInt("count", 0, ESaveType.FileStream));
        Assert.Throws<FormatException>(() => SaveDataHelper.GetFloat("count", 0, ESaveType.FileStream));
        Assert.Throws<FormatException>(() => SaveDataHelper.GetString("plain", "", ESaveType.Preferences, decrypt: true));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => SaveDataHelper.GetJson("json"));
        // This key has a valid length but is not the one used for writing, so the failure comes
        // from the cipher and not from the settings check.
        Restart(key: "zzzz");
        Assert.ThrowsAny<CryptographicException>(() => SaveDataHelper.GetString("sealed", "", ESaveType.Preferences, decrypt: true));
    }

    [Fact]
    public void Protection_without_valid_settings_is_refused_without_showing_them()
    {
        // Seven characters where four are needed. The message has to name the setting, so that it
        // can be corrected, without repeating its value.
        Restart(key: "toolong");
        var error = Assert.Throws<InvalidOperationException>(() => SaveDataHelper.Encrypt("text"));
        Assert.Contains(RunSettings.SaveKeyVariable, error.Message);
        Assert.DoesNotContain("toolong", error.Message);

        // The key is back to the valid constant here. The IV has the right length but contains a
        // letter, and is refused for that.
        Restart(iv: "12a4");
        error = Assert.Throws<InvalidOperationException>(() => SaveDataHelper.Encrypt("text"));
        Assert.DoesNotContain("12a4", error.Message);
    }

    /// <summary>
    /// The rows cover parent folders, the dot names, an empty key, separators of both kinds, an
    /// absolute path and a control character. Reading, checking and removing must refuse them just
    /// as writing does.
    /// </summary>
    [Theory]
    [InlineData("../escaped")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("sub/key")]
    [InlineData("/tmp/escaped")]
    [InlineData("..\\escaped")]
    [InlineData("line\nbreak")]
    public void A_key_that_is_no_plain_file_name_is_refused_on_the_file_back_end(string key)
    {
        Assert.Throws<ArgumentException>(() => SaveDataHelper.SetInt(key, 1, ESaveType.FileStream));
        Assert.Throws<ArgumentException>(() => SaveDataHelper.SetString(key, "x", ESaveType.FileStream));
        Assert.Throws<ArgumentException>(() => SaveDataHelper.GetString(key, "", ESaveType.FileStream));
        Assert.Throws<ArgumentException>(() => SaveDataHelper.HasKey(key, ESaveType.FileStream));
        Assert.Throws<ArgumentException>(() => SaveDataHelper.RemoveKey(key, ESaveType.FileStream));

        Assert.False(File.Exists(Path.Combine(_folder.Data, "escaped")));
        Assert.False(File.Exists("/tmp/escaped"));
        // The folder may not exist yet, and listing a missing folder would throw, so existence is
        // checked first.
        Assert.False(Directory.Exists(SaveFolder) && Directory.EnumerateFileSystemEntries(SaveFolder).Any());
    }

    [Fact]
    public void A_file_key_is_written_whole_through_a_temporary_file_that_does_not_stay()
    {
        Assert.False(SaveDataHelper.HasKey("level", ESaveType.FileStream));
        SaveDataHelper.SetInt("level", 3, ESaveType.FileStream);
        SaveDataHelper.SetInt("level", 12, ESaveType.FileStream);
        SaveDataHelper.SetString("a..b", "dots inside are fine", ESaveType.FileStream);

        Assert.True(SaveDataHelper.HasKey("level", ESaveType.FileStream));
        Assert.Equal("12", File.ReadAllText(Path.Combine(SaveFolder, "level")));
        // The list is exact, so a leftover temporary file would fail here; it also shows that dots
        // inside a key are allowed.
        Assert.Equal(["a..b", "level"], Directory.GetFiles(SaveFolder).Select(Path.GetFileName).Order());

        SaveDataHelper.RemoveKey("level", ESaveType.FileStream);
        Assert.False(SaveDataHelper.HasKey("level", ESaveType.FileStream));
        // Removing a key that is already gone is not an error.
        SaveDataHelper.RemoveKey("level", ESaveType.FileStream);
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_write_are_removed_at_the_next_start()
    {
        SaveDataHelper.SetInt("level", 3, ESaveType.FileStream);
        // Imitates an interrupted write: a dot, 32 hexadecimal digits and ".tmp".
        string left = Path.Combine(SaveFolder, $".{Guid.NewGuid():N}.tmp");
        File.WriteAllText(left, "half a val");
        // A key of its own that merely looks like a temporary name stays.
        SaveDataHelper.SetString(".notes.tmp", "kept", ESaveType.FileStream);

        Restart();
        // The finished value is untouched by the clean-up, and reading it first means the file
        // back end has been used before the leftovers are checked.
        Assert.Equal(3, SaveDataHelper.GetInt("level", 0, ESaveType.FileStream));

        Assert.False(File.Exists(left));
        // ".notes.tmp" shares the dot and the ending but has no 32 hexadecimal digits between
        // them, so it counts as a key and is kept.
        Assert.Equal([".notes.tmp", "level"], Directory.GetFiles(SaveFolder).Select(Path.GetFileName).Order());
    }
}
