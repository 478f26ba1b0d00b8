namespace Velmora.Scrolling;

/// <summary>What a scroll view shares with its cells; views derive their own.</summary>
public class ScrollContext
{
}
