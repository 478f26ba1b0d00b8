/*
 * Checks that DoFile, Lua's require and the VM's start-up all fetch their scripts through whatever
 * reader is assigned to LuaVM.FileReader. Tests write Lua files into a temporary folder, install a
 * reader, then look at results, at error text or at the names the reader was asked for. xUnit
 * builds a new instance for each test, so the folder and the VM are never shared, and Dispose
 * closes the VM before deleting the folder.
 */
namespace Velmora.Lua.Tests;

public class FileReaderTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-lua-").FullName;
    private readonly LuaVM _vm = new();

    public void Dispose()
    {
        _vm.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>A reader with one folder and its own not-found text, as the app installs one.</summary>
    private sealed class FolderReader(string folder) : LuaFileReader
    {
        /// <summary>
        /// Names are kept exactly as the VM passes them, before RelativePath changes them, so a
        /// module shows up as "Game.Util" with its dot.
        /// </summary>
        public List<string> Asked { get; } = [];

        public override byte[]? ReadFile(string fileName)
        {
            Asked.Add(fileName);
            string path = Path.Combine(folder, RelativePath(fileName));
            // A name the folder lacks goes on to the base reader, whose answer then decides
            // whether the file counts as missing.
            return File.Exists(path) ? File.ReadAllBytes(path) : base.ReadFile(fileName);
        }

        public override string FindFileError(string fileName) => $"\n\tno file '{folder}/{fileName}.lua'";
    }

    [Fact]
    public void Require_and_do_file_go_through_the_replaceable_reader()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "Game"));
        File.WriteAllText(Path.Combine(_folder, "Main.lua"), "local m = require 'Game.Util' return m.twice(21)");
        File.WriteAllText(Path.Combine(_folder, "Game", "Util.lua"), "return { twice = function(v) return v * 2 end }");
        var reader = new FolderReader(_folder);
        _vm.FileReader = reader;
        Assert.Equal(42.0, _vm.DoFile("Main.lua")[0]);
        // The same file must be found without its extension; twice(21) gives 42, a double because
        // Lua numbers arrive as doubles.
        Assert.Equal(42.0, _vm.DoFile("Main")[0]);
        Assert.Contains("Game.Util", reader.Asked);
    }

    [Fact]
    public void Rooted_name_is_used_as_it_stands_dots_included()
    {
        // Both folder names contain dots, so turning dots into separators, as a module name needs,
        // would miss the file.
        string folder = Path.Combine(_folder, ".local", "share.d");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Main.lua"), "return 7");
        _vm.FileReader = new LuaFileReader();
        Assert.Equal(7.0, _vm.DoFile(Path.Combine(folder, "Main"))[0]);
        Assert.Equal(7.0, _vm.DoFile(Path.Combine(folder, "Main.lua"))[0]);
    }

    [Fact]
    public void Missing_module_error_carries_the_readers_text()
    {
        _vm.FileReader = new FolderReader(_folder);
        var error = Assert.Throws<LuaScriptException>(() => _vm.DoString("require 'Nowhere'"));
        Assert.Contains("module 'Nowhere' not found", error.Message);
        Assert.Contains($"no file '{_folder}/Nowhere.lua'", error.Message);
        var missingFile = Assert.Throws<LuaScriptException>(() => _vm.DoFile("Absent"));
        Assert.Contains($"no file '{_folder}/Absent.lua'", missingFile.Message);
    }

    [Fact]
    public void Script_errors_name_the_file()
    {
        File.WriteAllText(Path.Combine(_folder, "Broken.lua"), "\nerror('bad line two')");
        _vm.FileReader = new FolderReader(_folder);
        var error = Assert.Throws<LuaScriptException>(() => _vm.DoFile("Broken"));
        Assert.Contains("Broken.lua:2: bad line two", error.Message);
    }

    [Fact]
    public void Start_runs_the_support_scripts_through_the_reader()
    {
        var reader = new FolderReader(_folder);
        _vm.FileReader = reader;
        _vm.Start();
        // The folder is empty, but a name is logged before the lookup, so this proves the request
        // and not where the bytes came from.
        Assert.Contains("velmora.lua", reader.Asked);
    }
}
