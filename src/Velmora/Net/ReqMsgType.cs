/// <summary>How a request item carries its body.</summary>
public enum ReqMsgType
{
    E_Object = 0,
    E_Buff = 1,
    E_Stream = 2,
}
