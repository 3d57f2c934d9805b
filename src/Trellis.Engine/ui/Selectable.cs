namespace Trellis.Engine.UI;

/// <summary>Base of the controls: an interactable flag, and a target graphic tinted for hover, press and disabled.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _hover;
    private bool _pressed;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the control's state (often its background image).</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color DisabledColor { get; set; } = new(0.75f, 0.75f, 0.75f, 0.5f);

    [NotCloned] public bool IsPressed => _pressed;

    /// <summary>Interactable itself, and not switched off by an alpha group above it.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && AlphaGroup.AllowsInteraction(SceneObject);

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        BaseColor = TargetGraphic?.Color ?? Color.White;
    }

    /// <summary>The target graphic's own colour, which the state tint multiplies.</summary>
    [NotCloned] public Color BaseColor { get; set; } = Color.White;

    protected override void LateUpdate() => ApplyTint();

    protected void ApplyTint()
    {
        if (TargetGraphic == null) return;
        var tint = !IsInteractable() ? DisabledColor : _pressed ? PressedColor : _hover ? HighlightedColor : NormalColor;
        TargetGraphic.Color = BaseColor * tint;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) _pressed = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => _pressed = false;

    public virtual void OnPointerEnter(PointerEventData eventData) => _hover = true;

    public virtual void OnPointerExit(PointerEventData eventData) => _hover = false;
}
