using System.Globalization;
using NLua;
using Trellis.Engine;
using Trellis.Engine.UI;
using Vaq.UI;

/// <summary>Shows an integer through a <see cref="FontNum"/>, shortened with the unit glyphs its art carries on "("
/// (hundred million) and ")" (ten thousand); a click asks the scripts to show the full value.</summary>
public sealed class ScientificFormatFontNum : Behaviour
{
    public const string YiUnit = "(";
    public const string WanUnit = ")";

    /// <summary>Called without arguments when the value is clicked.</summary>
    public LuaFunction? OpenValueDes;

    public int yi = 100000000;
    public int wan = 10000;

    private string _num = "";
    private FontNum? _fontNum;
    private Button? _btn;
    private bool init;

    protected override void Awake() => Init();

    /// <summary>Stores the raw value and shows it shortened.</summary>
    public void SetString(long num)
    {
        Init();
        _num = num.ToString(CultureInfo.InvariantCulture);
        _fontNum?.SetString(ScientificFormat.Format(num, yi, wan, YiUnit, WanUnit));
    }

    /// <summary>The raw value last set, as decimal text.</summary>
    public string GetString() => _num;

    private void Init()
    {
        if (init) return;
        init = true;
        _fontNum = GetComponent<FontNum>();
        _btn = GetComponent<Button>();
        _btn?.OnClick.AddListener(OpenValuePopTip);
    }

    /// <summary>Asks the scripts to show the full value.</summary>
    public void OpenValuePopTip() => CallScripts(this, OpenValueDes);

    internal static void CallScripts(Component owner, LuaFunction? open)
    {
        Log.Info("OpenValuePopTip");
        if (open != null) CallbackGuard.Run(owner, nameof(OpenValueDes), () => open.Call());
    }
}
