using System.Reflection;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The members scripts call every frame that the binding calls through the FFI (see
/// <see cref="Lua.LuaBinding.DirectMembers"/>): each only reads or writes plain state, so none can
/// run a script callback (the transform helpers only move, turn and scale, which notifies nothing).
/// Members that can (SetActive and Enabled run enable and disable notices,
/// AddComponent and Destroy run lifecycle notices, SetParent the hierarchy's) stay off this list.
/// </summary>
internal static class DirectMembers
{
    private static readonly (Type Type, string[] Names)[] _listed =
    [
        (typeof(Time), ["DeltaTime", "UnscaledDeltaTime", "FixedDeltaTime", "TimeScale", "FrameCount", "SinceStart", "RealTimeSinceStartup"]),
        (typeof(Transform), ["Parent", "ChildCount", "GetChild", "Root", "SiblingIndex"]),
        (typeof(Component), ["SceneObject", "Transform", "IsActiveAndEnabled"]),
        (typeof(SceneObject), ["Transform", "Layer", "ActiveSelf", "ActiveInHierarchy"]),
        (typeof(LuaTransformUtils), [
            "KeyBoardHeight",
            "SetPosition", "SetLocalPosition", "Move", "MoveWithLocalPosition", "SetEulerAngle", "SetLocalEulerAngle",
            "SetScale", "SetRotation", "SetLocalRotation", "SetForward", "SetPositionA2B",
            "SquareMagnitude", "TfDistanceXZ", "PosDistanceXZ",
            "GetPosition", "GetPositionXYZ", "GetLocalPosition", "GetEulerAngle", "GetLocalEulerAngle", "GetRotation", "GetForward", "GetDirection",
        ]),
    ];

    private static readonly MemberInfo[] _members = Resolve();
    // By declaring type and name: the binding sees an inherited member through the class it binds.
    private static readonly HashSet<(Type?, string)> _names = _members.Select(m => (m.DeclaringType, m.Name)).ToHashSet();

    /// <summary>Every listed member.</summary>
    public static IReadOnlyList<MemberInfo> All => _members;

    public static bool Contains(MemberInfo member) => _names.Contains((member.DeclaringType, member.Name));

    // A listed name its type does not declare is a fault in this list, not a member to skip.
    private static MemberInfo[] Resolve()
    {
        var members = new List<MemberInfo>();
        foreach (var (type, names) in _listed)
        {
            foreach (string name in names)
            {
                var found = type.GetMember(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly);
                if (found.Length == 0)
                {
                    throw new InvalidOperationException($"{type.Name}.{name} is listed as a direct member but {type.Name} has no such public member");
                }
                members.AddRange(found);
            }
        }
        return [.. members];
    }
}
