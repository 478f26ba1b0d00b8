namespace Velmora;

/// <summary>The REST root settings and the public headers (placeholder until the REST client is built).</summary>
public class HttpURL
{
    public static void InitHttpDomain()
    {
    }

    public static void InitPublicParam()
    {
    }
}
