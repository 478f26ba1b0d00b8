/// <summary>Shared constants of the avatar data.</summary>
public static class CommonDefine
{
    public const int Male = 1;
    public const int Female = 2;
}
