/*
 * Each GUI pass samples the process's memory afresh, turns the figures into texts and draws them
 * into rectangles that the first run laid out, so text and position are matched only by index.
 */
using System.Globalization;
using Velmora.Engine;

/// <summary>An on-screen memory read-out for development: five labels, one under another, in megabytes.</summary>
public sealed class MemoryMonitor : Component, IImmediateGuiDrawer
{
    public static readonly string AllocMemory = "Alloc Memory : {0}M";
    public static readonly string ReservedMemory = "Reserved Memory : {0}M";
    public static readonly string UnusedReserved = "Unused Reserved: {0}M";
    public static readonly string HeapSize = "Managed Heap : {0}M";
    public static readonly string HeapUsed = "Managed Used : {0}M";

    /// <summary>Bytes to megabytes (decimal).</summary>
    public float ByteToM = 0.000001f;

    public float x = 5;
    public float y = 45;
    public float w = 1000;
    public float h = 45;

    public Rect[] rects = new Rect[5];

    protected override void OnFirstRun() => ResetGUISize();

    /// <summary>
    /// Puts the four layout fields back to their defaults before using them, so values set earlier
    /// are lost.
    /// </summary>
    public void ResetGUISize()
    {
        x = 5;
        y = 45;
        w = 1000;
        h = 45;
        for (int k = 0; k < rects.Length; k++)
        {
            // Row tops step by the height: 45, 90, 135, 180, 225.
            rects[k] = new Rect(x, y + k * h, w, h);
        }
    }

    /// <summary>The five label texts for these figures, in the invariant culture.</summary>
    public string[] Labels(MemoryFigures figures) =>
    [
        Format(AllocMemory, figures.Allocated),
        Format(ReservedMemory, figures.Reserved),
        Format(UnusedReserved, figures.UnusedReserved),
        Format(HeapSize, figures.HeapSize),
        Format(HeapUsed, figures.HeapUsed),
    ];

    public void OnGui(ImmediateGui gui)
    {
        var labels = Labels(MemoryFigures.Read());
        // Labels returns five texts, so a longer rects array would index past them.
        for (int k = 0; k < rects.Length; k++)
        {
            gui.Label(rects[k], labels[k]);
        }
    }

    /// <summary>
    /// The product is a float, about seven significant digits: 1,500,000 bytes gives 1.5.
    /// </summary>
    private string Format(string format, long bytes) => string.Format(CultureInfo.InvariantCulture, format, bytes * ByteToM);
}
