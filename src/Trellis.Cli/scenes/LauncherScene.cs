using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;
using static Trellis.Cli.LauncherLayout;

namespace Trellis.Cli;

/// <summary>The scene "launcher": the start-up chain with its screen (emblem, tip line, bar with counter,
/// percentage and speed line, one modal dialog) and the emblem's animation.</summary>
public sealed class LauncherScene : IAppScene
{
    public const string SceneName = "launcher";

    /// <summary>How often an unattended run answers the same dialog in a row before it ends with the reason.</summary>
    public const int AutoConfirmLimit = 10;

    public string Name => SceneName;

    public void Build(RunSettings settings)
    {
        LauncherUI.autoConfirm = settings.AutoConfirm;
        LauncherUI.autoConfirmLimit = AutoConfirmLimit;
        var canvas = Canvas("Launcher");
        Background(canvas);

        var emblem = Emblem(canvas, -520);
        Label(Top("Name", canvas, -790, new Vector2(600, 110)), "Trellis", 84, Ink).FontStyle = FontStyle.Bold;

        var ui = canvas.SceneObject.AddComponent<LauncherUI>();
        ui.tipText = Label(Top("Tip", canvas, -1270, new Vector2(690, 60)), "", 32, Ink);
        var track = Top("Bar", canvas, -1350, new Vector2(640, 28));
        Panel(track, Track, 14);
        var fill = Panel(Stretch("Fill", track, 5), Accent, 0);
        fill.Type = Image.ImageType.Filled;
        fill.Method = Image.FillMethod.Horizontal;
        ui.progressImg = fill;
        ui.progressText = Label(Top("Counter", canvas, -1392, new Vector2(320, 44), -160), "", 28, Muted, TextAnchor.MiddleLeft);
        ui.proText = Label(Top("Percent", canvas, -1392, new Vector2(320, 44), 160), "", 28, Muted, TextAnchor.MiddleRight);
        ui.speed_text = Label(Top("Speed", canvas, -1446, new Vector2(690, 44)), "", 24, Muted);
        BuildDialog(canvas, ui);
        if (settings.Headless && !settings.AutoConfirm) canvas.SceneObject.AddComponent<UnansweredDialogNotice>().ui = ui;
        if (settings.UntilMain) canvas.SceneObject.AddComponent<FailOnPackageError>();

        var player = emblem.SceneObject.AddComponent<AnimationPlayer>();
        player.AddAnimation(new AnimationClip("animation1", 0.8f) { OnSample = t => emblem.LocalScale = Vector3.One * (0.6f + 0.4f * EaseCurves.Evaluate(Ease.OutBack, t)) });
        player.AddAnimation(new AnimationClip("animation2", 2.4f) { OnSample = t => emblem.LocalScale = Vector3.One * (1 + 0.04f * MathF.Sin(t * MathF.Tau)) });
        canvas.SceneObject.AddComponent<LauncherSkeleton>().skeleton = player;

        var launcher = canvas.SceneObject.AddComponent<Launcher>();
        launcher.launcherUI = ui;
        canvas.SceneObject.AddComponent<LauncherHandOver>();
        // The main scene follows; its Lua environment is made on a worker while the launcher runs. It starts after
        // the launcher's objects are built: the worker's type indexing would otherwise compete with building them.
        KQFwk.Core.KQLuaEnv.Prepare();
    }

    private static void BuildDialog(RectTransform canvas, LauncherUI ui)
    {
        var dialog = Stretch("Dialog", canvas);
        // The dimmed backdrop takes every click, so the screen behind cannot be touched.
        dialog.SceneObject.AddComponent<Image>().Color = new Trellis.Engine.Color(0, 0, 0, 0.6f);
        var panel = Centre("Panel", dialog, new Vector2(620, 460));
        Panel(panel, Paper);
        ui.dialogTitleText = Label(Top("Title", panel, -28, new Vector2(560, 56)), Language_config.tip, 36, Dark);
        ui.dialogTitleText.FontStyle = FontStyle.Bold;
        ui.dialogContentText = Label(Top("Content", panel, -100, new Vector2(560, 220)), "", 30, Dark);

        var row = Top("Buttons", panel, -344, new Vector2(560, 84));
        var layout = row.SceneObject.AddComponent<HorizontalLayout>();
        layout.Spacing = 28;
        var cancel = DialogButton(row, "Cancel", Language_config.btnno, Trellis.Engine.Color.FromBytes(0x90, 0xA4, 0xAE));
        cancel.OnClick.AddListener(ui.onCancelClicked);
        var ok = DialogButton(row, "OK", Language_config.btngo, Accent);
        ok.OnClick.AddListener(ui.onOKClicked);
        ui.dialogCancelButton = cancel.SceneObject;
        ui.dialogObj = dialog.SceneObject;
    }

    private static Button DialogButton(RectTransform row, string name, string label, Trellis.Engine.Color color)
    {
        var rt = Ui(name, row, Vector2.Zero, new Vector2(260, 84));
        Panel(rt, color);
        Label(Stretch("Label", rt), label, 34, Ink).FontStyle = FontStyle.Bold;
        return rt.SceneObject.AddComponent<Button>();
    }
}
