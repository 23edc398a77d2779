using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Platform.UI;

/// <summary>
/// An on/off switch drawn as a check box at the left of its rectangle (a label usually sits on a child), or, with
/// <see cref="DrawCheckBox"/> off, by a scene-made <see cref="OnGraphic"/> shown only while it is on (a lit tile).
/// <see cref="OnValueChanged"/> fires exactly once per real change, whether a click or code made it; setting the
/// value it already has fires nothing, and <see cref="SetIsOnWithoutNotify"/> changes it silently.
/// </summary>
public sealed class Toggle : Selectable
{
    [Copied] bool on;
    [Copied] ToggleGroup? group;
    public Color BoxColor = new(0.95f, 0.95f, 0.97f);
    public Color CheckColor = new(0.16f, 0.55f, 0.95f);
    public Color BorderColor = new(0.55f, 0.58f, 0.64f);
    public bool DrawCheckBox = true;
    [Copied] Widget? onGraphic;

    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => on;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>Shown while the toggle is on and hidden while it is off (optional).</summary>
    public Widget? OnGraphic
    {
        get => onGraphic;
        set
        {
            onGraphic = value;
            ShowOnGraphic();
        }
    }

    /// <summary>The group that keeps at most one of its toggles on (null: none).</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            if (group.Exists()) group!.Remove(this);
            group = value;
            if (group.Exists() && IsActiveAndEnabled) group!.Add(this);
        }
    }

    void Set(bool value, bool notify)
    {
        if (on == value) return;
        on = value;
        ShowOnGraphic();
        if (value && group.Exists()) group!.TurnOthersOff(this, notify);
        if (notify) UiEvents.Raise(this, OnValueChanged, value);
    }

    protected internal override void OnEnable()
    {
        if (group.Exists()) group!.Add(this);
        ShowOnGraphic();
    }

    void ShowOnGraphic()
    {
        if (onGraphic.Exists()) onGraphic!.Enabled = on;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (group.Exists()) group!.Remove(this);
    }

    internal override void PointerUp(PointerEventData e, bool releasedOver)
    {
        if (releasedOver) Flip();
    }

    internal override void Submit()
    {
        if (Interactable && IsActiveAndEnabled) Flip();
    }

    /// <summary>What a click does: switches the value, except the only one on in a group that keeps one on.</summary>
    void Flip()
    {
        if (on && group.Exists() && !group!.AllowSwitchOff) return;
        IsOn = !on;
    }

    internal override void Paint(IUiPainter painter, in ScreenPlacement placement)
    {
        if (!DrawCheckBox) return;
        Rect r = placement.Rect;
        float side = MathF.Min(r.Width, r.Height);
        var box = new Rect(r.X, r.Y + (r.Height - side) * 0.5f, side, side);
        Color tint = StateColor;
        float radius = side * 0.22f, border = MathF.Max(1f, side * 0.07f);
        painter.FillRect(box, BorderColor * tint, radius);
        painter.FillRect(Inset(box, border), BoxColor * tint, radius - border);
        if (on) painter.FillRect(Inset(box, side * 0.22f), CheckColor * tint, radius * 0.6f);
    }

    static Rect Inset(Rect r, float by) => new(r.X + by, r.Y + by, MathF.Max(0f, r.Width - 2f * by), MathF.Max(0f, r.Height - 2f * by));
}

/// <summary>Keeps at most one of its toggles on: turning one on turns the others off (each firing its own change).</summary>
public sealed class ToggleGroup : Component
{
    /// <summary>Whether a click may turn the only toggle that is on off.</summary>
    public bool AllowSwitchOff;

    readonly List<Toggle> members = new();

    internal void Add(Toggle t)
    {
        if (!members.Contains(t)) members.Add(t);
    }

    internal void Remove(Toggle t) => members.Remove(t);

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        for (int i = 0; i < members.Count; i++)
        {
            Toggle t = members[i];
            if (t == on || !t.IsOn) continue;
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    /// <summary>The first toggle of the group that is on, or null.</summary>
    public Toggle? ActiveToggle()
    {
        foreach (Toggle t in members)
            if (t.IsOn) return t;
        return null;
    }
}
