using Velmora;
using Velmora.Engine;

namespace Framework.UI;

/// <summary>
/// The screen-space name plates of a window, one per user id: made from <see cref="nameTemplate"/> on
/// demand and kept in <see cref="cacheList"/> when removed. A kept plate whose picture is still loading
/// is not reused until the load ends. Turning the list off destroys all its plates.
/// </summary>
public sealed class UINameList : UIBehaviour
{
    /// <summary>Template of one plate (carries <see cref="UIName"/>).</summary>
    public SceneObject? nameTemplate;

    public List<UIActorName> cacheList = [];

    public List<UIActorName> list = [];

    /// <summary>Shows a plate named <paramref name="name"/> over <paramref name="target"/> for user <paramref name="uid"/>; one plate per user.</summary>
    public void Add(string uid, Transform? target, string? name)
    {
        var plate = GetOrCreate(uid)?.uIName;
        if (plate is null)
        {
            return;
        }
        plate.targetTransform = target;
        plate.SetName(name);
        plate.Active = true;
    }

    /// <summary>Shows the picture at <paramref name="url"/> on the plate of <paramref name="uid"/>; nothing for an empty url or a user without a plate.</summary>
    public void SetImage(string uid, string? url)
    {
        if (!string.IsNullOrEmpty(url))
        {
            Find(uid)?.uIName?.SetImage(url);
        }
    }

    /// <summary>Shows a comment bubble on the plate of <paramref name="uid"/>; nothing for an empty comment or a user without a plate.</summary>
    public void SetComment(string uid, string? comment)
    {
        if (!string.IsNullOrEmpty(comment))
        {
            Find(uid)?.uIName?.SetComment(comment);
        }
    }

    /// <summary>Frees the plate of <paramref name="uid"/> for reuse.</summary>
    public void Remove(string uid)
    {
        var entry = Find(uid);
        if (entry is null)
        {
            return;
        }
        entry.Clear();
        list.Remove(entry);
        cacheList.Add(entry);
    }

    /// <summary>Frees every plate in use for reuse.</summary>
    public void Clear()
    {
        foreach (var entry in list)
        {
            entry.Clear();
            cacheList.Add(entry);
        }
        list.Clear();
    }

    /// <summary>Frees every plate, then destroys the kept ones.</summary>
    public void Dispose()
    {
        Clear();
        foreach (var entry in cacheList)
        {
            entry.Dispose();
        }
        cacheList.Clear();
    }

    protected override void OnDisable() => Dispose();

    private UIActorName? Find(string uid)
    {
        foreach (var entry in list)
        {
            if (entry.uid == uid)
            {
                return entry;
            }
        }
        return null;
    }

    private UIActorName? GetOrCreate(string uid)
    {
        if (Find(uid) is { } found)
        {
            return found;
        }
        UIActorName? entry = null;
        for (int i = 0; i < cacheList.Count; i++)
        {
            if (cacheList[i].uIName is { asyncImage: false } plate)
            {
                entry = cacheList[i];
                cacheList.RemoveAt(i);
                entry.uid = uid;
                plate.Transform.SetAsLastSibling();
                break;
            }
        }
        entry ??= NewEntry(uid);
        if (entry is not null)
        {
            list.Add(entry);
        }
        return entry;
    }

    // An instance of the template under the list, placed by the list rather than where the template stood.
    private UIActorName? NewEntry(string uid)
    {
        if (nameTemplate is null || nameTemplate.IsDestroyed)
        {
            EngineLog.Error("UINameList: no name plate template is set; the plate is not made.");
            return null;
        }
        var instance = ObjectCopier.Copy(nameTemplate, Transform);
        // The template itself is usually kept hidden; its plates show.
        instance.SetActive(true);
        var plate = instance.GetComponent<UIName>();
        plate?.ua?.Init();
        return new UIActorName { uid = uid, uIName = plate };
    }
}
