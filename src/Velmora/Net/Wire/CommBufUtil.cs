/// <summary>Holds nothing; kept for callers that make one.</summary>
public class CommBufUtil
{
    public CommBufUtil()
    {
    }
}
