using System.Globalization;
using System.Xml;
using Velmora.Engine;

namespace Lrcview;

/// <summary>
/// Reads karaoke XML: song / midi_lrc / paragraph / (sentence with tones | rap). Times in the file are
/// seconds with a point as decimal separator, whatever the machine's regional format.
/// </summary>
public static class LrcLoadMiguUtils
{
    /// <summary>
    /// The lyric lines of a karaoke XML file in document order; null when the file is missing, has no
    /// "midi_lrc", or cannot be read as such a document (logged).
    /// </summary>
    public static LrcData? parseLrc(FileInfo? file)
    {
        if (file is null || !File.Exists(file.FullName))
        {
            return null;
        }
        try
        {
            XmlDocument document = Load(file.FullName);
            XmlElement? song = document["song"] ?? document["Song"];
            if (song is null)
            {
                EngineLog.Error("LRC Cannot find song");
                throw new InvalidDataException("The document has no root element \"song\".");
            }
            // The song's details are read as the format defines them; the lyric model does not carry them.
            _ = ReadGeneral(song["general"]);
            XmlElement? midiLrc = song["midi_lrc"];
            if (midiLrc is null)
            {
                return null;
            }
            var lines = new List<LrcEntryData>();
            foreach (XmlElement paragraph in ChildElements(midiLrc, "paragraph"))
            {
                foreach (XmlElement element in ChildElements(paragraph))
                {
                    if (element.Name == "sentence")
                    {
                        lines.Add(ReadSentence(element));
                    }
                    else if (element.Name == "rap")
                    {
                        lines.Add(ReadRap(element));
                    }
                }
            }
            if (lines.Count == 0)
            {
                throw new InvalidDataException("The document has no lyric line.");
            }
            LinkAndTime(lines);
            var result = new LrcData(ELrcType.Migu);
            result.addAll(lines);
            return result;
        }
        catch (Exception ex) when (ex is XmlException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("XML parseLrc error:" + ex.Message + ",lrcFile:" + file.FullName);
            return null;
        }
    }

    /// <summary>
    /// Lyric files are downloaded: a document type declaration is refused and nothing outside the file
    /// is resolved, so no entity expansion or fetch can happen.
    /// </summary>
    private static XmlDocument Load(string path)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using FileStream stream = File.OpenRead(path);
        using XmlReader reader = XmlReader.Create(stream, settings);
        var document = new XmlDocument { XmlResolver = null };
        document.Load(reader);
        return document;
    }

    /// <summary>Text to a 64-bit integer; 0 when it is not a number.</summary>
    public static long Long_parseLong(string text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value) ? value : 0;

    /// <summary>Text to a float (point as decimal separator); 0 when it is not a number.</summary>
    public static float Float_parseFloat(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) ? value : 0;

    /// <summary>The inner texts of the element's child elements named "word", joined in order.</summary>
    public static string readText(XmlElement element) =>
        string.Concat(ChildElements(element, "word").Select(word => word.InnerText));

    private static LrcSongInfo? ReadGeneral(XmlElement? general) => general is null ? null : new LrcSongInfo
    {
        name = general["name"]?.InnerText ?? "",
        singer = general["singer"]?.InnerText ?? "",
        type = ParseInt(general["type"]?.InnerText ?? ""),
        mode_type = general["mode_type"]?.InnerText ?? "",
    };

    private static LrcEntryData ReadSentence(XmlElement sentence)
    {
        var tones = new List<LrcEntryData.Tone>();
        foreach (XmlElement tone in ChildElements(sentence, "tone"))
        {
            tones.Add(ReadTone(tone));
        }
        return new LrcEntryData(tones) { sentence = sentence.InnerText };
    }

    private static LrcEntryData.Tone ReadTone(XmlElement tone)
    {
        // The word is made of the tone's child elements only; text directly inside "tone" is not sung.
        string word = string.Concat(ChildElements(tone).Select(child => child.InnerText));
        return new LrcEntryData.Tone
        {
            begin = ParseMillis(tone.GetAttribute("begin")),
            end = ParseMillis(tone.GetAttribute("end")),
            word = word,
            lang = ParseLang(tone.GetAttribute("lang")),
            pitch = ParseInt(tone.GetAttribute("pitch")),
        };
    }

    private static LrcEntryData ReadRap(XmlElement rap) => new([])
    {
        begin = ParseMillis(rap.GetAttribute("begin")),
        end = ParseMillis(rap.GetAttribute("end")),
        sentence = rap.InnerText,
    };

    private static void LinkAndTime(List<LrcEntryData> lines)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            LrcEntryData line = lines[i];
            if (i < lines.Count - 1)
            {
                line.next = lines[i + 1];
            }
            // Lines with tones span them; a rap line keeps its own times.
            if (line.tones.Count > 0)
            {
                line.begin = line.tones[0].begin;
                line.end = line.tones[^1].end;
            }
        }
        lines[^1].isLast = true;
    }

    /// <summary>
    /// Seconds to milliseconds as the lyric files have always been read: multiplied in single precision
    /// and truncated, so 1.5 gives 1500 and 0.0015 gives 1. Not a number (or absent) counts as 0.
    /// </summary>
    private static long ParseMillis(string seconds)
    {
        if (!float.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out float value))
        {
            return 0;
        }
        return (long)(float)(value * 1000f);
    }

    private static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;

    /// <summary>Absent, empty or "1" is Chinese; any other value English.</summary>
    private static LrcLang ParseLang(string lang) =>
        lang.Length == 0 || lang == "1" ? LrcLang.Chinese : LrcLang.English;

    private static IEnumerable<XmlElement> ChildElements(XmlElement parent, string? name = null) =>
        parent.ChildNodes.OfType<XmlElement>().Where(element => name is null || element.Name == name);
}
