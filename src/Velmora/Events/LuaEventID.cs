/// <summary>Ids of the events delivered to script functions and tables.</summary>
public enum LuaEventID
{
    NetConnectionStatusChange = 1,
    OnAppPause = 2,
    RequestUserPermissionFinished = 3,
    AccountLoginSuccess = 4,
    OnTouchObjectStart = 5,
    OnTouchObjectPause = 6,
    HttpRequestsEnd = 7,
    StoreUploadFileSuc = 8,
    OpenFileSuc = 9,
    OpenFileTooBig = 10,
}
