namespace Velmora.Engine;

/// <summary>A frame-routine wait until a web request is done.</summary>
public sealed class WaitForWebRequest(WebRequest request) : IRoutineWait
{
    public WebRequest Request { get; } = request;

    public bool KeepWaiting => !Request.IsDone;
}
