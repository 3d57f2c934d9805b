using NLua;
using Trellis.Engine.UI;

namespace Vaq.UI;

/// <summary>A text input field that tells the scripts once per edit that editing began, and when the on-screen
/// keyboard reports done.</summary>
public sealed class InputFieldEx : InputField
{
    /// <summary>An event whose listeners take no argument.</summary>
    public sealed class PressEvent : UIEvent;

    public PressEvent BeginEdit = new();

    private LuaFunction? LuaDone;

    private bool IsEdit;

    // The on-screen keyboard is shared; this field only answers for the one it opened, and once per done.
    private bool _keyboardOpen;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsEdit) return;
        IsEdit = true;
        BeginEdit.Invoke();
    }

    protected override void Start()
    {
        base.Start();
        OnEndEdit.AddListener(EndEdit);
    }

    protected override void Update()
    {
        base.Update();
        if (!TouchKeyboard.IsSupported) return;
        if (IsFocused && TouchKeyboard.Status == TouchKeyboard.KeyboardStatus.Visible) _keyboardOpen = true;
        if (!_keyboardOpen || TouchKeyboard.Status is TouchKeyboard.KeyboardStatus.Visible) return;
        _keyboardOpen = false;
        if (TouchKeyboard.Status == TouchKeyboard.KeyboardStatus.Done && LuaDone is { } done)
            CallbackGuard.Run(this, nameof(LuaDone), () => done.Call());
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        LuaDone?.Dispose();
        LuaDone = null;
    }

    /// <summary>Stores the script function called when the on-screen keyboard reports done (an earlier one is
    /// replaced without being released).</summary>
    public void AddDoneEvent(LuaFunction done) => LuaDone = done;

    /// <summary>Sets the field's text to the system clipboard's text.</summary>
    public void CopyClipboardToText() => text = Trellis.Engine.App.Clipboard;

    /// <summary>Called when editing ends; the text is not used.</summary>
    public void EndEdit(string str) => IsEdit = false;
}
