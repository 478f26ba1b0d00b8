using Velmora.Engine;

namespace Velmora.Sdk.Outside;

/// <summary>The crash-report service: started once with the host activity and the app's id.</summary>
public interface ICrashReportSdk
{
    void Init(HostObject activity, string appId, bool debug);

    void SetAgentDebug(bool debug);

    void EnableExceptionHandler();
}
