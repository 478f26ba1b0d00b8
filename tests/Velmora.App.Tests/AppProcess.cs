using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Velmora.App.Tests;

/// <summary>The app started as its own process, with both output streams collected as they come.</summary>
public sealed class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();

    /// <summary>The app built into the tests' folder, in the tests' environment.</summary>
    public AppProcess(params string[] args)
        : this(AppContext.BaseDirectory, new Dictionary<string, string?>(), args)
    {
    }

    /// <summary>The app in <paramref name="appFolder"/>, with <paramref name="environment"/> over the tests' own
    /// (a null value removes the variable).</summary>
    public AppProcess(string appFolder, Dictionary<string, string?> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(appFolder, "Velmora.App.dll"));
        foreach (var (name, value) in environment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Append(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => Append(_errors, e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Runs the app to its end.</summary>
    public static (int ExitCode, string Output, string Errors) Run(params string[] args)
    {
        using var app = new AppProcess(args);
        return app.WaitForExit();
    }

    /// <summary>Runs the app in <paramref name="appFolder"/> to its end, with <paramref name="environment"/> over the tests' own.</summary>
    public static (int ExitCode, string Output, string Errors) Run(string appFolder, Dictionary<string, string?> environment, params string[] args)
    {
        using var app = new AppProcess(appFolder, environment, args);
        return app.WaitForExit();
    }

    /// <summary>Waits for the text on standard output; false when the app ended or a minute passed first.</summary>
    public bool WaitForOutput(string text)
    {
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (DateTime.UtcNow < until && !_process.HasExited)
        {
            lock (_output)
            {
                if (_output.ToString().Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Sends a POSIX signal ("TERM", "INT") to the app.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, _process.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    public (int ExitCode, string Output, string Errors) WaitForExit()
    {
        // Two minutes: under Xvfb the sample's window frames (fog, outlines, reflections) are drawn
        // by a software rasteriser, over 100 ms each when the machine is busy.
        if (!_process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            _process.Kill();
            throw new TimeoutException("the app did not end within two minutes");
        }
        // The parameterless wait also waits for the redirected streams to reach their end.
        _process.WaitForExit();
        lock (_output)
        {
            lock (_errors)
            {
                return (_process.ExitCode, _output.ToString(), _errors.ToString());
            }
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }
        _process.Dispose();
    }

    private static void Append(StringBuilder text, string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (text)
        {
            text.AppendLine(line);
        }
    }
}
