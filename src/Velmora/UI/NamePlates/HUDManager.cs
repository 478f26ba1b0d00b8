using Velmora;
using Velmora.Engine;
using Velmora.Lua;

namespace Framework.HUD;

/// <summary>
/// The 3D name plates of the scene, one per user id: made from <see cref="nameTemplate"/> on demand,
/// kept in <see cref="cacheList"/> when removed and reused for the next user, and moved to their
/// targets after every frame's updates.
/// </summary>
public sealed partial class HUDManager : MonoSingleton<HUDManager>
{
    /// <summary>Template of one plate (carries <see cref="Actor3DName"/>); set by the scripts.</summary>
    public SceneObject? nameTemplate;

    /// <summary>Free records, their plates kept for reuse.</summary>
    public List<HUDActorName> cacheList = [];

    /// <summary>Records in use, in order of addition.</summary>
    public List<HUDActorName> list = [];

    /// <summary>The local player's user id; set by the scripts.</summary>
    public string PlayerUid = "";

    /// <summary>The local player's transform; set by <see cref="Add"/> for <see cref="PlayerUid"/>.</summary>
    public Transform? PlayerTransform;

    /// <summary>Shows a plate with <paramref name="name"/> over <paramref name="target"/> for user <paramref name="uid"/>.</summary>
    public void Add(string uid, Transform? target, string? name)
    {
        if (uid == PlayerUid)
        {
            PlayerTransform = target;
        }
        var record = GetOrCreate(uid);
        record.targetTransform = target;
        if (record.actor3DName is { } plate)
        {
            plate.SceneObject.Name = uid;
            plate.SetName(name);
        }
        record.Active = true;
    }

    /// <summary>Shows the plate of <paramref name="uid"/> at any distance, or only near the player again; makes an inactive record when there is none.</summary>
    public void SetAlwayShow(string uid, bool show)
    {
        if (GetOrCreate(uid).actor3DName is { } plate)
        {
            plate.alwayShow = show;
        }
    }

    /// <summary>Frees the plate of <paramref name="uid"/> for reuse; nothing when it has none.</summary>
    public void Remove(string uid)
    {
        int index = list.FindIndex(r => r.uid == uid);
        if (index < 0)
        {
            return;
        }
        var record = list[index];
        record.Clear();
        list.RemoveAt(index);
        cacheList.Add(record);
    }

    /// <summary>Frees every plate in use for reuse.</summary>
    public void Clear()
    {
        foreach (var record in list)
        {
            record.Clear();
            cacheList.Add(record);
        }
        list.Clear();
    }

    /// <summary>Frees every plate, then destroys the kept ones; the manager itself stays.</summary>
    public override void Dispose()
    {
        Clear();
        foreach (var record in cacheList)
        {
            if (!IsNullOrDestroyed(record.actor3DName))
            {
                record.actor3DName!.SceneObject.Destroy();
            }
            record.uid = "";
        }
        cacheList.Clear();
    }

    public override void OnSingletonInit()
    {
    }

    protected override void OnLateFrame()
    {
        foreach (var record in list)
        {
            if (record.Active && !IsNullOrDestroyed(record.actor3DName) && !IsNullOrDestroyed(record.targetTransform))
            {
                record.actor3DName!.Transform.Position = record.targetTransform!.Position;
            }
        }
    }

    private HUDActorName GetOrCreate(string uid)
    {
        foreach (var record in list)
        {
            if (record.uid == uid)
            {
                return record;
            }
        }
        HUDActorName made;
        if (cacheList.Count > 0)
        {
            made = cacheList[0];
            cacheList.RemoveAt(0);
            made.uid = uid;
        }
        else
        {
            made = new HUDActorName { uid = uid, actor3DName = NewPlate() };
        }
        list.Add(made);
        return made;
    }

    // An instance of the template under the manager, placed by the manager rather than where the template stood.
    private Actor3DName? NewPlate()
    {
        if (nameTemplate is null || nameTemplate.IsDestroyed)
        {
            EngineLog.Error("HUDManager: no name plate template is set; the plate shows nothing.");
            return null;
        }
        var instance = ObjectCopier.Copy(nameTemplate, Transform);
        // The template itself is usually kept hidden; its plates show.
        instance.SetActive(true);
        var plate = instance.GetComponentInChildren<Actor3DName>(includeInactive: true);
        if (plate is not null)
        {
            plate.Manager = this;
        }
        return plate;
    }
}
