using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of the controls a finger works: an interactable switch (combined with the canvas groups
/// above), a tint of the target graphic when it is not interactable, and a small press punch.
/// </summary>
public abstract class Selectable : Behaviour
{
    private float _pressAmount;
    private Vector3 _restScale = Vector3.One;
    private bool _scaledByPress;
    private Color? _tintedFrom;

    public bool Interactable { get; set; } = true;
    /// <summary>The graphic tinted when disabled (the image on the same object when none is set).</summary>
    public Graphic? TargetGraphic { get; set; }
    public Color DisabledTint { get; set; } = new(0.62f, 0.62f, 0.62f, 0.75f);
    /// <summary>Scale reached while pressed (1: no punch).</summary>
    public float PressedScale { get; set; } = 0.93f;

    public bool IsPressed { get; private set; }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Interactable itself and not switched off by any canvas group above it.</summary>
    public bool IsInteractable() => Interactable && UiSystem.GroupsAllowInteraction(GameObject);

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    internal void SetPressed(bool pressed)
    {
        if (IsPressed == pressed) return;
        IsPressed = pressed;
        if (pressed && !_scaledByPress) _restScale = Transform.LocalScale;
    }

    protected override void OnDisable()
    {
        IsPressed = false;
        if (_scaledByPress) Transform.LocalScale = _restScale;
        _scaledByPress = false;
        _pressAmount = 0f;
    }

    protected override void LateUpdate()
    {
        var target = IsPressed && IsInteractable() ? 1f : 0f;
        if (PressedScale != 1f && (_pressAmount != target || _scaledByPress))
        {
            _pressAmount = Mathf.MoveTowards(_pressAmount, target, Time.UnscaledDeltaTime / 0.08f);
            if (_pressAmount > 0f)
            {
                if (!_scaledByPress) _restScale = Transform.LocalScale;
                Transform.LocalScale = _restScale * Mathf.LerpUnclamped(1f, PressedScale, _pressAmount);
                _scaledByPress = true;
            }
            else if (_scaledByPress)
            {
                Transform.LocalScale = _restScale;
                _scaledByPress = false;
            }
        }

        // Greyed look while not usable.
        if (TargetGraphic != null)
        {
            var usable = IsInteractable();
            if (!usable && _tintedFrom == null)
            {
                _tintedFrom = TargetGraphic.Color;
                TargetGraphic.Color = TargetGraphic.Color * DisabledTint;
            }
            else if (usable && _tintedFrom is { } original)
            {
                TargetGraphic.Color = original;
                _tintedFrom = null;
            }
        }
    }
}

/// <summary>A control that runs its click listeners when a finger presses and releases on it.</summary>
public class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerDown(PointerEventData e) { }
    public virtual void OnPointerUp(PointerEventData e) { }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>A button with an on and an off look: one of two child objects is shown.</summary>
public sealed class Toggle : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _isOn;

    public GameObject? OnObject { get; set; }
    public GameObject? OffObject { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) { ShowState(); return; }
            _isOn = value;
            ShowState();
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowState();
    }

    protected override void Awake()
    {
        base.Awake();
        ShowState();
    }

    private void ShowState()
    {
        OnObject?.SetActive(_isOn);
        OffObject?.SetActive(!_isOn);
    }

    public void OnPointerDown(PointerEventData e) { }
    public void OnPointerUp(PointerEventData e) { }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle (and an optional handle) and
/// set by pressing or dragging along it. A slider that is not interactable is a display-only bar.
/// Value-changed runs on every change, from a finger or from code.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IPointerUpHandler, IImmediateDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public Slider() => PressedScale = 1f;

    /// <summary>Stretched from the start of the bar to the value (its anchors are driven).</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Placed at the value along the bar (its anchors are driven).</summary>
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _min;
        set { _min = value; Set(_value, true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => Value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = _min;
        v = Math.Clamp(v, Math.Min(_min, _max), Math.Max(_min, _max));
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify)
    {
        var v = Clamp(value);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) SetAxis(ref min, axis, 1f - n); else SetAxis(ref max, axis, n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    /// <summary>The rectangle along which a finger sets the value: the fill's parent, else the slider.</summary>
    private RectTransform DragArea => FillRect?.ParentRect ?? HandleRect?.ParentRect ?? RectTransform;

    private void SetFromPointer(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var area = DragArea;
        if (!area.ScreenPointToLocalPoint(e.Position, out var local, e.Camera)) return;
        var r = area.Rect;
        var t = Vertical ? (r.height > 0 ? (local.Y - r.yMin) / r.height : 0f) : (r.width > 0 ? (local.X - r.xMin) / r.width : 0f);
        t = Mathf.Clamp01(t);
        if (Reversed) t = 1f - t;
        NormalizedValue = t;
    }

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e);
    public void OnPointerUp(PointerEventData e) { }
    public void OnDrag(PointerEventData e) => SetFromPointer(e);
}
