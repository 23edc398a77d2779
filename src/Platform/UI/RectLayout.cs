using System.Numerics;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.UI;

/// <summary>
/// The rectangle of a UI object, laid out against its parent's rectangle (the canvas for top-level objects), in
/// canvas units with y pointing down. Anchors are fractions of the parent's rectangle ((0, 0) its top left,
/// (1, 1) its bottom right); where they differ the rectangle stretches with the parent. The pivot is the point
/// of the rectangle (same fractions) that sits at the anchored position and about which the object's transform
/// scale and z rotation act (a positive z angle turns the rectangle anticlockwise on screen). The transform's
/// position is not used by UI objects.
/// </summary>
public sealed class RectLayout : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>The pivot's offset from the anchor point (anchors blended by the pivot).</summary>
    public Vector2 AnchoredPosition;
    /// <summary>Size added to the span between the anchors: the full size when both anchors coincide.</summary>
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>The rectangle around the pivot in this object's own units (x, y from the pivot, y down).</summary>
    public Rect LocalRect { get; private set; }

    /// <summary>Maps points of <see cref="LocalRect"/> to window pixels (as of the last layout).</summary>
    public Matrix3x2 LocalToScreen { get; private set; } = Matrix3x2.Identity;

    /// <summary>The axis-aligned bounds of the rectangle in window pixels (as of the last layout).</summary>
    public Rect ScreenRect { get; private set; }

    /// <summary>Sets anchors, pivot, position and size in one call (a fixed-size rectangle when the anchors match).</summary>
    public RectLayout Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Stretches over the parent, inset by a margin on every side.</summary>
    public RectLayout Stretch(float margin = 0f) =>
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-2f * margin));

    /// <summary>A fixed-size rectangle whose pivot sits at an anchor point of the parent, offset by a position.</summary>
    public RectLayout Place(Vector2 anchor, Vector2 position, Vector2 size) => Set(anchor, anchor, anchor, position, size);

    /// <summary>
    /// Converts a window pixel to this rectangle's own units (relative to the pivot, y down); false when the
    /// transform cannot be inverted (a zero scale).
    /// </summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out Matrix3x2 inverse))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inverse);
        return true;
    }

    /// <summary>True when the window pixel falls inside the (possibly rotated) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out Vector2 local) && LocalRect.Contains(local);

    /// <summary>Lays this rectangle out inside a parent rectangle given in the parent's own units.</summary>
    internal void Layout(Rect parentRect, Matrix3x2 parentToScreen)
    {
        Vector2 min = parentRect.PointAt(AnchorMin), max = parentRect.PointAt(AnchorMax);
        Vector2 size = max - min + SizeDelta;
        Vector2 pivotInParent = Vector2.Lerp(min, max, Pivot) + AnchoredPosition;
        LocalRect = new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);

        Vector3 scale = Transform.LocalScale;
        float zDegrees = Transform.LocalRotation.EulerAngles().Z;
        Matrix3x2 local = Matrix3x2.CreateScale(scale.X, scale.Y);
        if (zDegrees != 0f) local *= Matrix3x2.CreateRotation(-zDegrees * (MathF.PI / 180f));
        local *= Matrix3x2.CreateTranslation(pivotInParent);
        SetScreenTransform(local * parentToScreen);
    }

    /// <summary>Makes this the root rectangle of a canvas: the given rectangle at the given scale.</summary>
    internal void LayoutAsRoot(Rect rect, float scale)
    {
        LocalRect = rect;
        SetScreenTransform(Matrix3x2.CreateScale(scale));
    }

    void SetScreenTransform(Matrix3x2 m)
    {
        LocalToScreen = m;
        Rect r = LocalRect;
        Vector2 a = Vector2.Transform(new Vector2(r.X, r.Y), m), b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        Vector2 c = Vector2.Transform(new Vector2(r.X, r.YMax), m), d = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        ScreenRect = Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>Screen placement for drawing: the unrotated pixel rectangle, the on-screen rotation and the vertical scale.</summary>
    internal ScreenPlacement Placement
    {
        get
        {
            Matrix3x2 m = LocalToScreen;
            float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            float radians = MathF.Atan2(m.M12, m.M11);
            Vector2 pivot = m.Translation;
            Rect r = LocalRect;
            var rect = new Rect(pivot.X + r.X * sx, pivot.Y + r.Y * sy, r.Width * sx, r.Height * sy);
            return new ScreenPlacement(rect, radians, pivot, sy);
        }
    }
}

/// <summary>Where a widget lands on screen: its rectangle before rotation, the rotation about the pivot, the scale of its units.</summary>
internal readonly record struct ScreenPlacement(Rect Rect, float Radians, Vector2 Pivot, float Scale)
{
    public bool Rotated => MathF.Abs(Radians) > 1e-5f;
}
