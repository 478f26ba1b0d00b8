using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// What the host read of the input devices for the current frame: touches and named axes. The host
/// (or a test) says which fingers are down and where with <see cref="PressFinger"/>, and lifts them
/// with <see cref="LiftFinger"/> or <see cref="CancelFinger"/>; at the start of each frame the world
/// turns that into the frame's <see cref="Touches"/> with their phases. A finger pressed and lifted
/// between two frames still shows: it begins in the first frame and ends in the next.
/// </summary>
public sealed class InputState
{
    /// <summary>Horizontal mouse movement of the frame.</summary>
    public const string MouseXAxis = "Mouse X";

    /// <summary>Vertical mouse movement of the frame.</summary>
    public const string MouseYAxis = "Mouse Y";

    /// <summary>The stick's right-left axis, -1 to 1 (on the desktop, A and D or the arrow keys).</summary>
    public const string HorizontalAxis = "Horizontal";

    /// <summary>The stick's forward-back axis, -1 to 1 (on the desktop, W and S or the arrow keys).</summary>
    public const string VerticalAxis = "Vertical";

    /// <summary>1 while the jump is held (on the desktop, the space bar), else 0.</summary>
    public const string JumpAxis = "Jump";

    /// <summary>Fingers followed at once; further presses are ignored until one lifts.</summary>
    public const int MaxTouches = 10;

    private readonly Dictionary<string, float> _axes = [];
    // In the order the fingers went down; kept entries are reused, so a steady frame allocates nothing.
    private readonly List<Finger> _fingers = [];
    private readonly List<Touch> _touches = [];
    private readonly HashSet<char> _keysHeld = [];
    private readonly HashSet<char> _keysHeldBefore = [];
    private readonly HashSet<char> _keysReported = [];

    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public Vector2 Reported;
        public bool Shown;
        public bool Lifted;
        public bool Canceled;
        public bool Finished;
    }

    /// <summary>The touches of the frame, in the order their fingers went down.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    public float GetAxis(string name) => _axes.GetValueOrDefault(name);

    public void SetAxis(string name, float value) => _axes[name] = value;

    /// <summary>The letter or digit key is held down or let go (letters in either case name one key).</summary>
    public void SetKeyHeld(char key, bool held)
    {
        if (held)
        {
            _keysHeld.Add(char.ToUpperInvariant(key));
        }
        else
        {
            _keysHeld.Remove(char.ToUpperInvariant(key));
        }
    }

    /// <summary>Whether the key is held in this frame.</summary>
    public bool GetKey(char key) => _keysReported.Contains(char.ToUpperInvariant(key));

    /// <summary>Whether the key went down in this frame.</summary>
    public bool GetKeyDown(char key) => GetKey(key) && !_keysHeldBefore.Contains(char.ToUpperInvariant(key));

    /// <summary>The finger is down at <paramref name="position"/> (screen pixels); a new finger id begins a touch.</summary>
    public void PressFinger(int fingerId, Vector2 position)
    {
        var finger = Find(fingerId);
        if (finger is { Finished: true })
        {
            _fingers.Remove(finger);
            finger = null;
        }
        if (finger is null)
        {
            if (_fingers.Count(f => !f.Finished) >= MaxTouches)
            {
                return;
            }
            finger = new Finger { Id = fingerId };
            _fingers.Add(finger);
        }
        finger.Position = position;
        // Down again before its end was shown: it simply stayed down.
        finger.Lifted = false;
        finger.Canceled = false;
    }

    /// <summary>The finger left the screen; nothing for a finger that is not down.</summary>
    public void LiftFinger(int fingerId)
    {
        if (Find(fingerId) is { Finished: false } finger)
        {
            finger.Lifted = true;
        }
    }

    /// <summary>The touch of the finger was taken away by the system.</summary>
    public void CancelFinger(int fingerId)
    {
        if (Find(fingerId) is { Finished: false, Lifted: false } finger)
        {
            finger.Canceled = true;
        }
    }

    /// <summary>Works out the frame's keys and touches: ended touches go, new ones begin, the rest moved or stood still.</summary>
    internal void BeginFrame()
    {
        _keysHeldBefore.Clear();
        _keysHeldBefore.UnionWith(_keysReported);
        _keysReported.Clear();
        _keysReported.UnionWith(_keysHeld);
        _touches.Clear();
        _fingers.RemoveAll(static f => f.Finished);
        foreach (var finger in _fingers)
        {
            TouchPhase phase;
            var delta = finger.Shown ? finger.Position - finger.Reported : Vector2.Zero;
            if (!finger.Shown)
            {
                phase = TouchPhase.Began;
                finger.Shown = true;
            }
            else if (finger.Lifted || finger.Canceled)
            {
                phase = finger.Lifted ? TouchPhase.Ended : TouchPhase.Canceled;
                finger.Finished = true;
            }
            else
            {
                phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            finger.Reported = finger.Position;
            _touches.Add(new Touch(finger.Id, finger.Position, delta, phase));
        }
    }

    private Finger? Find(int fingerId)
    {
        foreach (var finger in _fingers)
        {
            if (finger.Id == fingerId)
            {
                return finger;
            }
        }
        return null;
    }
}
