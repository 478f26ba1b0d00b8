/*
 * Checks where script files are looked up and which copy wins: packaged folders, a scripts folder
 * put in their place, and downloads that count only when a signed manifest vouches for them. Tests
 * write files through the host, build a LuaResLoader over its world and download folder, and
 * compare the text ReadFile returns. Others go through Start, so that require and Main meet the
 * same lookup from inside Lua. A download must be written before SignDownloads is called, since a
 * file changed afterwards no longer matches its listed hash.
 */
using System.Security.Cryptography;
using System.Text;
using Velmora.Engine;

namespace Velmora.Tests.Script;

public sealed class ScriptSearchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so files, log and key pair never
    /// carry over from one case to the next.
    /// </summary>
    private readonly ScriptHost _fx = new();
    private readonly ECDsa _publisher = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose()
    {
        _publisher.Dispose();
        _fx.Dispose();
    }

    private LuaResLoader Loader(string? key = null, string? scriptsFolder = null) => new(_fx.Host.World, _fx.Downloaded, scriptsFolder, key);

    /// <summary>
    /// A missing file stays null, because GetString would throw on it; a failed lookup then shows
    /// as a plain mismatch.
    /// </summary>
    private static string? Text(byte[]? bytes) => bytes is null ? null : Encoding.UTF8.GetString(bytes);

    [Fact]
    public void A_name_with_and_without_lua_finds_the_same_file_and_module_dots_are_folders()
    {
        _fx.Packaged("Game/Util.lua", "-- util");
        _fx.Packaged("Main.lua", "-- main");
        var loader = Loader();

        Assert.Equal("-- main", Text(loader.ReadFile("Main")));
        Assert.Equal("-- main", Text(loader.ReadFile("Main.lua")));
        Assert.Equal("-- util", Text(loader.ReadFile("Game.Util")));
        Assert.Equal("-- util", Text(loader.ReadFile("Game/Util.lua")));
        Assert.Null(loader.ReadFile("Nothing"));
    }

    [Theory]
    [InlineData("Other\0.lua")]
    [InlineData("Other\0")]
    [InlineData("Oth\ner")]
    [InlineData("Other\u007f")]
    public void A_name_holding_a_NUL_or_control_character_is_not_found_even_when_such_a_file_exists(string name)
    {
        string folder = Path.Combine(_fx.Root, "scripts");
        ScriptHost.Write(Path.Combine(folder, "Other.lua"), "-- other");
        // File APIs refuse a NUL in a path, so only the other names get a real file. With that
        // file in place, a null result means the name was refused and not merely absent.
        if (!name.Contains('\0'))
        {
            ScriptHost.Write(Path.Combine(folder, name + ".lua"), "-- odd name");
        }

        // Finding Other shows that the folder is searched, and that a name cut short at its NUL
        // would have found a file.
        Assert.Equal("-- other", Text(Loader(scriptsFolder: folder).ReadFile("Other")));
        Assert.Null(Loader(scriptsFolder: folder).ReadFile(name));
        // LuaFileReader with the same folder has to refuse the name by itself, without the loader.
        Assert.Null(new Velmora.Lua.LuaFileReader { SearchFolders = { folder } }.ReadFile(name));
    }

    [Fact]
    public void Require_of_a_name_holding_a_NUL_or_control_character_finds_nothing()
    {
        _fx.Packaged("Other.lua", "print('other ran') return 1");
        _fx.Packaged("Main.lua", """
            function Main()
              for _, name in ipairs({ 'Other\0.lua', 'Other.lua\0', 'Other\0', 'Oth\ner' }) do
                local ok, message = pcall(require, name)
                print(ok, message)
              end
              print(require('Other'))
            end
            """);
        _fx.Start();

        // Four failed requires, the module's own print and the value it returns make six lines.
        Assert.Equal(6, _fx.Printed.Length);
        // The shared prefix stops at 'Oth because the last name breaks there with its newline.
        Assert.All(_fx.Printed[..4], line => Assert.Contains("false\tmodule 'Oth", line));
        Assert.Contains("not found: a script name holds no control characters", _fx.Printed[0]);
        Assert.Equal(["other ran", "1"], _fx.Printed[4..]);
    }

    [Fact]
    public void Packaged_folders_are_searched_in_order_with_Common_behind_the_top_folder()
    {
        _fx.Packaged("Common/Shared.lua", "-- common");
        _fx.Packaged("Game/Shared.lua", "-- game");
        _fx.Packaged("Global/Last.lua", "-- global");
        var loader = Loader();

        Assert.Equal("-- common", Text(loader.ReadFile("Shared")));
        Assert.Equal("-- global", Text(loader.ReadFile("Last.lua")));
        // The same loader has to pick the newly written top file, so an earlier find must not be
        // remembered.
        _fx.Packaged("Shared.lua", "-- top");
        Assert.Equal("-- top", Text(loader.ReadFile("Shared")));
        // The asset is released after reading: nothing stays loaded.
        Assert.Equal(0, _fx.Host.World.Assets.LoadedCount);
    }

    [Fact]
    public void A_signed_download_takes_precedence_over_the_packaged_file()
    {
        // The key is given when a host is built, so this test needs a host of its own beside the
        // shared one.
        using var fx = new ScriptHost(publisherKey: _publisher.ExportSubjectPublicKeyInfoPem());
        fx.Packaged("Main.lua", "function Main() print('packaged') end");
        fx.Download("Main.lua", "function Main() print('downloaded') end");
        fx.SignDownloads(_publisher, "Main.lua");

        fx.Start();

        Assert.Equal(["downloaded"], fx.Printed);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter. NoManifest has no case in the
    /// switch below: leaving the downloads unsigned is its whole setup.
    /// </summary>
    public enum Download
    {
        NoKey,
        NoManifest,
        OtherPublisher,
        TamperedFile,
        NotListed,
        TamperedManifest,
    }

    [Theory]
    [InlineData(Download.NoKey, LogKind.Warning, "no publisher key is set")]
    [InlineData(Download.NoManifest, LogKind.Warning, "manifest.json or manifest.sig is missing")]
    [InlineData(Download.OtherPublisher, LogKind.Warning, "signature does not verify")]
    [InlineData(Download.TamperedManifest, LogKind.Warning, "signature does not verify")]
    [InlineData(Download.TamperedFile, LogKind.Warning, "its SHA-256 differs")]
    [InlineData(Download.NotListed, LogKind.Warning, "the manifest does not list it")]
    public void An_unsigned_or_tampered_download_is_ignored_and_the_reason_logged_once(Download kind, LogKind logged, string reason)
    {
        _fx.Packaged("Util.lua", "-- packaged");
        _fx.Download("Util.lua", "-- downloaded");
        _fx.Download("Other.lua", "-- other");
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string key = _publisher.ExportSubjectPublicKeyInfoPem();
        switch (kind)
        {
            case Download.NoKey:
                // Signed properly, so that the absent key is the only reason to pass the file
                // over.
                _fx.SignDownloads(_publisher, "Util.lua");
                key = "";
                break;
            case Download.OtherPublisher:
                _fx.SignDownloads(other, "Util.lua");
                break;
            case Download.TamperedManifest:
                _fx.SignDownloads(_publisher, "Util.lua");
                // A trailing space leaves the JSON's meaning alone but changes its bytes, and the
                // signature covers the bytes.
                File.AppendAllText(Path.Combine(_fx.Downloaded, "manifest.json"), " ");
                break;
            case Download.TamperedFile:
                _fx.SignDownloads(_publisher, "Util.lua");
                // Written again after signing: the manifest still verifies, but its hash belongs
                // to the earlier text.
                _fx.Download("Util.lua", "-- downloaded, then changed");
                break;
            case Download.NotListed:
                // The manifest verifies but names only Other.lua, which leaves Util.lua without a
                // hash to compare.
                _fx.SignDownloads(_publisher, "Other.lua");
                break;
        }
        var loader = Loader(key);

        Assert.Equal("-- packaged", Text(loader.ReadFile("Util")));
        // The second spelling asks for the same file again, and Assert.Single below fails if that
        // read logs the reason twice.
        Assert.Equal("-- packaged", Text(loader.ReadFile("Util.lua")));
        Assert.Single(_fx.Log, e => e.Kind == logged && e.Text.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void Downloads_passed_over_for_want_of_a_key_are_told_once_on_standard_error()
    {
        _fx.Packaged("Util.lua", "-- packaged");
        using var error = new StringWriter();
        _fx.Host.World.Error = error;
        var loader = Loader("");
        // Nothing has been downloaded yet, so nothing is passed over and no line may be written.
        loader.ReadFile("Util");
        Assert.Equal("", error.ToString());

        _fx.Download("Util.lua", "-- downloaded");
        loader.ReadFile("Util");
        loader.ReadFile("Util");
        Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), line => line.Contains("no publisher key is set", StringComparison.Ordinal));
    }

    [Fact]
    public void The_publisher_key_may_be_given_as_Base64_and_a_rooted_name_inside_the_download_folder_is_checked_too()
    {
        string file = _fx.Download("Game/Extra.lua", "-- extra");
        _fx.SignDownloads(_publisher, "Game/Extra.lua");
        // This is the same public key structure that the PEM form wraps, here without its header
        // and footer lines.
        var loader = Loader(Convert.ToBase64String(_publisher.ExportSubjectPublicKeyInfo()));
        Assert.Equal("-- extra", Text(loader.ReadFile("Game.Extra")));
        Assert.Equal("-- extra", Text(loader.ReadFile(file)));

        // Changing the file after signing breaks its hash. No packaged copy exists, so the new
        // loader must give null even for the full path.
        File.AppendAllText(file, "-- more");
        Assert.Null(Loader(Convert.ToBase64String(_publisher.ExportSubjectPublicKeyInfo())).ReadFile(file));
    }

    [Fact]
    public void A_relative_name_cannot_climb_out_of_the_search_folders_past_the_download_check()
    {
        string evil = _fx.Download("Evil.lua", "-- unsigned");
        _fx.Download("Other.lua", "-- other");
        // Signing Other.lua gives a valid manifest, so Evil.lua is refused for not being listed
        // and not because the manifest is missing.
        _fx.SignDownloads(_publisher, "Other.lua");
        string key = _publisher.ExportSubjectPublicKeyInfoPem();
        string folder = Path.Combine(_fx.Root, "mine");
        Directory.CreateDirectory(folder);
        _fx.Packaged("Main.lua", "-- main");

        var packaged = Loader(key);
        var withFolder = Loader(key, folder);
        (LuaResLoader Loader, string From)[] searches =
        [
            (packaged, Path.Combine(_fx.Assets, "Lua")),
            (withFolder, folder),
            (packaged, packaged.SearchFolders[0]),
        ];
        foreach (var (loader, from) in searches)
        {
            // The relative path climbs from the search folder to the download folder, where the
            // file does exist; null means the lookup did not follow it.
            Assert.Null(loader.ReadFile(Path.GetRelativePath(from, evil)));
        }
        Assert.Null(packaged.ReadFile(evil));
        // The loader still finds an ordinary script, so the nulls above do not come from one that
        // finds nothing at all.
        Assert.Equal("-- main", Text(packaged.ReadFile("Main")));
    }

    [Fact]
    public void A_scripts_folder_takes_the_place_of_the_packaged_folder()
    {
        _fx.Packaged("Main.lua", "-- packaged");
        string folder = Path.Combine(_fx.Root, "mine");
        // Placed under Common to show that the folder is searched with the same subfolders as the
        // packaged one.
        ScriptHost.Write(Path.Combine(folder, "Common", "Main.lua"), "-- mine");
        var loader = Loader(scriptsFolder: folder);

        Assert.Equal("-- mine", Text(loader.ReadFile("Main")));
        Assert.Null(loader.ReadFile("Missing"));
    }

    [Fact]
    public void A_missing_module_lists_every_place_tried()
    {
        var loader = Loader();
        // The download folder is listed last, although a signed download wins over a packaged
        // file.
        string expected = string.Concat(loader.SearchFolders.Select(f => $"\n\tno file '{f}/Game/Nope.lua'"))
            + "\n\tno file './Resources/Game/Nope.lua'"
            + $"\n\tno file '{_fx.Downloaded}/Game/Nope.lua'";
        Assert.Equal(expected, loader.FindFileError("Game.Nope"));
        Assert.Equal(expected, loader.FindFileError("Game/Nope.lua"));
        // A rooted name is tried only as it stands, so it gives a single line.
        Assert.Equal("\n\tno file '/abs/Nope.lua'", loader.FindFileError("/abs/Nope.lua"));

        _fx.Packaged("Main.lua", "function Main() local ok, e = pcall(require, 'Game.Nope') print(e) end");
        _fx.Start();
        // The message spans several lines, so the printed lines are joined again before comparing.
        string message = string.Join("\n", _fx.Printed);
        Assert.StartsWith("module 'Game.Nope' not found:", message);
        Assert.Contains(expected, message);
    }
}
