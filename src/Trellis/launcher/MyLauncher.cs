using System.Collections;
using Trellis.Engine;

/// <summary>A launcher for builds that carry all their content: extracts four packaged archives into the persistent
/// data folder and enters the game. No network, no screen, no preferences; progress goes to the log.</summary>
public sealed class MyLauncher : Behaviour
{
    private string src = "";
    private string dst = "";
    private readonly List<KeyValuePair<string, string>> paths = new();
    private int unzipCount;
    private Action<bool>? cb;
    private string? lastError;

    /// <summary>Jobs finished successfully so far.</summary>
    public int UnzipCount => unzipCount;

    protected override void Start()
    {
        src = App.PackageFolder;
        dst = App.PersistentFolder;
        Log.Info("src: " + src);
        Log.Info("dst: " + dst);
        paths.Clear();
        paths.Add(new(Path.Combine(src, "game.zip"), Path.Combine(dst, "lua")));
        paths.Add(new(Path.Combine(src, "fwk.zip"), Path.Combine(dst, "lua")));
        paths.Add(new(Path.Combine(src, "config.zip"), Path.Combine(dst, "lua")));
        paths.Add(new(Path.Combine(src, "ab.zip"), Path.Combine(dst, "ver_data")));
        foreach (var (_, folder) in paths) Directory.CreateDirectory(folder);
        cb = OnUnzipFinished;
        if (App.IsAndroid)
        {
            StartTask(AndroidSequence());
            return;
        }
        foreach (var (archive, folder) in paths) Job(archive, folder);
    }

    private void Job(string archive, string folder)
    {
        if (!File.Exists(archive))
        {
            cb!(true);
            return;
        }
        var old = Path.Combine(folder, Path.GetFileNameWithoutExtension(archive));
        if (Directory.Exists(old)) Directory.Delete(old, recursive: true);
        var job = new ZipHandle.ZipParam { filePathName = archive, outputPath = folder + "/", job = new ZipHandle.ZipJob() };
        ZipHandle.UnzipFile(job);
        if (!job.job.Succeeded) lastError = job.job.Error;
        cb!(job.job.Succeeded);
    }

    private IEnumerator AndroidSequence()
    {
        var staging = Path.Combine(dst, "zip");
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        Directory.CreateDirectory(staging);
        yield return null;
        foreach (var (archive, folder) in paths)
        {
            LauncherHttpReply? reply = null;
            LauncherHttp.Send("GET", new Uri(Path.GetFullPath(archive)).AbsoluteUri, null, r => reply = r);
            while (reply == null) yield return null;
            if (!reply.IsSuccess)
            {
                cb!(true);
                continue;
            }
            var copy = Path.Combine(staging, Path.GetFileName(archive));
            if (File.Exists(copy)) File.Delete(copy);
            File.WriteAllBytes(copy, reply.Bytes);
            yield return null;
            Job(copy, folder);
        }
    }

    public void OnUnzipFinished(bool ret)
    {
        if (ret)
        {
            unzipCount++;
            Log.Info("unzip progress " + unzipCount);
        }
        else
        {
            Log.Info("unzip failed");
            // There is no screen to offer a retry on, and the game cannot start from half its content.
            App.Fail("the minimal launcher could not unpack its content: " + (lastError ?? "unknown reason"));
            return;
        }
        if (unzipCount == paths.Count) EnterGame();
    }

    public void EnterGame()
    {
        Log.Info("EnterGame");
        EngineHost.Current?.Scenes.LoadAsync(Launcher.MainScene);
    }
}
