/*
 * Events and user properties go through one service per run, reached as
 * OutsideSdks.Of(world).Analytics; that property is declared non-null, unlike the crash-report and
 * ad-attribution ones, so callers need no null check.
 */
namespace Velmora.Sdk.Outside;

/// <summary>The analytics service: events and user properties of the signed-in account.</summary>
public interface IAnalyticsSdk
{
    void SetSuperProperties(IReadOnlyDictionary<string, object> properties);

    void Login(string accountId);

    void Logout();

    void Track(string eventName, IReadOnlyDictionary<string, object> properties);

    void TimeEvent(string eventName);

    void UserSet(IReadOnlyDictionary<string, object> properties);

    void UserSetOnce(IReadOnlyDictionary<string, object> properties);

    void UserAdd(IReadOnlyDictionary<string, object> properties);

    void UserUnset(string property);

    void UserAppend(IReadOnlyDictionary<string, object> properties);

    void UserDelete();
}
