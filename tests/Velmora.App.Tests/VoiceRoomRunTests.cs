/*
 * Starts the built app as separate processes and reads what they print to check the voice room
 * sample, once with two apps joined by a relay and once with a single app and no relay. Start
 * launches a process and gathers both its streams in a StringBuilder while it runs; StartApp adds
 * the headless options on top. The relay must have printed its port before the apps start, since
 * they are told where to connect through an environment variable. The rest of the output is read
 * after the apps exit.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Velmora.App.Tests;

/// <summary>A relay and two headless apps on loopback, each running the packaged sample scripts.</summary>
public partial class VoiceRoomRunTests
{
    [Fact]
    public void Two_apps_joined_through_the_relay_receive_each_others_lyric_sync_messages()
    {
        // Port 0 lets the system choose a free port, so the real number has to be read from the
        // relay's output.
        using var relay = Start(["--voice-relay", "0"], relay: null, out var relayOutput);
        var port = WaitForPort(relayOutput);
        Assert.True(port is not null, relayOutput.ToString());

        string setting = "127.0.0.1:" + port;
        var outputs = new StringBuilder[2];
        var apps = new Process[2];
        for (int i = 0; i < apps.Length; i++)
        {
            // Both apps are started before either is waited for, since they must be in the room at
            // the same time to hear each other.
            apps[i] = StartApp(setting, 150, out outputs[i]);
        }
        foreach (var app in apps)
        {
            // Without a time limit this also waits until the redirected output has been read to
            // its end, so the text is complete when checked.
            app.WaitForExit();
            app.Dispose();
        }
        // The relay is given no frame count to stop after, so the test ends it.
        relay.Kill();
        relay.WaitForExit();

        var senders = new List<string>();
        foreach (var output in outputs)
        {
            string text = output.ToString();
            Assert.Contains("Sample: voice joining room sample", text);
            Assert.Contains("Sample: voice role is singer", text);
            var received = SyncLine().Matches(text);
            Assert.True(received.Count > 0, text);
            // Every message came from the one other app.
            Assert.Single(received.Select(m => m.Groups[1].Value).Distinct());
            senders.Add(received[0].Groups[1].Value);
        }
        // Each app heard one sender; two different ids show that they did not both hear the same
        // one.
        Assert.NotEqual(senders[0], senders[1]);
    }

    [Fact]
    public void Without_a_relay_the_sample_room_meets_in_the_app_with_a_scripted_singer()
    {
        using var app = StartApp(relay: null, 90, out var output);
        app.WaitForExit();
        string text = output.ToString();

        Assert.Contains("Sample: voice joining room sample in this app, with a scripted singer of Audio/Music/RoomTheme.ogg", text);
        Assert.Contains("Sample: voice light of Singer on", text);
        var times = SyncLine().Matches(text).Select(m => int.Parse(m.Groups[2].Value)).ToArray();
        Assert.True(times.Length >= 2, text);
        // The singer's song moves on between its messages.
        Assert.True(times[^1] > times[0], text);
    }

    /// <summary>
    /// Looks up to 200 times with 50 ms between, about ten seconds, then returns null. The lock is
    /// on the same builder the output handler locks, and the sleep is outside it so that lines can
    /// arrive meanwhile.
    /// </summary>
    private static string? WaitForPort(StringBuilder output)
    {
        for (int i = 0; i < 200; i++)
        {
            lock (output)
            {
                var match = PortLine().Match(output.ToString());
                if (match.Success)
                {
                    return match.Groups[1].Value;
                }
            }
            Thread.Sleep(50);
        }
        return null;
    }

    private static Process StartApp(string? relay, int frames, out StringBuilder output)
    {
        // A new data folder for each app keeps two running at once from sharing saved data.
        string data = Directory.CreateTempSubdirectory("velmora-voice-data-").FullName;
        return Start(["--headless", "--frames", frames.ToString(), "--data-dir", data], relay, out output);
    }

    /// <summary>Starts the app; what it writes to either stream gathers in <paramref name="output"/>.</summary>
    private static Process Start(string[] args, string? relay, out StringBuilder output)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmora.App.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        // A child process inherits this one's environment, so a relay set on the machine must be
        // taken out for the run without one.
        if (relay is null)
        {
            start.Environment.Remove("VELMORA_VOICE_RELAY");
        }
        else
        {
            start.Environment["VELMORA_VOICE_RELAY"] = relay;
        }
        start.Environment.Remove("VELMORA_VOICE_TOKEN");
        // A lambda cannot capture an out parameter, so the handler uses this local, which refers
        // to the same builder.
        var text = output = new StringBuilder();
        var process = new Process { StartInfo = start };
        DataReceivedEventHandler gather = (_, e) =>
        {
            // Lines of the two streams can arrive on different threads, and StringBuilder does not
            // guard itself against that.
            lock (text)
            {
                text.AppendLine(e.Data);
            }
        };
        process.OutputDataReceived += gather;
        process.ErrorDataReceived += gather;
        process.Start();
        // Reading can begin only once the process has started; both streams are drained so that a
        // full pipe cannot stall the app.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    [GeneratedRegex(@"Voice relay: listening on port (\d+)")]
    private static partial Regex PortLine();

    /// <summary>
    /// Group 1 is the sender and group 2 the time: "Sample: voice sync from 7 cmd 1 at 1500 ms:
    /// Boats " gives 7 and 1500.
    /// </summary>
    [GeneratedRegex(@"Sample: voice sync from (\d+) cmd 1 at (\d+) ms: (Morning|Boats|Sing|Home) ")]
    private static partial Regex SyncLine();
}
