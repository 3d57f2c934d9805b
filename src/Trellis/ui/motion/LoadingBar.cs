using Trellis.Engine;
using Trellis.Engine.UI;

namespace Vaq.UI;

/// <summary>A progress bar over a filled image or a slider: shows a value at once or glides to it, wraps past 1 for
/// bars that fill several times, moves a marker with the fill and reports every shown value and a glide's end.</summary>
public sealed class LoadingBar : Behaviour
{
    public const string NoImageOrSlider = "imgage and slider is null";

    /// <summary>Glide duration in seconds.</summary>
    public float time = 1.0f;

    /// <summary>Show every value modulo 1 (a full bar shows empty).</summary>
    public bool autoOneToZero;

    /// <summary>A marker moved along with the fill.</summary>
    public RectTransform? updateRt;

    public bool isHorizontal = true;

    public Ease easeType = Ease.Linear;

    public ValueChangeEvent valueChangeEvent = new();

    public ActionFinishEvent finishEvent = new();

    private Image? image;
    private Slider? slider;
    private UiType m_uitype;
    private float m_value;
    private float m_value_target;
    private float m_speed;
    private bool m_dirty;
    private bool m_init;

    protected override void Start() => Init();

    /// <summary>Shows <paramref name="value"/> at once (<paramref name="BanAction"/> true) or glides to it.</summary>
    public void SetValue(float value, bool BanAction)
    {
        if (!Init()) return;
        Tweens.Kill(SceneObject);
        m_dirty = false;
        if (BanAction)
        {
            if (value > 1) value -= MathF.Truncate(value);
            Show(value);
            return;
        }
        m_dirty = true;
        m_value_target = value;
        m_speed = (value - m_value) / time;
        Tweens.To(m_value, value, time, Step).SetEase(easeType).SetTarget(SceneObject);
    }

    /// <summary>The displayed value.</summary>
    public float getValue() => m_value;

    private bool Init()
    {
        if (m_init) return true;
        slider = GetComponent<Slider>();
        image = slider == null ? GetComponent<Image>() : null;
        m_uitype = slider == null ? UiType.IMAGE : UiType.SLIDER;
        if (slider == null && image == null)
        {
            Log.Error($"{NoImageOrSlider} ('{SceneObject.Name}')");
            return false;
        }
        m_value = m_uitype == UiType.SLIDER ? slider!.Value : image!.FillAmount;
        m_init = true;
        return true;
    }

    private void Step(float v)
    {
        if (!m_dirty) return;
        // A glide that lands is over: later updates of an overshooting ease are ignored.
        if ((m_speed > 0 && v >= m_value_target) || (m_speed < 0 && v <= m_value_target))
        {
            v = m_value_target;
            m_dirty = false;
        }
        if (v > 1) v -= MathF.Truncate(v);
        else if (v < 0) v += 1 - MathF.Truncate(v);
        Show(v);
        if (!m_dirty) finishEvent.Invoke();
    }

    private void Show(float p)
    {
        if (autoOneToZero) p %= 1;
        m_value = p;
        if (m_uitype == UiType.SLIDER) slider!.Value = p;
        else image!.FillAmount = p;
        valueChangeEvent.Invoke(p);
        if (updateRt == null) return;
        // A slider bar has no image; its own rectangle gives the length of the fill.
        var size = ((image?.RectTransform) ?? (Transform as RectTransform))?.Rect.Size ?? System.Numerics.Vector2.Zero;
        var at = updateRt.AnchoredPosition;
        updateRt.AnchoredPosition = isHorizontal ? new(p * size.X, at.Y) : new(at.X, -p * size.Y);
    }
}
