using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// One finger on the screen in the current frame: its id (kept while it stays down), its position in
/// screen pixels from the lower-left corner, how far it moved since the last frame, and its phase.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
