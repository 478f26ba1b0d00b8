/// <summary>A group's key and user id, as JSON data.</summary>
public class GroupJson
{
    public string key = "";
    public string uid = "";
}
