using System.Diagnostics;

namespace Velmora.Engine;

/// <summary>
/// The desktop's own host: an activity that answers the channel name (a setting), an audio file's
/// length in milliseconds (read through the engine's decoders) and no telephony, so no IMEI; pickers
/// that open the <see cref="FileChooser"/> and deliver the picked path as the host message
/// "SetFilePath" to the object "AndroidActivityMgr"; permissions granted unless a setting denies them,
/// answered in the next frame; push registration and group joining that the desktop does not have.
/// </summary>
public sealed class DesktopPlatform(World world) : HostPlatform
{
    public const string PickerClass = "com.zevk.sdk.SDK";
    public const string PushClass = "com.zevk.dusq.PushSdk";
    public const string JoinGroupClass = "com.zevk.dusq.JoinGroup";
    public const string PickReceiver = "AndroidActivityMgr";
    public const string PickMethod = "SetFilePath";

    private static readonly string[] _pictureKinds = [".png", ".jpg"];
    private static readonly string[] _audioKinds = [".wav", ".mp3"];

    private FileChooser? _chooser;

    public override PlatformKind Kind => PlatformKind.Desktop;

    /// <summary>The open file dialog, or null.</summary>
    public FileChooser? Chooser => Component.IsNullOrDestroyed(_chooser) ? null : _chooser;

    public override HostObject FindClass(string className) => className switch
    {
        PlayerClass or PickerClass or PushClass or JoinGroupClass => new DesktopObject(this, className),
        _ => throw new HostException($"The desktop host has no class '{className}'."),
    };

    public override bool HasPermission(string permission) =>
        !string.IsNullOrEmpty(permission)
        && !world.Settings.DeniedPermissions.Contains(permission)
        && !world.Settings.NeverAskPermissions.Contains(permission);

    public override void RequestPermission(string permission, PermissionCallbacks? receiver)
    {
        if (receiver is null)
        {
            return;
        }
        world.MainThread.Post(() =>
        {
            if (world.Settings.NeverAskPermissions.Contains(permission))
            {
                receiver.NotifyDeniedAndDontAskAgain(permission);
            }
            else if (HasPermission(permission))
            {
                receiver.NotifyGranted(permission);
            }
            else
            {
                receiver.NotifyDenied(permission);
            }
        });
    }

    public override void OpenUrl(string url)
    {
        try
        {
            using var opener = Process.Start(OpenerStartInfo(url));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Error("The address could not be opened: " + e.Message);
        }
    }

    /// <summary>The system opener with the address as its one argument; no shell reads it.</summary>
    public static ProcessStartInfo OpenerStartInfo(string url) => new("xdg-open") { ArgumentList = { url }, UseShellExecute = false };

    /// <summary>Files dropped on the window: the first one answers an open file dialog; without one they are ignored.</summary>
    public void DropFiles(IReadOnlyList<string> paths)
    {
        if (Chooser is { } chooser && paths.Count > 0)
        {
            chooser.Pick(paths[0]);
        }
    }

    /// <summary>Opens the file dialog for pictures or audio files, unless one is open.</summary>
    public void OpenChooser(bool pictures)
    {
        if (Chooser is not null)
        {
            return;
        }
        var dialog = new SceneObject(world, nameof(FileChooser));
        _chooser = dialog.AddComponent<FileChooser>();
        _chooser.Title = pictures ? "Pick a picture (PNG or JPEG)" : "Pick an audio file (WAV or MP3)";
        _chooser.Extensions = pictures ? _pictureKinds : _audioKinds;
        _chooser.Folder = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        _chooser.Picked += path => HostMessages.Send(world, PickReceiver, PickMethod, path);
    }

    private object? Answer(string className, HostCallKind kind, string name, object?[] args)
    {
        switch (className, kind, name)
        {
            case (PlayerClass, HostCallKind.StaticField, "currentActivity"):
                return new DesktopObject(this, "activity");
            case ("activity", HostCallKind.Instance, "GetChannelName"):
                return world.Settings.ChannelName;
            case ("activity", HostCallKind.Instance, "getAudioFileVoiceTime"):
                return AudioLength(Text(args, 0));
            case ("activity", HostCallKind.Instance, "getSystemService"):
                // No telephony on a desktop.
                return null;
            case ("activity", HostCallKind.Instance, "JoinQQGroup" or "GetCustomerService"):
            case (JoinGroupClass, HostCallKind.Static, "joinQQGroup"):
                EngineLog.Info($"The desktop host has no chat app for '{name}'.");
                return false;
            case ("activity", HostCallKind.Instance, "ToAppDetailIntent"):
                EngineLog.Info("The desktop host has no settings page for the app.");
                return null;
            case (PushClass, HostCallKind.Static, "register"):
                EngineLog.Info("The desktop host has no push service; registration skipped.");
                return null;
            case (PickerClass, HostCallKind.Static, "openAlbum" or "openDoc"):
                OpenChooser(pictures: name == "openAlbum");
                return null;
            default:
                throw new HostException($"The desktop host's '{className}' has no {kind} member '{name}'.");
        }
    }

    private static string Text(object?[] args, int index) =>
        args.Length > index && args[index] is string text ? text : throw new HostException($"Argument {index} must be text.");

    // The length in milliseconds, from the decoded samples; an unreadable file is the host call's failure.
    private static long AudioLength(string path)
    {
        try
        {
            var clip = AudioDecoder.DecodeFile(path);
            return clip.Samples * 1000L / clip.Frequency;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            throw new HostException($"The audio file could not be read: {e.Message}", e);
        }
    }

    private sealed class DesktopObject(DesktopPlatform host, string className) : HostObject
    {
        protected override object? Invoke(HostCallKind kind, string name, object?[] args) => host.Answer(className, kind, name, args);
    }
}
