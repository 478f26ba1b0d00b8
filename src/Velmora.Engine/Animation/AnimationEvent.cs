namespace Velmora.Engine;

/// <summary>An event in a clip: at <see cref="Time"/> seconds the animator calls <see cref="FunctionName"/>
/// on the components of its object, with <see cref="StringParameter"/>.</summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }

    public string FunctionName { get; set; } = "";

    public string StringParameter { get; set; } = "";
}
