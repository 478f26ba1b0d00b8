/*
 * Checks PathUnderRoot, which joins a relative path to a root or refuses it with null, and tells
 * whether a full path lies below a root. Both are run with and without a trailing slash on the
 * root, which must make no difference.
 */
namespace Velmora.Engine.Tests;

public sealed class PathUnderRootTests
{
    private const string Root = "/data/root";

    /// <summary>
    /// A null on the right means refused. Empty and "." segments are dropped, but a ".." segment
    /// refuses the whole path, even in "a/../b", which would stay inside. "..." and "..a" are
    /// ordinary names. Absolute paths, backslashes and null characters are refused too.
    /// </summary>
    public static TheoryData<string?, string?> Paths => new()
    {
        { "a.txt", "/data/root/a.txt" },
        { "sub/a.txt", "/data/root/sub/a.txt" },
        { "./sub//a.txt", "/data/root/sub/a.txt" },
        { "http://host/x.ab", "/data/root/http:/host/x.ab" },
        { "...", "/data/root/..." },
        { "..a/b..", "/data/root/..a/b.." },
        { null, null },
        { "", null },
        { ".", null },
        { "./", null },
        { "..", null },
        { "../x", null },
        { "a/../../x", null },
        { "a/../b", null },
        { "a/..", null },
        { "/etc/passwd", null },
        { "/data/root/a.txt", null },
        { "..\\x", null },
        { "a\\b", null },
        { "a\0b", null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_path_resolves_below_the_root_or_is_refused(string? relative, string? expected)
    {
        Assert.Equal(expected, PathUnderRoot.Resolve(Root, relative));
        Assert.Equal(expected, PathUnderRoot.Resolve(Root + "/", relative));
    }

    /// <summary>
    /// The root is not below itself, and "/data/root2" merely shares its leading text.
    /// "/data/root/../a" begins with the root but leads to "/data/a".
    /// </summary>
    [Theory]
    [InlineData("/data/root/a", true)]
    [InlineData("/data/root/sub/", true)]
    [InlineData("/data/root", false)]
    [InlineData("/data/root/", false)]
    [InlineData("/data/root2/a", false)]
    [InlineData("/data/root/../a", false)]
    [InlineData("/data", false)]
    public void A_full_path_is_below_the_root_only_inside_it(string path, bool below)
    {
        Assert.Equal(below, PathUnderRoot.IsBelow(Root, path));
        Assert.Equal(below, PathUnderRoot.IsBelow(Root + "/", path));
    }

    /// <summary>
    /// This root already ends in a slash, so joining must not produce "//a/b".
    /// </summary>
    [Fact]
    public void Under_the_file_system_root_every_plain_path_is_below() =>
        Assert.Equal("/a/b", PathUnderRoot.Resolve("/", "a/b"));
}
