/*
 * Runs the protoc executable over .proto texts written to a temporary folder of its own. The
 * constructor compiles them into a descriptor set; Encode and Decode then convert between text
 * format and bytes by starting protoc again. The folder must exist for as long as those calls are
 * made, and Dispose deletes it.
 */
using System.Diagnostics;

[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]

namespace Velmora.Lua.Tests;

/// <summary>The protoc that ships in the Google.Protobuf.Tools package, over .proto files in a temp folder.</summary>
public sealed class Protoc : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-pb-").FullName;
    private readonly string _protoc = Path.Combine(AppContext.BaseDirectory, "protoc", "protoc");

    public Protoc(params (string Name, string Text)[] files)
    {
        // Process.Start needs the execute bit, which the copied file may lack.
        File.SetUnixFileMode(_protoc, File.GetUnixFileMode(_protoc) | UnixFileMode.UserExecute);
        foreach (var (name, text) in files)
        {
            File.WriteAllText(Path.Combine(_folder, name), text);
        }

        // Files must be set before Run, which gets the names as arguments; they resolve because
        // the process starts in the temporary folder.
        Files = files.Select(f => f.Name).ToArray();
        string set = Path.Combine(_folder, "schema.pb");
        Run(["--descriptor_set_out=" + set, "--include_imports", .. Files], []);
        DescriptorSet = File.ReadAllBytes(set);
    }

    public string[] Files { get; }

    public byte[] DescriptorSet { get; }

    public byte[] Encode(string type, string text) =>
        Run(["--encode=" + type, .. Files], System.Text.Encoding.UTF8.GetBytes(text));

    public string Decode(string type, byte[] data) =>
        System.Text.Encoding.UTF8.GetString(Run(["--decode=" + type, .. Files], data));

    private byte[] Run(string[] arguments, byte[] input)
    {
        var start = new ProcessStartInfo(_protoc)
        {
            WorkingDirectory = _folder,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using Process process = Process.Start(start)!;
        process.StandardInput.BaseStream.Write(input);
        // Closing the input signals its end; protoc reads a message up to that point.
        process.StandardInput.Close();
        using var output = new MemoryStream();
        // Output is drained in the background while errors are read here. Reading one after the
        // other could leave protoc blocked on a full pipe.
        Task copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        string errors = process.StandardError.ReadToEnd();
        copy.Wait();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"protoc {string.Join(' ', arguments)} failed: {errors}");
        }

        return output.ToArray();
    }

    public void Dispose() => Directory.Delete(_folder, true);
}
