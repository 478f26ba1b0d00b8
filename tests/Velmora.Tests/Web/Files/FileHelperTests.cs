/*
 * Tests the helpers of CFileManager, FileUtil and MD5Utils: cutting and joining path text, cache
 * paths, reading and writing, hashes, folder walks, clearing, copying and one texture resize.
 * Apart from the pure text cases they work on real files, mostly below a temporary folder that At
 * turns into full paths. File failures come back through the static callback
 * CFileManager.OnOperateFileFail. The constructor points it at the _failures list before each test
 * and Dispose takes it away again, so tests can check both the answer of a call and whether it was
 * reported.
 */
using System.Text;
using Velmora.Engine;
using Velmora.Tests.Core;

namespace Velmora.Tests.Web;

/// <summary>The file, path and hash helpers on real files in a temporary folder.</summary>
public sealed class FileHelperTests : IDisposable
{
    private readonly TestFolder _folder = new();
    private readonly List<(string Path, EnFileOperation Operation)> _failures = [];

    /// <summary>
    /// The handler is assigned, not added, so it replaces whatever was set before. The callback is
    /// static and holds one receiver for the whole process.
    /// </summary>
    public FileHelperTests() => CFileManager.OnOperateFileFail = (path, operation) => _failures.Add((path, operation));

    public void Dispose()
    {
        // Without this the static callback would keep the finished test's list alive and go on
        // filling it.
        CFileManager.OnOperateFileFail = null!;
        _folder.Dispose();
    }

    /// <summary>
    /// Path.Combine uses the platform's separator, so backslashes are turned into slashes. Reported
    /// paths can then be compared with expected ones as plain text.
    /// </summary>
    private string At(string relative) => Path.Combine(_folder.Path, relative).Replace('\\', '/');

    /// <summary>
    /// Each row is helper, input and expected text, with "|" between the arguments of the joining
    /// helpers. A slash at the very start is not a place to cut, so "/x" comes back whole, and a
    /// leading dot does not begin an extension. DeletePathLastComponent keeps the final slash
    /// ("a/b/c" gives "a/b/"), and CombinePaths adds one even after a single part ("a" gives "a/").
    /// </summary>
    public static TheoryData<string, string, string> PathCases => new()
    {
        { "GetFullName", "a/b/c.txt", "c.txt" },
        { "GetFullName", "/x", "/x" },
        { "GetFullName", "plain", "plain" },
        { "GetPathFirstPathComponent", "a/b/c", "a" },
        { "GetPathFirstPathComponent", "/a/b", "/a/b" },
        { "DeletPathFirstComponent", "a/b/c", "b/c" },
        { "DeletPathFirstComponent", "/a", "/a" },
        { "GetPathLastComponent", "a/b/c", "c" },
        { "GetPathLastComponent", "/c", "/c" },
        { "DeletePathLastComponent", "a/b/c", "a/b/" },
        { "DeletePathLastComponent", "/c", "/c" },
        { "EraseExtension", "a.b.png", "a.b" },
        { "EraseExtension", ".hidden", ".hidden" },
        { "GetExtension", "a.b.png", ".png" },
        { "GetExtension", "name.", "" },
        { "GetExtension", ".hidden", "" },
        { "GetExtension", "none", "" },
        { "GetDirectoryName", "a\\b/c.txt", "a/b" },
        { "GetFileName", "a/b/c.txt", "c.txt" },
        { "CombinePath", "a|/b", "a/b" },
        { "CombinePath", "a/|b", "a/b" },
        { "CombinePath", "a/|/b", "a/b" },
        { "CombinePaths", "a", "a/" },
        { "CombinePaths", "a|b/|/c", "a/b/c" },
        { "CombinePaths", "", "" },
    };

    [Theory]
    [MemberData(nameof(PathCases))]
    public void Path_helpers_cut_and_join_text(string helper, string input, string expected)
    {
        // Splitting an empty text would give one empty part, so it is mapped to an empty array to
        // test CombinePaths with no parts at all.
        string[] parts = input.Length == 0 ? [] : input.Split('|');
        // A helper named in the table needs its own arm here; an unknown name throws, so a
        // misspelt row fails instead of passing unnoticed.
        string? actual = helper switch
        {
            "GetFullName" => CFileManager.GetFullName(input),
            "GetPathFirstPathComponent" => CFileManager.GetPathFirstPathComponent(input),
            "DeletPathFirstComponent" => CFileManager.DeletPathFirstComponent(input),
            "GetPathLastComponent" => CFileManager.GetPathLastComponent(input),
            "DeletePathLastComponent" => CFileManager.DeletePathLastComponent(input),
            "EraseExtension" => CFileManager.EraseExtension(input),
            "GetExtension" => CFileManager.GetExtension(input),
            "GetDirectoryName" => CFileManager.GetDirectoryName(input),
            "GetFileName" => CFileManager.GetFileName(input),
            "CombinePath" => CFileManager.CombinePath(parts[0], parts[1]),
            "CombinePaths" => CFileManager.CombinePaths(parts),
            _ => throw new ArgumentException(helper),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Cache_paths_are_built_on_the_persistent_data_folder()
    {
        using var fx = new SystemFixture();
        string root = Folders.PersistentData;

        Assert.Equal(root, CFileManager.GetCachePath());
        // A leading slash is accepted here and left out in the next check, and both give exactly
        // one slash after the root.
        Assert.Equal(root + "/Lrc/a.lrc", CFileManager.GetCachePath("/Lrc/a.lrc"));
        Assert.Equal("file://" + root + "/x.png", CFileManager.GetCachePathWithHeader("x.png"));
        Assert.Equal("file://", CFileManager.GetLocalPathHeader());
        Assert.Equal(root + "/Resources", CFileManager.GetIFSExtractPath());
        Assert.Equal(root + "/Resources/Languages/en", CFileManager.GetLanguageIFSExtractPath("en"));
        Assert.Null(CFileManager.GetFullName(null));
    }

    [Fact]
    public void Retried_operations_report_only_a_final_failure_once_and_answer_neutrally()
    {
        string empty = At("empty.bin");
        File.WriteAllBytes(empty, []);
        string folder = At("folder");
        Directory.CreateDirectory(folder);
        string file = At("file.txt");
        File.WriteAllText(file, "x");

        // An empty file counts as a failed read: the answer is null, as for the missing file
        // below, but only the empty one is reported.
        Assert.Null(CFileManager.ReadFile(empty));
        Assert.Null(CFileManager.ReadFile(At("missing.bin")));
        // The path names an existing folder, so it cannot be opened as a file. The next call fails
        // for the opposite reason, as its parent is a file.
        Assert.False(CFileManager.WriteFile(folder, [1, 2]));
        Assert.False(CFileManager.CreateDirectory(file + "/sub"));
        Assert.Equal(0, CFileManager.GetFileLength(At("missing.bin")));

        // Five calls fail but only three are reported, once each and in call order. The read and
        // the length of a missing file are answered with null and 0 and leave no report.
        Assert.Equal(
        [
            (empty, EnFileOperation.ReadFile),
            (folder, EnFileOperation.WriteFile),
            (file + "/sub", EnFileOperation.CreateDirectory),
        ], _failures);
        Assert.True(Directory.Exists(folder));
    }

    [Fact]
    public void Pre_checks_answer_at_once_and_writes_make_their_folder()
    {
        string nested = At("new/deeper/data.bin");

        // Deleting what is not there and creating what already exists both count as success,
        // because the wanted state already holds.
        Assert.True(CFileManager.DeleteFile(At("missing.bin")));
        Assert.True(CFileManager.CreateDirectory(_folder.Path));
        Assert.True(CFileManager.DeleteDirectory(At("no-such-folder")));
        Assert.True(CFileManager.WriteFile(nested, [1, 2, 3]));
        Assert.Equal([1, 2, 3], CFileManager.ReadFile(nested));
        Assert.Equal(3, CFileManager.GetFileLength(nested));
        // Takes the path of a file and makes the folder above it. An empty path gives false, again
        // without a report.
        Assert.True(CFileManager.IsExistAndCreateDic(At("made/here/f.txt")));
        Assert.True(Directory.Exists(At("made/here")));
        Assert.False(CFileManager.IsExistAndCreateDic(""));
        // The folder still holds "deeper/data.bin", so the delete has to take the whole tree.
        Assert.True(CFileManager.DeleteDirectory(At("new")));
        Assert.False(Directory.Exists(At("new")));
        Assert.Empty(_failures);
    }

    [Fact]
    public void Writing_a_part_at_the_start_keeps_the_tail_of_a_longer_file()
    {
        string path = At("long.txt");
        File.WriteAllText(path, "0123456789");

        // The 2 and 3 select "ABC" inside the buffer and are not a position in the file. Writing
        // starts at the file's first byte and does not shorten it, so the old text from "3" on
        // survives.
        Assert.True(CFileManager.WriteFile(path, Encoding.ASCII.GetBytes("xxABCxx"), 2, 3));

        Assert.Equal("ABC3456789", File.ReadAllText(path));
    }

    [Fact]
    public void Md5_texts_differ_only_in_letter_case_between_the_helpers()
    {
        string path = At("hash.txt");
        // WriteAllText writes UTF-8 without a byte order mark, so the file holds the same bytes as
        // the text and both must give the same hash.
        File.WriteAllText(path, "velmora");
        string upper = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes("velmora")));

        Assert.Equal(upper, CFileManager.GetFileMd5(path));
        // This helper alone gives lower-case letters, so its result must be brought to one case
        // before it is compared with text from the others.
        Assert.Equal(upper.ToLowerInvariant(), FileUtil.GetFileMD5(path));
        Assert.Equal(upper, FileUtil.GetMD5ByMD5CryptoService(path));
        Assert.Equal(upper, CFileManager.GetMd5("velmora"));
        Assert.Equal(upper, MD5Utils.GetMD5FromString("velmora"));
        Assert.Equal("", CFileManager.GetFileMd5(At("missing")));
        Assert.Equal("", FileUtil.GetFileMD5(At("missing")));
        // For a missing file this helper throws, where the two above return an empty text. The
        // searched words mean "does not exist".
        Assert.Contains("不存在", Assert.Throws<ArgumentException>(() => FileUtil.GetMD5ByMD5CryptoService(At("missing"))).Message);
    }

    [Fact]
    public void Md5_side_files_and_base64_round_trip()
    {
        string target = At("songs/a.mp3");

        // Nothing has made the "songs" folder, so storing the hash has to work without it being
        // there first.
        FileUtil.SetHttpMD5(target, "ABCDEF", ".md5.target");
        FileUtil.SetHttpMD5(target, "", ".md5.current");

        Assert.Equal("ABCDEF", FileUtil.GetHttpMD5(target, ".md5.target"));
        // A stored empty hash reads back as an empty text, the same answer as for an empty path,
        // so a caller cannot tell the two apart.
        Assert.Equal("", FileUtil.GetHttpMD5(target, ".md5.current"));
        Assert.Equal("", FileUtil.GetHttpMD5("", ".md5.target"));
        Assert.True(FileUtil.Base64ToFile(Convert.ToBase64String([7, 8, 9]), At("b64.bin")));
        Assert.Equal(Convert.ToBase64String([7, 8, 9]), FileUtil.FileToBase64(At("b64.bin")));
        // Empty input is refused with false, and a missing image below gives an empty text;
        // neither throws.
        Assert.False(FileUtil.Base64ToFile("", At("none.bin")));
        Assert.Equal("", FileUtil.ImageToBase64(At("none.png")));
    }

    [Fact]
    public void Folder_walks_visit_sub_folders_first_and_count_their_bytes()
    {
        _folder.Write("walk/a.txt", "12");
        _folder.Write("walk/one/b.txt", "345");
        _folder.Write("walk/two/c.txt", "6");
        var found = new List<(string, long)>();
        int finished = 0;

        Assert.True(FileUtil.ForeachDir(At("walk"), (name, length) => found.Add((name, length)), () => finished++));
        Assert.False(FileUtil.ForeachDir(At("missing"), null, () => finished++));

        // The end callback runs once for each folder, not once for the walk: "walk", "one" and
        // "two" make three. The missing folder adds the fourth, although that call returns false.
        Assert.Equal(4, finished);
        // Sorted by name first, so the check does not depend on the order in which the folders are
        // visited.
        Assert.Equal([("a.txt", 2L), ("b.txt", 3L), ("c.txt", 1L)], found.OrderBy(f => f.Item1));
        Assert.Equal(6, FileUtil.GetDirByteSize(At("walk")));
        Assert.Equal("one", FileUtil.GetLastFolderFormPath("walk/one/b.txt"));
        Assert.Equal("", FileUtil.GetLastFolderFormPath("b.txt"));
        Assert.True(FileUtil.CleanDir(At("walk")));
        // Listing the folder would throw if it were gone, so this also shows that CleanDir empties
        // the folder but keeps it.
        Assert.Empty(Directory.GetFileSystemEntries(At("walk")));
        // A missing file gives false here, while CFileManager.DeleteFile answers true for the same
        // case.
        Assert.False(FileUtil.DeleteFile(At("walk/a.txt")));
    }

    [Fact]
    public void Clearing_a_folder_spares_git_and_the_filtered_clear_takes_only_matches()
    {
        _folder.Write("clear/.git/HEAD", "ref");
        _folder.Write("clear/a.txt", "a");
        _folder.Write("clear/sub/b.txt", "b");
        _folder.Write("filter/keep.txt", "k");
        _folder.Write("filter/drop.tmp", "d");
        _folder.Write("filter/cache_1/x", "x");
        _folder.Write("filter/other/y", "y");

        Assert.True(CFileManager.ClearDirectory(At("clear")));
        // The first list picks files and the second folders: ".tmp" takes "drop.tmp" and "cache_"
        // takes "cache_1" with its content, while "keep.txt" and "other" match nothing and stay.
        Assert.True(CFileManager.ClearDirectory(At("filter"), [".tmp"], ["cache_"]));

        Assert.Equal([".git"], Directory.GetFileSystemEntries(At("clear")).Select(Path.GetFileName));
        // The file system promises no order for its entries, so the names are sorted before they
        // are compared.
        Assert.Equal(["keep.txt", "other"], Directory.GetFileSystemEntries(At("filter")).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Copying_a_folder_copies_every_file_at_any_depth()
    {
        _folder.Write("src/a.txt", "a");
        _folder.Write("src/deep/er/b.txt", "b");
        _folder.Write("old.txt", "new text");
        File.WriteAllText(At("dst-file.txt"), "old text");

        CFileManager.CopyDirectory(At("src"), At("dst"));
        CFileManager.CopyOrReplaceFile(At("old.txt"), At("dst-file.txt"));
        // A missing source must leave the destination alone, so "new text" from the copy before is
        // still there at the end.
        CFileManager.CopyOrReplaceFile(At("missing.txt"), At("dst-file.txt"));
        CFileManager.FileWrite(At("log.txt"), "one");
        // FileWrite appends and puts a line feed and a carriage return before each text, so even
        // the first entry starts with them.
        CFileManager.FileWrite(At("log.txt"), "two");

        Assert.Equal("b", File.ReadAllText(At("dst/deep/er/b.txt")));
        Assert.Equal("a", File.ReadAllText(At("dst/a.txt")));
        Assert.Equal("new text", File.ReadAllText(At("dst-file.txt")));
        Assert.Equal("\n\rone\n\rtwo", File.ReadAllText(At("log.txt")));
    }

    [Fact]
    public void A_texture_is_resized_on_the_cpu_keeping_its_aspect_and_dropping_alpha()
    {
        // 4x2: left half red, right half half-transparent white.
        byte[] pixels = new byte[4 * 2 * 4];
        // Pixels lie row by row with four bytes each, so i % 4 is the column, and columns 0 and 1
        // form the left half in both rows.
        for (int i = 0; i < 8; i++)
        {
            bool left = i % 4 < 2;
            byte[] colour = left ? [255, 0, 0, 255] : [255, 255, 255, 128];
            colour.CopyTo(pixels, i * 4);
        }
        var source = Texture.FromPixels("src", 4, 2, pixels);

        var resized = CFileManager.ReSetTextureSize(source, 2)!;

        Assert.Equal((2, 1), (resized.Width, resized.Height));
        // The 4x2 picture at width 2 gets height 2 * 2 / 4 = 1. Dropping alpha scales the colour
        // by it: white at alpha 128 becomes 255 * 128 / 255 = 128 in each channel, with alpha set
        // to 255.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 128, 128, 128, 255 }, resized.Pixels);
        // Width 1 would need a height of 1 * 2 / 4, half a pixel, so there is no picture to make
        // and the answer is null.
        Assert.Null(CFileManager.ReSetTextureSize(source, 1));
    }
}
