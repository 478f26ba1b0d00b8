/// <summary>Ids of the simple events; <see cref="MAX_Tag"/> is the number of slots.</summary>
public enum eSimpleEventID
{
    Invalid = -1,
    None = 0,
    GameStart = 10,
    GameEnd = 11,
    StopTouch = 20,
    MAX_Tag = 21,
}
