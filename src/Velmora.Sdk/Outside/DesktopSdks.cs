/*
 * Empty implementations of the analytics, crash-report and ad-attribution interfaces, letting
 * callers of those interfaces run with no service behind them. No class keeps state or reads an
 * argument, so calls may come in any order and null or empty values raise nothing.
 */
using Velmora.Engine;

namespace Velmora.Sdk.Outside;

/// <summary>The desktop carries none of the outside services: these take every call and do nothing.</summary>
public sealed class DesktopAnalytics : IAnalyticsSdk
{
    public void SetSuperProperties(IReadOnlyDictionary<string, object> properties)
    {
    }

    public void Login(string accountId)
    {
    }

    public void Logout()
    {
    }

    public void Track(string eventName, IReadOnlyDictionary<string, object> properties)
    {
    }

    /// <summary>
    /// Keeps no start time, so a later Track of the same name has no duration to report.
    /// </summary>
    public void TimeEvent(string eventName)
    {
    }

    public void UserSet(IReadOnlyDictionary<string, object> properties)
    {
    }

    public void UserSetOnce(IReadOnlyDictionary<string, object> properties)
    {
    }

    public void UserAdd(IReadOnlyDictionary<string, object> properties)
    {
    }

    public void UserUnset(string property)
    {
    }

    public void UserAppend(IReadOnlyDictionary<string, object> properties)
    {
    }

    public void UserDelete()
    {
    }
}

public sealed class DesktopCrashReport : ICrashReportSdk
{
    public void Init(HostObject activity, string appId, bool debug)
    {
    }

    public void SetAgentDebug(bool debug)
    {
    }

    /// <summary>
    /// Hooks nothing: an unhandled exception takes the same course after this call as before it.
    /// </summary>
    public void EnableExceptionHandler()
    {
    }
}

public sealed class DesktopAdAttribution : IAdAttributionSdk
{
    /// <summary>
    /// Neither stores nor sends the secret key, and LogAction behaves the same without this call.
    /// </summary>
    public void Init(HostObject? activity, string actionSetId, string secretKey)
    {
    }

    public void LogAction(string actionType)
    {
    }

    public void LogAction(string actionType, string param)
    {
    }

    public void OnRegister(string method, bool isSuccess)
    {
    }
}
