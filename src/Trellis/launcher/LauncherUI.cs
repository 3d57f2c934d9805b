using System.Collections;
using System.Globalization;
using Trellis.Engine;
using Trellis.Engine.UI;

/// <summary>The launcher screen: the step message, the bar with its counter, percentage and speed line, and one
/// modal dialog with a confirm and a cancel button.</summary>
public sealed class LauncherUI : Behaviour
{
    /// <summary>Presses the confirm button of every dialog once its click delay has passed (unattended runs).</summary>
    public static bool autoConfirm;

    /// <summary>Raised after the step message, the bar or its counter changed, so an observer sees every state the
    /// screen held, not only the one a frame ends with.</summary>
    public event Action? ProgressChanged;

    /// <summary>Raised with the text of every dialog that opens, also one that an auto-confirm answers within the
    /// same frame.</summary>
    public event Action<string>? DialogOpened;

    /// <summary>With <see cref="autoConfirm"/>: how many times in a row the same dialog may be answered before the
    /// run gives up (0: no limit). A server that keeps sending a broken file would otherwise be retried for ever
    /// by a run that nobody watches.</summary>
    public static int autoConfirmLimit;

    public Text? tipText;

    public Text? progressText;

    public Text? proText;

    public Text? speed_text;

    public Image? progressImg;

    /// <summary>The dialog's title element; the system does not write it.</summary>
    public Text? dialogTitleText;

    public Text? dialogContentText;

    public SceneObject? dialogObj;

    /// <summary>The cancel button; hidden for dialogs without a cancel action, so it cannot leave the launcher
    /// waiting on a dialog that is gone.</summary>
    public SceneObject? dialogCancelButton;

    private Action? dialogOKAction;
    private Action? dialogCancelAction;
    private float delaySecond;
    private bool isShowDialog;
    private double dialogShownAt;
    // Kept across launcher screens: a stage that starts over builds a new one.
    private static string? lastAutoAnswered;
    private static int sameAutoAnswers;

    /// <summary>The step message as shown (stages may also write <see cref="tipText"/> directly).</summary>
    public string Tip
    {
        get => tipText != null ? tipText.text : _tip;
        private set
        {
            _tip = value;
            if (tipText != null) tipText.text = value;
        }
    }

    /// <summary>The counter text, such as (3/10).</summary>
    public string ProgressLabel
    {
        get => _progress;
        private set
        {
            _progress = value;
            if (progressText != null) progressText.text = value;
        }
    }

    /// <summary>The percentage text, such as 30% or (30%).</summary>
    public string PercentLabel
    {
        get => _percent;
        private set
        {
            _percent = value;
            if (proText != null) proText.text = value;
        }
    }

    /// <summary>The size, speed and remaining-time line.</summary>
    public string SpeedLine
    {
        get => _speed;
        private set
        {
            _speed = value;
            if (speed_text != null) speed_text.text = value;
        }
    }

    /// <summary>The bar's fill amount, 0 to 1.</summary>
    public float Fill
    {
        get => _fill;
        private set
        {
            _fill = value;
            if (progressImg != null) progressImg.FillAmount = value;
        }
    }

    public string DialogContent
    {
        get => _content;
        private set
        {
            _content = value;
            if (dialogContentText != null) dialogContentText.text = value;
        }
    }

    /// <summary>Whether the dialog panel is visible.</summary>
    public bool DialogVisible { get; private set; }

    private string _tip = "", _progress = "", _percent = "", _speed = "", _content = "";
    private float _fill;

    /// <summary>True from <see cref="showDialog"/> until a button's action is about to run.</summary>
    public bool IsShowDialog => isShowDialog;

    protected override void Start()
    {
        SetDialogVisible(false);
        isShowDialog = false;
        setProgress(1, 1, 1);
    }

    protected override void Update()
    {
        if (!autoConfirm || !DialogVisible || EngineHost.Current is not { } host) return;
        if (host.Time.Now - dialogShownAt < delaySecond) return;
        var content = DialogContent.Replace("\n", " ");
        sameAutoAnswers = content == lastAutoAnswered ? sameAutoAnswers + 1 : 1;
        lastAutoAnswered = content;
        if (autoConfirmLimit > 0 && sameAutoAnswers > autoConfirmLimit)
        {
            SetDialogVisible(false);
            App.Fail($"the launcher asked \"{content}\" {autoConfirmLimit} times in a row and the answer did not help");
            return;
        }
        Log.Info("auto-confirm: " + content);
        onOKClicked();
    }

    /// <summary>Shows <paramref name="tip"/>; a new step message starts from an empty bar without counters, so the
    /// bar of the step before never shows as this one's (a full bar before any work, or a fall under one label).</summary>
    public void setTip(string? tip)
    {
        tip ??= "";
        if (tip != Tip)
        {
            ProgressLabel = "";
            PercentLabel = "";
            SetFill(0);
        }
        Tip = tip;
        ProgressChanged?.Invoke();
    }

    /// <summary>Integer form: type 1 counter and bar, type 2 a fraction in <paramref name="total"/>, type 3 counter,
    /// bar and percentage.</summary>
    public void setProgress(float total, int current, int type)
    {
        switch (type)
        {
            case 1:
                ProgressLabel = Counter(current.ToString(CultureInfo.InvariantCulture), total);
                SetFill(Fraction(current, total));
                break;
            case 2:
                PercentLabel = Percent(total);
                ProgressLabel = "";
                SetFill(total);
                break;
            case 3:
                ProgressLabel = Counter(current.ToString(CultureInfo.InvariantCulture), total);
                SetFill(Fraction(current, total));
                PercentLabel = Percent(Fraction(current, total));
                break;
        }
        ProgressChanged?.Invoke();
    }

    /// <summary>Float form: types 1 and 3 counter, bar and percentage; type 2 a fraction in <paramref name="total"/>
    /// shown in both texts.</summary>
    public void setProgress(float total, float current, int type)
    {
        switch (type)
        {
            case 1:
            case 3:
                ProgressLabel = Counter(General(current), total);
                SetFill(Fraction(current, total));
                PercentLabel = Percent(Fraction(current, total));
                break;
            case 2:
                ProgressLabel = Percent(total);
                PercentLabel = Percent(total);
                SetFill(total);
                break;
        }
        ProgressChanged?.Invoke();
    }

    public void setProgressEX(float process, string? speedinfo)
    {
        SetFill(process);
        PercentLabel = process.ToString("(0%)", CultureInfo.InvariantCulture);
        ProgressLabel = "";
        if (speedinfo != null) SpeedLine = speedinfo;
        ProgressChanged?.Invoke();
    }

    /// <summary>Opens the dialog unless one is open or waiting for its action; <paramref name="title"/> is not shown.</summary>
    public void showDialog(string? title, string content, Action? ok, Action? cancel, float clickDelay = 0)
    {
        if (isShowDialog) return;
        isShowDialog = true;
        dialogOKAction = ok;
        dialogCancelAction = cancel;
        DialogContent = content ?? "";
        delaySecond = clickDelay;
        dialogShownAt = EngineHost.Current?.Time.Now ?? 0;
        dialogCancelButton?.SetActive(cancel != null);
        SetDialogVisible(true);
        DialogOpened?.Invoke(DialogContent);
    }

    public void onOKClicked() => Press(dialogOKAction, "onOKClicked");

    public void onCancelClicked() => Press(dialogCancelAction, "onCancelClicked");

    private void Press(Action? action, string logLine)
    {
        if (!DialogVisible) return;
        SetDialogVisible(false);
        if (delaySecond <= 0)
        {
            Finish(action, logLine);
            return;
        }
        StartTask(AfterDelay(delaySecond, action, logLine));
    }

    private IEnumerator AfterDelay(float seconds, Action? action, string logLine)
    {
        yield return Wait.Seconds(seconds);
        Finish(action, logLine);
    }

    private void Finish(Action? action, string logLine)
    {
        isShowDialog = false;
        if (action == null) return;
        Log.Info(logLine);
        action();
    }

    private void SetDialogVisible(bool visible)
    {
        DialogVisible = visible;
        dialogObj?.SetActive(visible);
    }

    private void SetFill(float value) => Fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);

    // A total of 0 would divide by zero; nothing left to do reads as done.
    private static float Fraction(float current, float total) => total != 0 ? current / total : 1;

    private static string Counter(string current, float total) => "(" + current + "/" + General(total) + ")";

    private static string General(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    private static string Percent(float fraction) => fraction.ToString("0%", CultureInfo.InvariantCulture);
}
