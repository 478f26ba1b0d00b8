using Velmora.Engine;

namespace Velmora.Tests.Platform;

/// <summary>
/// A host for tests: records every call as "Class.member(args)", answers members by name from
/// <see cref="Answers"/> (a handle for "currentActivity" and "getSystemService" unless told otherwise,
/// else null), and raises a <see cref="HostException"/> for members named in <see cref="Failing"/>.
/// Permission requests are recorded with their receiver for the test to answer.
/// </summary>
public sealed class RecordingPlatform : HostPlatform
{
    public PlatformKind PlatformKind { get; set; } = PlatformKind.Android;

    public List<string> Calls { get; } = [];

    public Dictionary<string, Func<object?[], object?>> Answers { get; } = [];

    public HashSet<string> Failing { get; } = [];

    public HashSet<string> Granted { get; } = [];

    public List<(string Permission, PermissionCallbacks? Receiver)> Requests { get; } = [];

    public List<string> OpenedUrls { get; } = [];

    public override PlatformKind Kind => PlatformKind;

    public override HostObject FindClass(string className) => Failing.Contains(className)
        ? throw new HostException("no class " + className)
        : new RecordedObject(this, className);

    public override HostObject NewObject(string className) => FindClass(className);

    public override bool HasPermission(string permission) => Granted.Contains(permission);

    public override void RequestPermission(string permission, PermissionCallbacks? receiver) => Requests.Add((permission, receiver));

    public override void OpenUrl(string url) => OpenedUrls.Add(url);

    private object? Answer(string className, string name, object?[] args)
    {
        Calls.Add($"{className}.{name}({string.Join(", ", args.Select(a => a is RecordedObject o ? o.ClassName : a?.ToString() ?? "null"))})");
        if (Failing.Contains(name))
        {
            throw new HostException("failed " + name);
        }
        if (Answers.TryGetValue(name, out var answer))
        {
            return answer(args);
        }
        return name is "currentActivity" ? new RecordedObject(this, "activity")
            : name is "getSystemService" ? new RecordedObject(this, "telephony")
            : null;
    }

    private sealed class RecordedObject(RecordingPlatform host, string className) : HostObject
    {
        public string ClassName => className;

        protected override object? Invoke(HostCallKind kind, string name, object?[] args) => host.Answer(className, name, args);
    }
}
