using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The desktop's small file dialog, drawn with the immediate-mode controls: the folder's path (typed
/// or walked), its sub-folders and the files of the wanted kinds, Up and Cancel. A click on a file,
/// or a file dropped on the window while the dialog is open, picks it; the dialog then closes.
/// </summary>
public sealed class FileChooser : Component, IImmediateGuiDrawer
{
    private const float RowHeight = 48;

    private Vector2 _scroll;
    private string _typedFolder = "";

    public string Title { get; set; } = "Pick a file";

    /// <summary>Extensions shown, with the dot, in any letter case; empty shows every file.</summary>
    public IReadOnlyList<string> Extensions { get; set; } = [];

    public string Folder
    {
        get => _typedFolder;
        set => _typedFolder = value;
    }

    /// <summary>Called once with the full path of the picked file.</summary>
    public event Action<string>? Picked;

    public void Pick(string path)
    {
        if (IsDestroyed)
        {
            return;
        }
        SceneObject.Destroy();
        Picked?.Invoke(Path.GetFullPath(path));
    }

    public void Cancel() => SceneObject.Destroy();

    /// <summary>The folder's sub-folders then its files of the wanted kinds, each sorted by name; none for a folder that cannot be read.</summary>
    public (string[] Folders, string[] Files) Entries()
    {
        try
        {
            var folders = Directory.GetDirectories(_typedFolder).Order(StringComparer.Ordinal).ToArray();
            var files = Directory.GetFiles(_typedFolder)
                .Where(f => Extensions.Count == 0 || Extensions.Any(e => f.EndsWith(e, StringComparison.OrdinalIgnoreCase)))
                .Order(StringComparer.Ordinal).ToArray();
            return (folders, files);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return ([], []);
        }
    }

    public void OnGui(ImmediateGui gui)
    {
        gui.Box(Title + " (or drop a file on the window)");
        _typedFolder = gui.TextField(_typedFolder, gui.ScreenWidth, RowHeight);
        gui.BeginRow(2);
        bool up = gui.Button("Up", RowHeight);
        bool cancel = gui.Button("Cancel", RowHeight);
        gui.EndRow();
        var (folders, files) = Entries();
        _scroll = gui.BeginScrollView(_scroll);
        string? open = null, pick = null;
        foreach (string folder in folders)
        {
            if (gui.Button(Path.GetFileName(folder) + "/", RowHeight))
            {
                open = folder;
            }
        }
        foreach (string file in files)
        {
            if (gui.Button(Path.GetFileName(file), RowHeight))
            {
                pick = file;
            }
        }
        gui.EndScrollView();
        if (cancel)
        {
            Cancel();
        }
        else if (pick is not null)
        {
            Pick(pick);
        }
        else if (open is not null || up)
        {
            _typedFolder = open ?? Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(_typedFolder)) ?? _typedFolder;
            _scroll = Vector2.Zero;
        }
    }
}
