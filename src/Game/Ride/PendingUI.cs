// Temporary stand-in for platform types being built on another branch; it goes away when that branch is merged.
#pragma warning disable CA1050, IDE0161
namespace ThrottleTown.Platform.UI
{
    using ThrottleTown.Platform.Core;
    using ThrottleTown.Platform.Rendering;

    public enum TextAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

    public sealed class Canvas : Component
    {
        public int SortOrder;
        public Vector2 ReferenceResolution = new(1280f, 720f);
        public float MatchWidthOrHeight = 0.5f;
    }

    public sealed class RectLayout : Component
    {
        public Vector2 AnchorMin = new(0.5f, 0.5f);
        public Vector2 AnchorMax = new(0.5f, 0.5f);
        public Vector2 Pivot = new(0.5f, 0.5f);
        public Vector2 AnchoredPosition;
        public Vector2 SizeDelta = new(100f, 100f);

        /// <summary>
        /// Returns this layout, so a call can follow directly on AddComponent. All five values are
        /// replaced together; to change one, write its field.
        /// </summary>
        public RectLayout Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
        {
            AnchorMin = anchorMin;
            AnchorMax = anchorMax;
            Pivot = pivot;
            AnchoredPosition = anchoredPosition;
            SizeDelta = sizeDelta;
            return this;
        }

        /// <summary>
        /// The factor 2 takes the margin off both sides: a margin of 8 gives a SizeDelta of -16, so
        /// a parent 400 wide leaves 384. A negative margin makes the rectangle larger than its
        /// parent.
        /// </summary>
        public RectLayout Stretch(float margin = 0f) =>
            Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-2f * margin));

        /// <summary>
        /// Using the anchor as the pivot too means position is measured from that point of the
        /// parent to the same point of the widget, so (0.5, 0.5) with a zero position centres it.
        /// </summary>
        public RectLayout Place(Vector2 anchor, Vector2 position, Vector2 size) => Set(anchor, anchor, anchor, position, size);
    }

    public abstract class Widget : Component
    {
        public bool RaycastTarget;
        /// <summary>
        /// Creates the layout on first use, so even a read may add a component; the lookup is
        /// repeated on each read.
        /// </summary>
        public RectLayout Layout => SceneObject.GetComponent<RectLayout>() ?? SceneObject.AddComponent<RectLayout>();
    }

    public sealed class Image : Widget
    {
        public Color Color = Color.White;
        public float CornerRadius;
    }

    public abstract class Selectable : Widget
    {
        public Image? TargetGraphic;
        public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.55f);
        public bool Interactable { get; set; } = true;
        public bool IsPressed => false;
    }

    public sealed class Button : Selectable
    {
        public event Action? OnClick;
        public event Action? OnPress;
        public event Action? OnRelease;
        /// <summary>
        /// Code may call this directly, and the same two checks still apply, so a disabled button's
        /// handlers do not run.
        /// </summary>
        public void Click() { if (Interactable && IsActiveAndEnabled) OnClick?.Invoke(); }
        internal void RaisePress() => OnPress?.Invoke();
        internal void RaiseRelease() => OnRelease?.Invoke();
    }

    public sealed class Text : Widget
    {
        public string Content = "";
        public float FontSize = 24f;
        public Color Color = Color.White;
        public TextAlignment Alignment = TextAlignment.MiddleCenter;
        public bool Bold;
        public Color ShadowColor = Color.Clear;
    }

    public sealed class Slider : Selectable
    {
        float minValue, maxValue = 1f, value;
        public Color BackgroundColor = new(0f, 0f, 0f, 0.45f);
        public Color FillColor = new(0.2f, 0.78f, 0.35f);
        public bool ShowHandle = true;
        public float MinValue { get => minValue; set { minValue = value; Value = this.value; } }
        /// <summary>
        /// Lowering the maximum also lowers the value: with 0.8 stored, a new maximum of 0.5 leaves
        /// 0.5, and raising it again does not bring 0.8 back. The maximum must not go below
        /// MinValue, or Math.Clamp throws.
        /// </summary>
        public float MaxValue { get => maxValue; set { maxValue = value; Value = this.value; } }
        public float Value { get => value; set => this.value = Math.Clamp(value, minValue, maxValue); }
    }
}
