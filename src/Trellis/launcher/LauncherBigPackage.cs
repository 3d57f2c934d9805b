// Pass-through until the full package stage lands (its own file replaces this one).
public static partial class LauncherLocalRes
{
    public static void check_big_package() => finish_cb?.Invoke();
}
