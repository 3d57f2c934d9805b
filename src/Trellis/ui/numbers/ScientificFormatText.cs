using System.Globalization;
using NLua;
using Trellis.Engine;
using Trellis.Engine.UI;

/// <summary>Shows an integer through a text component with "万" and "亿"; a click asks the scripts to show the full value.</summary>
public sealed class ScientificFormatText : Behaviour
{
    public const string YiUnit = "亿";
    public const string WanUnit = "万";

    /// <summary>Called without arguments when the value is clicked.</summary>
    public LuaFunction? OpenValueDes;

    public int yi = 100000000;
    public int wan = 10000;

    private string _num = "";
    private Text? _text;
    private Button? _btn;
    private bool init;

    /// <summary>Writing parses a decimal integer and shows it shortened; reading gives the raw value.</summary>
    public string text
    {
        get => _num;
        set
        {
            Init();
            _num = value ?? "";
            if (long.TryParse(_num, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var num))
                Show(ScientificFormat.Format(num, yi, wan, YiUnit, WanUnit));
            else
            {
                Log.Warning($"ScientificFormatText '{Name}': '{_num}' is not a whole decimal number; shown as it is");
                Show(_num);
            }
        }
    }

    protected override void Awake() => Init();

    private void Show(string shown)
    {
        if (_text != null) _text.text = shown;
    }

    private void Init()
    {
        if (init) return;
        init = true;
        _text = GetComponent<Text>();
        _btn = GetComponent<Button>();
        _btn?.OnClick.AddListener(OpenValuePopTip);
    }

    /// <summary>Asks the scripts to show the full value.</summary>
    public void OpenValuePopTip() => ScientificFormatFontNum.CallScripts(this, OpenValueDes);
}
