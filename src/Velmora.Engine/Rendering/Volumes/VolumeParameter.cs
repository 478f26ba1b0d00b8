namespace Velmora.Engine;

/// <summary>A volume setting: a value, and whether this profile overrides the value below it.</summary>
public abstract class VolumeParameter
{
    public bool overrideState { get; set; }

    internal abstract void CopyFrom(VolumeParameter other);

    /// <summary>Moves this value toward the other's by the blend weight (0..1).</summary>
    internal abstract void Interpolate(VolumeParameter to, float weight);
}

public abstract class VolumeParameter<T> : VolumeParameter
{
    protected VolumeParameter(T value, bool overrides)
    {
        this.value = value;
        overrideState = overrides;
    }

    public T value { get; set; }

    internal override void CopyFrom(VolumeParameter other)
    {
        var from = (VolumeParameter<T>)other;
        value = from.value;
        overrideState = from.overrideState;
    }

    internal override void Interpolate(VolumeParameter to, float weight) => value = Blend(value, ((VolumeParameter<T>)to).value, weight);

    protected abstract T Blend(T from, T to, float weight);

    public override string ToString() => $"{value} (override {overrideState})";
}

/// <summary>A switch: takes the other value as soon as the weight is above zero.</summary>
public sealed class BoolParameter(bool value, bool overrideState = false) : VolumeParameter<bool>(value, overrideState)
{
    protected override bool Blend(bool from, bool to, float weight) => weight > 0 ? to : from;
}

public sealed class FloatParameter(float value, bool overrideState = false) : VolumeParameter<float>(value, overrideState)
{
    protected override float Blend(float from, float to, float weight) => from + (to - from) * weight;
}

public sealed class ColorParameter(Color value, bool overrideState = false) : VolumeParameter<Color>(value, overrideState)
{
    protected override Color Blend(Color from, Color to, float weight) => new(
        from.R + (to.R - from.R) * weight,
        from.G + (to.G - from.G) * weight,
        from.B + (to.B - from.B) * weight,
        from.A + (to.A - from.A) * weight);
}
