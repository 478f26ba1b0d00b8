/*
 * Drives the voice manager from Lua with a scripted microphone in place of a real device. Main
 * registers the upload handler and starts recording, C# steps frames while the samples come in,
 * and Stop then saves, plays and prints.
 */
using Velmora.Engine;

namespace Velmora.Tests.Script;

/// <summary>Scripts record, save, play and hear the upload end of a voice message.</summary>
public sealed class ScriptVoiceTests
{
    [Fact]
    public void A_script_records_from_the_microphone_saves_the_message_plays_it_and_hears_the_upload_end()
    {
        using var fx = new ScriptHost();
        var microphone = new ScriptedMicrophone("Desk mic");
        // 44100 * 2 samples at the printed rate of 44100 make two seconds, which is the 2 GetTime
        // gives.
        microphone.FeedLater(null, new float[44100 * 2]);
        fx.Host.World.Audio.Microphone = microphone;
        fx.Packaged("Main.lua", """
            function Main()
              local voice = VoiceSysMgr.Instance
              EventManager.instance:RegisterLuaEventHandler(LuaEventID.StoreUploadFileSuc, function(name)
                print("uploaded", name == voice.CurMP3FileName)
              end)
              voice:GetMicrophoneDevice()
              voice:StartRecordAudio("1001")
              print("rate", voice.mFrequency)
            end

            function Stop()
              local voice = VoiceSysMgr.Instance
              voice:StopRecordAudio(true)
              print("saved", string.match(voice.CurMP3FileName, "^%d+/1001%d+%.mp3$") ~= nil, voice:GetTime())
              voice:PlayRecordAudio()
              print("hidden", (pcall(function() return voice.Clock end)), (pcall(function() return voice.StartUploadStore end)))
            end
            """);
        fx.Start();
        fx.Step(40);
        fx.Manager.CallFunction("Stop");
        fx.Step(2);

        // The uploaded line comes last, so the handler runs only after Stop has printed its own
        // lines.
        Assert.Equal(["rate\t44100", "saved\ttrue\t2", "hidden\tfalse\tfalse", "uploaded\ttrue"], fx.Printed);
        Assert.True(VoiceSysMgr.Instance!.Player.IsPlaying);
    }
}
