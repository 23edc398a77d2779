/*
 * Turns a pointer position into a number and paints that number as a bar. Code that sets the
 * value, a bound or the whole-number flag, and every drag, ends in Set, which limits the number,
 * stores it and decides whether to raise the event. A drag gets there through NormalizedValue, the
 * same fraction Paint reads to size the fill, so both must treat Direction alike.
 */
using System.Numerics;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Platform.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, shown as a filled track (and a handle when interactive). The value is
/// clipped to the range; <see cref="OnValueChanged"/> fires once per real change, from code or a drag.
/// </summary>
public sealed class Slider : Selectable
{
    [Copied] float minValue, maxValue = 1f, value;
    [Copied] bool wholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public Color BackgroundColor = new(0f, 0f, 0f, 0.45f);
    public Color FillColor = new(0.2f, 0.78f, 0.35f);
    public Color HandleColor = Color.White;
    /// <summary>Draws a round handle at the end of the fill; without it the slider is a read-out bar, never tinted by state.</summary>
    public bool ShowHandle = true;

    public event Action<float>? OnValueChanged;

    public float MinValue
    {
        get => minValue;
        // The bound is stored first because Set reads it: with value 2, raising the minimum to 5
        // moves the value to 5 and raises the event.
        set { minValue = value; Set(this.value, notify: true); }
    }

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; Set(this.value, notify: true); }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { wholeNumbers = value; Set(this.value, notify: true); }
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        // Equal bounds would divide by zero. Reversed bounds still work: from 10 to 0, value 7.5
        // gives -2.5 / -10 = 0.25.
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are sorted here.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        // NaN passes through Clamp and equals nothing, itself included, so it would get past the
        // equality test below on each call.
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        // Stored before the event, so handlers that read Value see the new number.
        value = v;
        if (notify) UiEvents.Raise(this, OnValueChanged, v);
    }

    internal override void PointerDown(PointerEventData e) => DragTo(e.Position);
    internal override void PointerDrag(PointerEventData e) => DragTo(e.Position);

    void DragTo(Vector2 screen)
    {
        // Working in local units keeps drags right on a rotated or scaled slider.
        if (!Interactable || !Layout.ScreenToLocal(screen, out Vector2 local)) return;
        Rect r = Layout.LocalRect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        // With width 300 and a centred pivot, r.X is -150, so local x -75 gives 0.25. Points
        // beyond the track clamp to its ends.
        Vector2 t = Vector2.Clamp(new((local.X - r.X) / r.Width, (local.Y - r.Y) / r.Height), Vector2.Zero, Vector2.One);
        // Local y grows downwards, so BottomToTop inverts it.
        NormalizedValue = Direction switch
        {
            SliderDirection.LeftToRight => t.X,
            SliderDirection.RightToLeft => 1f - t.X,
            SliderDirection.BottomToTop => 1f - t.Y,
            _ => t.Y,
        };
    }

    internal override void Paint(IUiPainter painter, in ScreenPlacement placement)
    {
        Rect r = placement.Rect;
        Color tint = ShowHandle ? StateColor : Color.White;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float thickness = horizontal ? r.Height : r.Width;
        float radius = thickness * 0.5f;
        painter.FillRect(r, BackgroundColor * tint, radius);
        float f = NormalizedValue;
        Rect fill = Direction switch
        {
            SliderDirection.LeftToRight => r with { Width = r.Width * f },
            SliderDirection.RightToLeft => new Rect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height),
            SliderDirection.BottomToTop => new Rect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f),
            _ => r with { Height = r.Height * f },
        };
        // The radius is capped at half the fill's shorter side, so a nearly empty bar keeps valid
        // corners.
        if (f > 0f) painter.FillRect(fill, FillColor * tint, MathF.Min(radius, MathF.Min(fill.Width, fill.Height) * 0.5f));
        if (!ShowHandle || !Interactable) return;
        // A track 16 thick gets a handle 25.6 across, overhanging 4.8 on each side.
        float d = thickness * 1.6f;
        Vector2 end = Direction switch
        {
            SliderDirection.LeftToRight => new Vector2(fill.XMax, r.Center.Y),
            SliderDirection.RightToLeft => new Vector2(fill.X, r.Center.Y),
            SliderDirection.BottomToTop => new Vector2(r.Center.X, fill.Y),
            _ => new Vector2(r.Center.X, fill.YMax),
        };
        painter.FillRect(new Rect(end.X - d * 0.5f, end.Y - d * 0.5f, d, d), HandleColor * tint, d * 0.5f);
    }
}
