namespace Velmora.Bench.Web;

/// <summary>The download benches' baseline: .NET's HttpClient streaming the body to a file.</summary>
internal static class HttpClientFile
{
    public static long Fetch(System.Net.Http.HttpClient client, string url, string folder)
    {
        string target = Path.Combine(folder, "client.bin");
        using var body = client.GetStreamAsync(url).GetAwaiter().GetResult();
        using var file = new FileStream(target, FileMode.Create, FileAccess.Write);
        body.CopyTo(file);
        return file.Length;
    }
}
