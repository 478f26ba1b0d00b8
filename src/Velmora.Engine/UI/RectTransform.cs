using System.Numerics;

namespace Velmora.Engine;

/// <summary>An edge of the parent's rectangle.</summary>
public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>
/// The layout of a UI element, beside the object's <see cref="Engine.Transform"/>: the transform keeps
/// the tree, the rotation, the scale and the depth (Z); this component owns the X and Y placement.
/// Its rectangle follows the parent's rectangle through the anchors (fractions of the parent, 0 at the
/// lower left), the pivot (a fraction of its own size), the size delta (size beyond the anchored span)
/// and the anchored position (pivot offset from the anchor point). Everything is worked out from the
/// current values when asked for, so a parent's resize moves its children at once. The object at the
/// top of a canvas has its rectangle set by the canvas (the screen in canvas units).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The parent's rect transform, when the parent has one.</summary>
    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>The canvas whose top object this is; null for every other element.</summary>
    private Canvas? DrivingCanvas => SceneObject.GetComponent<Canvas>() is { IsRootCanvas: true } canvas ? canvas : null;

    private Rect ParentLocalRect => ParentRect?.Rect ?? new Rect(0, 0, 0, 0);

    /// <summary>Width and height.</summary>
    public Vector2 Size
    {
        get
        {
            if (DrivingCanvas is { } canvas)
            {
                return canvas.RootSize;
            }
            return (AnchorMax - AnchorMin) * ParentLocalRect.Size + SizeDelta;
        }
    }

    /// <summary>Sets the size the anchors do not already give, so that <see cref="Size"/> becomes <paramref name="size"/>.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - (AnchorMax - AnchorMin) * ParentLocalRect.Size;

    /// <summary>
    /// Pins one axis to an edge of the parent: both anchors of that axis move to the edge, the size
    /// along it becomes <paramref name="size"/>, and the near side lies <paramref name="inset"/> in from the edge.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        bool horizontal = edge is RectEdge.Left or RectEdge.Right;
        bool far = edge is RectEdge.Right or RectEdge.Top;
        float anchor = far ? 1 : 0;
        float pivot = horizontal ? Pivot.X : Pivot.Y;
        float position = far ? -inset - size * (1 - pivot) : inset + size * pivot;
        if (horizontal)
        {
            AnchorMin = AnchorMin with { X = anchor };
            AnchorMax = AnchorMax with { X = anchor };
            SizeDelta = SizeDelta with { X = size };
            AnchoredPosition = AnchoredPosition with { X = position };
        }
        else
        {
            AnchorMin = AnchorMin with { Y = anchor };
            AnchorMax = AnchorMax with { Y = anchor };
            SizeDelta = SizeDelta with { Y = size };
            AnchoredPosition = AnchoredPosition with { Y = position };
        }
    }

    /// <summary>The rectangle in its own space, the pivot at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Where the pivot lies in the parent's space (the parent's pivot at the origin).</summary>
    public Vector2 PivotInParent
    {
        get
        {
            var parent = ParentLocalRect;
            var anchor = Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
            return parent.Min + anchor * parent.Size + AnchoredPosition;
        }
    }

    /// <summary>
    /// Position in the parent's space: X and Y from the layout, Z from the transform. Setting it
    /// moves the anchored position by the same amount.
    /// </summary>
    public Vector3 LocalPosition
    {
        get
        {
            var pivot = PivotInParent;
            return new Vector3(pivot.X, pivot.Y, Transform.LocalPosition.Z);
        }
        set
        {
            var pivot = PivotInParent;
            AnchoredPosition += new Vector2(value.X - pivot.X, value.Y - pivot.Y);
            Transform.LocalPosition = value;
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var change = value - OffsetMin;
            SizeDelta -= change;
            AnchoredPosition += change * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var change = value - OffsetMax;
            SizeDelta += change;
            AnchoredPosition += change * Pivot;
        }
    }

    /// <summary>Own space to world space. For screen canvases world space is screen pixels.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (DrivingCanvas is { } canvas)
            {
                return canvas.RootMatrix;
            }
            var pivot = PivotInParent;
            var local = Matrix4x4.CreateScale(Transform.LocalScale)
                * Matrix4x4.CreateFromQuaternion(Transform.LocalRotation)
                * Matrix4x4.CreateTranslation(pivot.X, pivot.Y, Transform.LocalPosition.Z);
            var parent = Transform.Parent;
            if (parent is null)
            {
                return local;
            }
            return local * (parent.SceneObject.GetComponent<RectTransform>()?.LocalToWorld ?? parent.LocalToWorld);
        }
    }

    /// <summary>The four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public Vector3[] WorldCorners()
    {
        var r = Rect;
        var m = LocalToWorld;
        return
        [
            Vector3.Transform(new Vector3(r.X, r.Y, 0), m),
            Vector3.Transform(new Vector3(r.X, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m),
        ];
    }

    /// <summary>
    /// The point of this element's plane under a screen pixel, in its own space; false when the
    /// plane is seen edge-on. Screen canvases lie in screen pixels, so the view is straight down Z.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, out Vector2 local)
    {
        local = default;
        if (!Matrix4x4.Invert(LocalToWorld, out var toLocal))
        {
            return false;
        }
        // The ray (screen.X, screen.Y, z) for every z, in local space: origin + t * direction.
        var origin = Vector3.Transform(new Vector3(screen, 0), toLocal);
        var direction = Vector3.TransformNormal(Vector3.UnitZ, toLocal);
        if (MathF.Abs(direction.Z) < 1e-6f)
        {
            return false;
        }
        var hit = origin - direction * (origin.Z / direction.Z);
        local = new Vector2(hit.X, hit.Y);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenPointToLocalPoint(screen, out var local) && Rect.Contains(local);

    /// <summary>
    /// Writes the layout's X and Y into the transform, so code reading the transform's local position
    /// sees the laid-out place. The top of a canvas is placed by the canvas and left alone.
    /// </summary>
    internal void SyncTransform()
    {
        if (DrivingCanvas is not null)
        {
            return;
        }
        var position = PivotInParent;
        var current = Transform.LocalPosition;
        if (current.X != position.X || current.Y != position.Y)
        {
            Transform.LocalPosition = new Vector3(position.X, position.Y, current.Z);
        }
    }
}
