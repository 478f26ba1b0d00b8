/*
 * Checks that preferences are kept in a file, through the static Preferences of a running host and
 * through PreferenceStore directly. A store reads its file when constructed, so the tests write
 * values or prepare a file, then construct another store on the same path to see what was really
 * saved. A file that is damaged or can't be read must be set aside under another name, with an
 * error logged, and the store starts empty. The tests share a temporary folder field, which
 * Dispose cleans up.
 */
namespace Velmora.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Builds new settings on each read, but with the same folder, so the second host finds what
    /// the first one saved.
    /// </summary>
    private RunSettings Settings => new() { PersistentData = _folder.Path };

    [Fact]
    public void Values_survive_a_restart_of_the_host_each_under_its_own_kind()
    {
        // The block disposes the first host before the second starts, so the values can only come
        // from the file.
        using (var host = new HeadlessHost(settings: Settings))
        {
            host.Start();
            Preferences.SetInt("volume", 7);
            Preferences.SetFloat("speed", 0.1f);
            Preferences.SetString("name", "Ana ✓");
            Preferences.SetString("gone", "x");
            Preferences.DeleteKey("gone");
            Preferences.SetString("kind", "text");
            // A key has one kind at a time: storing 3 replaces the text, so the later GetString
            // returns its fallback.
            Preferences.SetInt("kind", 3);
            host.Step();
        }

        using (var host = new HeadlessHost(settings: Settings))
        {
            host.Start();
            Assert.Equal(7, Preferences.GetInt("volume"));
            Assert.Equal(0.1f, Preferences.GetFloat("speed"));
            Assert.Equal("Ana ✓", Preferences.GetString("name"));
            Assert.False(Preferences.HasKey("gone"));
            Assert.Equal("fallback", Preferences.GetString("gone", "fallback"));
            Assert.Equal(3, Preferences.GetInt("kind"));
            Assert.Equal("none", Preferences.GetString("kind", "none"));
            // "name" holds text, so asking for it as an int gives the fallback instead of an
            // error.
            Assert.Equal(-1, Preferences.GetInt("name", -1));
        }
        // No temporary file may be left beside the real one once saving is done.
        Assert.False(File.Exists(Path.Combine(_folder.Path, PreferenceStore.FileName + ".tmp")));
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty()
    {
        string file = _folder.Write(PreferenceStore.FileName, "{ not json");
        using var log = new LogCapture();

        var store = new PreferenceStore(file);
        Assert.False(store.HasKey("anything"));
        Assert.True(log.Has(LogKind.Error, "damaged"));
        Assert.Equal("{ not json", File.ReadAllText(file + ".damaged"));

        store.SetInt("fresh", 1);
        // A second store sees the value with no explicit save, so SetInt itself must have written
        // the file.
        Assert.Equal(1, new PreferenceStore(file).GetInt("fresh"));
    }

    [Fact]
    public void Each_damaged_file_is_kept_under_a_name_of_its_own()
    {
        using var log = new LogCapture();
        string file = Path.Combine(_folder.Path, PreferenceStore.FileName);
        string[] damaged = ["{ first", "{ second", "{ third"];
        foreach (string text in damaged)
        {
            File.WriteAllText(file, text);
            // Constructing the store is what moves the bad file aside, which frees the name for
            // the next round.
            _ = new PreferenceStore(file);
        }

        // The first copy ends in ".damaged" and later ones add ".1" and ".2", so no earlier copy
        // is overwritten.
        Assert.Equal(damaged, new[] { "", ".1", ".2" }.Select(n => File.ReadAllText(file + ".damaged" + n)));
        Assert.True(log.Has(LogKind.Error, "kept as '" + file + ".damaged.2'"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_non_finite_float_is_stored_and_later_writes_still_reach_the_file(float value)
    {
        string file = Path.Combine(_folder.Path, PreferenceStore.FileName);
        var store = new PreferenceStore(file);

        store.SetFloat("ratio", value);
        // JSON has no number for NaN or infinity. This second write saves the file again with the
        // odd value in it, so it would fail too if that value could not be written.
        store.SetInt("after", 5);

        var reread = new PreferenceStore(file);
        Assert.Equal(value, reread.GetFloat("ratio"));
        Assert.Equal(5, reread.GetInt("after"));
    }

    /// <summary>
    /// All but the last row are objects with a wrong value inside: a null table, a null text, a
    /// fraction as an int, a word as a float and an array as a table. The last has an array as its
    /// root.
    /// </summary>
    [Theory]
    [InlineData("""{ "Ints": null }""")]
    [InlineData("""{ "Strings": { "name": null } }""")]
    [InlineData("""{ "Ints": { "name": 1.5 } }""")]
    [InlineData("""{ "Floats": { "name": "fast" } }""")]
    [InlineData("""{ "Strings": [] }""")]
    [InlineData("""[1]""")]
    public void A_file_with_missing_values_counts_as_damaged(string text)
    {
        string file = _folder.Write(PreferenceStore.FileName, text);
        using var log = new LogCapture();

        var store = new PreferenceStore(file);

        Assert.False(store.HasKey("name"));
        Assert.Equal("none", store.GetString("name", "none"));
        Assert.True(log.Has(LogKind.Error, "damaged"));
        Assert.Equal(text, File.ReadAllText(file + ".damaged"));
    }

    [Fact]
    public void A_file_written_by_hand_reads_with_named_floats_escaped_text_and_other_keys_passed_over()
    {
        // In a raw string the backslashes reach the file unchanged, so decoding the escapes is
        // left to the JSON reader.
        string file = _folder.Write(PreferenceStore.FileName, """
            { "Ints": { "n": -3 }, "Floats": { "half": 0.5, "none": "NaN", "low": "-Infinity" },
              "Strings": { "hello": "\u4F60\u597D" }, "Written": "by hand" }
            """);
        var store = new PreferenceStore(file);
        Assert.Equal(-3, store.GetInt("n"));
        // Tuples compare their items with Equals, for which NaN equals NaN; the == operator would
        // say otherwise.
        Assert.Equal((0.5f, float.NaN, float.NegativeInfinity), (store.GetFloat("half"), store.GetFloat("none"), store.GetFloat("low")));
        Assert.Equal("你好", store.GetString("hello"));
        Assert.False(store.HasKey("Written"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_kept_aside_instead_of_being_overwritten()
    {
        string file = _folder.Write(PreferenceStore.FileName, """{ "Ints": { "volume": 7 } }""");
        using var log = new LogCapture();
        PreferenceStore store;
        // The content is valid, but FileShare.None makes the store's attempt to open it fail, so
        // this is a read error and not damage.
        using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            store = new PreferenceStore(file);
        }

        // Written after the lock is gone. Saving must not cost the old values, so volume 7 has to
        // be found in the ".unreadable" file.
        store.SetInt("fresh", 1);

        Assert.True(log.Has(LogKind.Error, "could not be read"));
        Assert.Equal(7, new PreferenceStore(file + ".unreadable").GetInt("volume"));
        Assert.Equal(1, new PreferenceStore(file).GetInt("fresh"));
    }
}
