namespace Velmora.Engine;

/// <summary>The clipboard's text. The engine keeps it itself; a desktop host may hand it on to the window system.</summary>
public static class Clipboard
{
    private static string _text = "";

    public static string Text
    {
        get => _text;
        set => _text = value ?? "";
    }
}
