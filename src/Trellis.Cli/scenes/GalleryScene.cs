using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;
using Color = Trellis.Engine.Color;

namespace Trellis.Cli;

/// <summary>Every UI widget on one screen, to click, drag, scroll and type in: texts in Chinese and English with
/// markup, a button, toggles in a group, a slider driving a filled bar, an input field and a long scrolling list.</summary>
public sealed class GalleryScene : IAppScene
{
    public const string SceneName = "gallery";

    private static readonly Color Panel = Color.FromBytes(0x26, 0x32, 0x40);
    private static readonly Color Accent = Color.FromBytes(0x4C, 0xAF, 0x50);
    private static readonly Color Ink = Color.FromBytes(0xEC, 0xEF, 0xF1);

    public string Name => SceneName;

    public void Build(RunSettings settings)
    {
        var root = new SceneObject("Gallery");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(750, 1624);
        scaler.MatchWidthOrHeight = 0;
        var canvas = (RectTransform)root.Transform;
        var rounded = RoundedSprite();

        var background = LauncherLayout.Stretch("Background", canvas);
        background.SceneObject.AddComponent<Image>().Color = Color.FromBytes(0x1E, 0x27, 0x33);

        var y = -40f;
        var title = Label(canvas, "Title", "Trellis 界面控件 · UI gallery", 44, y, 70);
        title.FontStyle = FontStyle.Bold;
        title.Alignment = TextAnchor.MiddleCenter;
        y -= 90;

        var launcher = Label(canvas, "Launcher", "正在请求线上参数\n正在解压资源(此过程不消耗任何流量)\n有新版本需要更新\n本次更新大小为12.5mb\n建议使用WIFI网络", 28, y, 215);
        launcher.Color = new Color(0.85f, 0.9f, 0.95f);
        y -= 215;

        var rich = Label(canvas, "Rich", "<color=#4CAF50FF>绿色</color> <b>粗体 bold</b> <size=44>大</size> <i>italic 斜体</i> <color=#FFB300FF>quad</color>[<quad size=30 width=1.5 />]", 30, y, 70);
        rich.HorizontalOverflow = HorizontalWrapMode.Overflow;
        rich.VerticalOverflow = VerticalWrapMode.Overflow;
        y -= 80;

        // Button with a click counter.
        var button = Box(canvas, "Button", rounded, Accent, new Vector2(-170, y), new Vector2(300, 90));
        var buttonLabel = Label(button, "Label", "确定 OK", 34, 0, 90);
        buttonLabel.Alignment = TextAnchor.MiddleCenter;
        var counter = Label(canvas, "Clicks", "点击次数 clicks: 0", 28, y - 25, 50, 180, 330);
        var clicks = 0;
        var b = button.SceneObject.AddComponent<Button>();
        b.OnClick.AddListener(() => counter.text = $"点击次数 clicks: {++clicks}");
        y -= 120;

        // Toggles in a group, laid out by a horizontal layout.
        var row = Box(canvas, "Toggles", null, Color.Clear, new Vector2(0, y), new Vector2(670, 70));
        var layout = row.SceneObject.AddComponent<HorizontalLayout>();
        layout.Spacing = 20;
        layout.ChildForceExpandWidth = true;
        var group = row.SceneObject.AddComponent<ToggleGroup>();
        var choice = Label(canvas, "Choice", "选择: 简体", 28, y - 80, 50);
        string[] names = ["简体", "繁體", "English"];
        for (var i = 0; i < names.Length; i++)
        {
            var item = LauncherLayout.Ui("Toggle" + i, row, Vector2.Zero, new Vector2(200, 70));
            var bg = item.SceneObject.AddComponent<Image>();
            bg.Sprite = rounded;
            bg.Type = Image.ImageType.Sliced;
            bg.Color = Panel;
            var check = LauncherLayout.Ui("Check", item, new Vector2(-70, 0), new Vector2(36, 36));
            var mark = check.SceneObject.AddComponent<Image>();
            mark.Color = Accent;
            var text = Label(item, "Label", names[i], 28, 0, 70, 30, 140);
            text.Alignment = TextAnchor.MiddleLeft;
            var toggle = item.SceneObject.AddComponent<Toggle>();
            toggle.Graphic = mark;
            toggle.Group = group;
            var name = names[i];
            toggle.OnValueChanged.AddListener(on => { if (on) choice.text = "选择: " + name; });
            toggle.IsOn = i == 0;
        }
        y -= 150;

        // Slider driving a filled progress bar.
        var sliderRect = Box(canvas, "Slider", rounded, Panel, new Vector2(0, y), new Vector2(620, 40));
        var fill = LauncherLayout.Ui("Fill", sliderRect, Vector2.Zero, Vector2.Zero);
        fill.SceneObject.AddComponent<Image>().Color = Accent;
        var handle = LauncherLayout.Ui("Handle", sliderRect, Vector2.Zero, new Vector2(40, 60));
        var handleImage = handle.SceneObject.AddComponent<Image>();
        handleImage.Sprite = rounded;
        handleImage.Color = Ink;
        var slider = sliderRect.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        y -= 70;
        var bar = Box(canvas, "Progress", null, Panel, new Vector2(0, y), new Vector2(620, 30));
        var barFill = LauncherLayout.Stretch("Fill", bar).SceneObject.AddComponent<Image>();
        barFill.Color = Color.FromBytes(0x29, 0xB6, 0xF6);
        barFill.Type = Image.ImageType.Filled;
        barFill.Method = Image.FillMethod.Horizontal;
        var percent = Label(canvas, "Percent", "(30%)", 28, y - 40, 50);
        percent.Alignment = TextAnchor.UpperCenter;
        slider.OnValueChanged.AddListener(v =>
        {
            barFill.FillAmount = v;
            percent.text = $"({v * 100:0}%)";
        });
        slider.Value = 0.3f;
        y -= 110;

        // Input field with a placeholder.
        var field = Box(canvas, "Input", rounded, Ink, new Vector2(0, y), new Vector2(620, 80));
        field.SceneObject.AddComponent<Mask>();
        var fieldText = Label(field, "Text", "", 30, 0, 80, 0, 580);
        fieldText.Color = Color.FromBytes(0x21, 0x21, 0x21);
        fieldText.Alignment = TextAnchor.MiddleLeft;
        fieldText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var placeholder = Label(field, "Placeholder", "在此输入… type here", 30, 0, 80, 0, 580);
        placeholder.Color = new Color(0.5f, 0.5f, 0.5f);
        placeholder.Alignment = TextAnchor.MiddleLeft;
        placeholder.RaycastTarget = false;
        fieldText.RaycastTarget = false;
        var input = field.SceneObject.AddComponent<InputField>();
        input.TextComponent = fieldText;
        input.Placeholder = placeholder;
        var echo = Label(canvas, "Echo", "输入结束后显示: ", 26, y - 90, 50);
        input.OnEndEdit.AddListener(t => echo.text = "输入结束后显示: " + t);
        y -= 160;

        // A long list in a masked viewport.
        var listHeight = 1624 + y - 40;
        var view = Box(canvas, "List", rounded, Panel, new Vector2(0, y), new Vector2(670, listHeight));
        var viewport = LauncherLayout.Stretch("Viewport", view, 10);
        viewport.SceneObject.AddComponent<Mask>();
        var content = LauncherLayout.Ui("Content", viewport, Vector2.Zero, new Vector2(0, 0));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        var itemHeight = 64f;
        string[] lines = ["网络错误", "请检查网络设置", "请求错误，请重试", "版本更新", "正在检测资源更新", "正在为您下载资源包", "正在更新代码", "下载错误"];
        for (var i = 0; i < 60; i++)
        {
            var item = LauncherLayout.Ui("Item" + i, content, Vector2.Zero, Vector2.Zero);
            item.AnchorMin = new Vector2(0, 1);
            item.AnchorMax = new Vector2(1, 1);
            item.Pivot = new Vector2(0.5f, 1);
            item.SizeDelta = new Vector2(-20, itemHeight - 8);
            item.AnchoredPosition = new Vector2(0, -i * itemHeight - 4);
            var itemImage = item.SceneObject.AddComponent<Image>();
            itemImage.Sprite = rounded;
            itemImage.Type = Image.ImageType.Sliced;
            itemImage.Color = i % 2 == 0 ? Color.FromBytes(0x37, 0x47, 0x4F) : Color.FromBytes(0x30, 0x3E, 0x47);
            var label = Label(item, "Label", $"{i + 1:00}  {lines[i % lines.Length]}  item {i + 1}", 28, 0, itemHeight - 8, 10, 620);
            label.Alignment = TextAnchor.MiddleLeft;
            label.RaycastTarget = false;
        }
        content.SizeDelta = new Vector2(0, 60 * itemHeight + 8);
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.Movement = MovementType.Elastic;
    }

    /// <summary>A box hanging from the top centre of the canvas, <paramref name="position"/> y downwards.</summary>
    private static RectTransform Box(RectTransform parent, string name, Sprite? sprite, Color color, Vector2 position, Vector2 size)
    {
        var rt = LauncherLayout.Ui(name, parent, position, size);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        if (color.A > 0 || sprite != null)
        {
            var image = rt.SceneObject.AddComponent<Image>();
            image.Sprite = sprite;
            image.Type = sprite != null ? Image.ImageType.Sliced : Image.ImageType.Simple;
            image.Color = color;
        }
        return rt;
    }

    private static Text Label(RectTransform parent, string name, string value, int size, float y, float height, float x = 0, float width = 670)
    {
        var isCanvas = parent.Parent == null;
        var rt = LauncherLayout.Ui(name, parent, new Vector2(x, y), new Vector2(width, height));
        if (isCanvas)
        {
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
            rt.Pivot = new Vector2(0.5f, 1);
        }
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = size;
        text.Color = Ink;
        text.text = value;
        return text;
    }

    // A white rounded square with 12-pixel corners, drawn as a nine-slice sprite.
    private static Sprite RoundedSprite()
    {
        const int n = 48;
        const float r = 12;
        var pixels = new byte[n * n * 4];
        for (var py = 0; py < n; py++)
            for (var px = 0; px < n; px++)
            {
                var dx = MathF.Max(0, MathF.Max(r - px - 0.5f, px + 0.5f - (n - r)));
                var dy = MathF.Max(0, MathF.Max(r - py - 0.5f, py + 0.5f - (n - r)));
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp(r - d + 0.5f, 0, 1);
                var i = (py * n + px) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255);
            }
        var texture = new Texture(n, n, pixels) { Name = "rounded" };
        return new Sprite(texture, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), 100, "rounded", new Vector4(r, r, r, r));
    }
}
