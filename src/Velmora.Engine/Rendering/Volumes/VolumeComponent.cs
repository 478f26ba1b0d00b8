using System.Reflection;

namespace Velmora.Engine;

/// <summary>
/// A group of volume settings of one kind. Its parameters are its public fields of a
/// <see cref="VolumeParameter"/> type; a derived class only declares them with their defaults.
/// </summary>
public abstract class VolumeComponent
{
    private static readonly Dictionary<Type, FieldInfo[]> _fields = [];

    public bool active { get; set; } = true;

    public IEnumerable<VolumeParameter> Parameters => Fields(GetType()).Select(f => (VolumeParameter)f.GetValue(this)!);

    public virtual bool IsActive() => active;

    /// <summary>Whether its effect can be drawn tile by tile.</summary>
    public virtual bool IsTileCompatible() => true;

    /// <summary>A copy with the same values and override states.</summary>
    public VolumeComponent Clone()
    {
        var copy = (VolumeComponent)Activator.CreateInstance(GetType())!;
        copy.active = active;
        copy.CopyParameters(this);
        return copy;
    }

    internal void CopyParameters(VolumeComponent from)
    {
        foreach (var field in Fields(GetType()))
        {
            ((VolumeParameter)field.GetValue(this)!).CopyFrom((VolumeParameter)field.GetValue(from)!);
        }
    }

    /// <summary>Blends in the overridden parameters of <paramref name="from"/>.</summary>
    internal void Override(VolumeComponent from, float weight)
    {
        foreach (var field in Fields(GetType()))
        {
            var theirs = (VolumeParameter)field.GetValue(from)!;
            if (theirs.overrideState)
            {
                ((VolumeParameter)field.GetValue(this)!).Interpolate(theirs, weight);
            }
        }
    }

    private static FieldInfo[] Fields(Type type)
    {
        lock (_fields)
        {
            if (!_fields.TryGetValue(type, out var fields))
            {
                fields = [.. type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => typeof(VolumeParameter).IsAssignableFrom(f.FieldType))];
                _fields[type] = fields;
            }
            return fields;
        }
    }
}
