/*
 * Times lyric parsing against plain reads of the same generated text. Setup writes an LRC file and
 * a karaoke XML into a temp folder before the measured runs, and the benchmarks only read them, so
 * iterations share unchanged input. Cleanup deletes the folder and both files with it.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Lrcview;

namespace Velmora.Bench.Audio;

/// <summary>Parsing a long LRC file and a long karaoke XML, beside reading the same text as the floor.</summary>
[MemoryDiagnoser]
public class LyricParseBenchmarks
{
    private string _folder = "";
    private FileInfo _lrc = null!;
    private FileInfo _xml = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("velmora-bench-lyrics-").FullName;
        var lrc = new StringBuilder();
        for (int i = 0; i < 5000; i++)
        {
            int ms = i * 2370;
            lrc.AppendLine(CultureInfo.InvariantCulture, $"[{ms / 60000 % 100:00}:{ms / 1000 % 60:00}.{ms % 1000 / 10:00}]第{i}行 line {i}");
        }
        _lrc = Write("song.lrc", lrc.ToString());

        var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<song><midi_lrc><paragraph>\n");
        for (int i = 0; i < 2000; i++)
        {
            double start = i * 3.2;
            xml.Append(CultureInfo.InvariantCulture, $"<sentence>");
            for (int t = 0; t < 6; t++)
            {
                // The sixth tone ends 2.95 s into its sentence, before the next sentence begins at
                // 3.2 s, so no tones overlap.
                double begin = start + t * 0.5;
                xml.Append(CultureInfo.InvariantCulture, $"<tone begin=\"{begin:0.000}\" end=\"{begin + 0.45:0.000}\" pitch=\"{60 + t}\"><word>字</word></tone>");
            }
            xml.Append("</sentence>\n");
        }
        xml.Append("</paragraph></midi_lrc></song>\n");
        _xml = Write("song.xml", xml.ToString());
    }

    private FileInfo Write(string name, string text)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllText(path, text, Encoding.UTF8);
        return new FileInfo(path);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true, Description = "read 5,000-line LRC text (floor)")]
    public int ReadLrcText() => File.ReadAllText(_lrc.FullName).Length;

    [Benchmark(Description = "parse 5,000-line LRC")]
    public int ParseLrc() => LrcLoadUtils.parse(_lrc)!.entrys.Count;

    /// <summary>
    /// The LRC read is the one baseline, so the ratio column sets the XML rows against it too, not
    /// against this read.
    /// </summary>
    [Benchmark(Description = "read 2,000-sentence XML text (floor)")]
    public int ReadXmlText() => File.ReadAllText(_xml.FullName).Length;

    [Benchmark(Description = "parse 2,000-sentence karaoke XML")]
    public int ParseXml() => LrcLoadUtils.parse(_xml)!.entrys.Count;
}
