/*
 * Exercises ZipUtility on archives built in memory and on a real folder, writing into an "out"
 * directory below a temporary folder. A Recorder listens to most unzips, so each test can compare
 * three things: the returned result, the sequence of callbacks and the exact files left on disk.
 * The refusal tests share one rule: a rejected archive reports "finished False" and leaves the
 * output as it was.
 */
using System.IO.Compression;

namespace Velmora.Tests.Web;

/// <summary>Unzipping and zipping in a temporary folder.</summary>
public sealed class ZipUtilityTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string Out => Path.Combine(_folder.Path, "out");

    private sealed class Recorder : ZipUtility.UnzipCallback
    {
        public List<string> Events { get; } = [];

        /// <summary>
        /// Returning false skips the entry: it is not written and gets no "post" event.
        /// </summary>
        public override bool OnPreUnzip(ZipArchiveEntry entry) => !entry.FullName.Contains("skip");

        public override void OnPostUnzip(ZipArchiveEntry entry) => Events.Add("post " + entry.FullName);

        public override void OnFinished(bool result) => Events.Add("finished " + result);
    }

    /// <summary>
    /// The names climb out directly, climb out after entering a folder, and give an absolute path.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("a/../../evil.txt")]
    [InlineData("/tmp/evil.txt")]
    public void An_entry_outside_the_output_folder_fails_the_whole_unzip_before_anything_is_written(string evil)
    {
        var listener = new Recorder();
        // The harmless entry comes first, so its absence afterwards proves that all names are
        // checked before anything is written.
        byte[] zip = SongFilesTests.ZipOf(("good.txt", "fine"), (evil, "bad"));

        Assert.False(ZipUtility.UnzipFile(zip, Out, null, listener, null));

        Assert.Equal(["finished False"], listener.Events);
        Assert.False(File.Exists(Path.Combine(Out, "good.txt")));
        Assert.False(File.Exists(Path.Combine(_folder.Path, "evil.txt")));
    }

    /// <summary>
    /// The first case breaks only the entry count, 3 against 2. The second allows ten entries but
    /// 150,000 bytes: a.txt takes 100,000 and b.txt brings the total to 200,000.
    /// </summary>
    public static TheoryData<string, ZipLimits> OverLimit => new()
    {
        { "three entries, two allowed", new ZipLimits(2, 1 << 20) },
        { "unpacks past the byte limit in its second entry", new ZipLimits(10, 150_000) },
    };

    [Theory]
    [MemberData(nameof(OverLimit))]
    public void An_archive_past_a_limit_is_refused_and_leaves_nothing(string archive, ZipLimits limits)
    {
        var listener = new Recorder();
        string zeros = new('0', 100_000);
        byte[] zip = SongFilesTests.ZipOf(("a.txt", zeros), ("b.txt", zeros), ("c.txt", "small"));
        Directory.CreateDirectory(Out);
        // An older a.txt with the name of an entry shows whether a refused archive overwrites
        // files already there.
        File.WriteAllText(Path.Combine(Out, "a.txt"), "older");

        Assert.False(ZipUtility.UnzipFile(zip, Out, null, listener, null, limits), archive);

        // Only the last event is compared, so entries may have been reported before the limit was
        // hit.
        Assert.Equal("finished False", listener.Events[^1]);
        Assert.Equal(["a.txt"], Directory.GetFiles(Out).Select(Path.GetFileName));
        Assert.Equal("older", File.ReadAllText(Path.Combine(Out, "a.txt")));
        // Exactly at both limits still passes: three entries, and 100,000 + 100,000 + 5 bytes for
        // "small".
        Assert.True(ZipUtility.UnzipFile(zip, Out, null, null, null, new ZipLimits(3, 200_005)));
    }

    [Fact]
    public void With_a_target_name_the_first_file_entry_is_written_and_the_listener_may_skip_entries()
    {
        var listener = new Recorder();
        byte[] zip = SongFilesTests.ZipOf(("skip-me.txt", "skipped"), ("first.txt", "first"), ("second.txt", "second"));

        Assert.True(ZipUtility.UnzipFile(zip, Out, null, listener, "song.lrc"));

        Assert.Equal("first", File.ReadAllText(Path.Combine(Out, "song.lrc")));
        Assert.Equal(["song.lrc"], Directory.GetFiles(Out).Select(Path.GetFileName));
        // second.txt has no event because unpacking stops after the first accepted entry when a
        // target name is given.
        Assert.Equal(["post first.txt", "finished True"], listener.Events);
    }

    [Fact]
    public void A_zipped_folder_unzips_to_the_same_files_and_bad_input_reports_false_once()
    {
        string source = Path.Combine(_folder.Path, "album");
        _folder.Write("album/a.txt", "A");
        _folder.Write("album/inner/b.txt", "B");
        string zipPath = Path.Combine(_folder.Path, "album.zip");

        Assert.True(ZipUtility.Zip([source], zipPath, null, null));
        Assert.True(ZipUtility.UnzipFile(zipPath, Out, null, null));
        // The archive keeps the name of the zipped folder, so the files come back below "album".
        Assert.Equal("A", File.ReadAllText(Path.Combine(Out, "album/a.txt")));
        Assert.Equal("B", File.ReadAllText(Path.Combine(Out, "album/inner/b.txt")));

        var listener = new Recorder();
        Assert.False(ZipUtility.UnzipFile([1, 2, 3], Out, null, listener, null));
        Assert.False(ZipUtility.UnzipFile(File.ReadAllBytes(zipPath), Out, "secret", listener, null));
        // The cast picks the byte array overload, since a plain null would also match the one
        // taking a path.
        Assert.False(ZipUtility.UnzipFile((byte[]?)null, Out, null, listener, null));
        // One event per call: bytes that are no archive, a password given for a valid archive, and
        // null input each finish exactly once.
        Assert.Equal(["finished False", "finished False", "finished False"], listener.Events);
        Assert.False(ZipUtility.Zip([source], zipPath, "secret", null));
    }
}
