// Pass-through until the patch stages land (their own file replaces this one).
public static class LauncherPatch
{
    public static Launcher? launcher;

    public static void Check(Action? cb) => cb?.Invoke();
}
