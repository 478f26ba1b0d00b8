using Velmora.Engine;

namespace Velmora.Sdk.Outside;

/// <summary>The ad-attribution service: started with the action set's id and key, then told of user actions.</summary>
public interface IAdAttributionSdk
{
    void Init(HostObject? activity, string actionSetId, string secretKey);

    void LogAction(string actionType);

    void LogAction(string actionType, string param);

    void OnRegister(string method, bool isSuccess);
}
