using Velmora.Engine;

/// <summary>The component on the hidden object that hosts <see cref="FrameRoutines"/>; it has no behaviour of its own.</summary>
public sealed class CoreFrameRoutines : Component;
