namespace Framework.UA;

/// <summary>Called by a tween player when nothing is left playing.</summary>
public delegate void UAFinishCallback();
