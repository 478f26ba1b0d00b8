using Velmora.Engine;
using Velmora.Lua;

namespace Velmora;

/// <summary>
/// Keeps the live avatars by user id and is the scripts' entry point for making, re-dressing and
/// removing them. A second <see cref="Create"/> for a uid whose base model is still loading joins the
/// first: one avatar is made and every callback gets it. A base model that fails to load is logged and
/// the callbacks get null.
/// </summary>
public sealed class AvatarManager : IManager
{
    private readonly Dictionary<string, List<Action<AvatarMain?>?>> _creating = [];

    [LuaHidden]
    public Dictionary<string, AvatarMain>? mAvatarDict { get; private set; }

    public void Init()
    {
        mAvatarDict = [];
        AvatarDataMgr.Instance.Init();
    }

    public void Update()
    {
    }

    public void Stop()
    {
    }

    public void Enable()
    {
    }

    public void Disable()
    {
    }

    public void Create(string uid, int gender, AvatarDressInfo? dress, AvatarMainType type, Action<AvatarMain?>? callback)
    {
        if (dress is null || string.IsNullOrEmpty(uid))
        {
            callback?.Invoke(null);
            return;
        }
        if (GetAvatar(uid) is { } live)
        {
            callback?.Invoke(live);
            return;
        }
        if (_creating.TryGetValue(uid, out var waiting))
        {
            waiting.Add(callback);
            return;
        }
        var callbacks = new List<Action<AvatarMain?>?> { callback };
        _creating[uid] = callbacks;
        AvatarHelper.LoadBaseModel(gender, type, instance =>
        {
            _creating.Remove(uid);
            if (instance is null)
            {
                EngineLog.Error($"The base model for avatar '{uid}' (gender {gender}) could not be loaded.");
                foreach (var cb in callbacks)
                {
                    cb?.Invoke(null);
                }
                return;
            }
            var avatar = instance.AddComponent<AvatarMain>();
            avatar.OnInit(uid, gender, dress, type, made =>
            {
                foreach (var cb in callbacks)
                {
                    cb?.Invoke(made);
                }
            });
            // Joining creations above means no live avatar holds this uid; a disposed one is replaced.
            if (mAvatarDict is not null)
            {
                mAvatarDict[uid] = avatar;
            }
        });
    }

    public void CreateNormalAvatar(string uid, int gender, AvatarDressInfo? dress, Action<AvatarMain?>? callback) =>
        Create(uid, gender, dress, AvatarMainType.Normal, callback);

    public void CreateSpringBoneAvatar(string uid, int gender, AvatarDressInfo? dress, Action<AvatarMain?>? callback) =>
        Create(uid, gender, dress, AvatarMainType.SpringBone, callback);

    /// <summary>The live avatar of the uid: null when there is none, it is disposed or its object is gone.</summary>
    [LuaHidden]
    public AvatarMain? GetAvatar(string? uid)
    {
        if (uid is null || mAvatarDict is null || !mAvatarDict.TryGetValue(uid, out var avatar))
        {
            return null;
        }
        return avatar.IsDestroy || Component.IsNullOrDestroyed(avatar) ? null : avatar;
    }

    public bool Remove(string? uid)
    {
        if (string.IsNullOrEmpty(uid) || GetAvatar(uid) is not { } avatar)
        {
            return false;
        }
        avatar.Dispose();
        mAvatarDict!.Remove(uid);
        return true;
    }

    public bool RemoveAvatar(AvatarMain? avatar)
    {
        if (avatar is null)
        {
            return false;
        }
        avatar.Dispose();
        mAvatarDict?.Remove(avatar.UID);
        return true;
    }

    public void RemoveAll()
    {
        if (mAvatarDict is null)
        {
            return;
        }
        foreach (var avatar in mAvatarDict.Values.ToArray())
        {
            avatar.Dispose();
        }
        mAvatarDict.Clear();
    }

    public void RefreshDressData(string uid, AvatarDressInfo? newDress, int newGender, Action<AvatarMain?>? callback)
    {
        if (GetAvatar(uid) is not { } avatar)
        {
            return;
        }
        if (newGender == avatar.Gender)
        {
            avatar.RemoveAllNodes();
            avatar.OnInit(uid, newGender, newDress ?? new AvatarDressInfo(), avatar.MainType, callback);
            return;
        }
        var type = avatar.MainType;
        Remove(uid);
        Create(uid, newGender, newDress, type, callback);
    }
}
