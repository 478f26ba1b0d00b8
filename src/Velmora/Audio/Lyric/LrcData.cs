namespace Lrcview;

/// <summary>The parsed lyrics of one song: its lines in file order, never re-sorted by time.</summary>
public sealed class LrcData
{
    public ELrcType eLrcType;

    public List<LrcEntryData> entrys = [];

    public LrcData()
        : this(ELrcType.Default)
    {
    }

    public LrcData(ELrcType type)
    {
        eLrcType = type;
    }

    /// <summary>Appends the given lines in their order.</summary>
    public void addAll(List<LrcEntryData> lines) => entrys.AddRange(lines);
}
