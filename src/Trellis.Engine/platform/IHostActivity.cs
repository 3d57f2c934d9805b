namespace Trellis.Engine;

/// <summary>The host application's activity on Android: methods called by name with text, boolean, 32-bit and
/// 64-bit arguments. Off Android there is none.</summary>
public interface IHostActivity
{
    /// <summary>Calls a method without a result; a failure of the method is thrown.</summary>
    void Call(string method, params object?[] args);

    /// <summary>Calls a method and converts its result to <typeparamref name="T"/>.</summary>
    T? Call<T>(string method, params object?[] args);

    /// <summary>Obtains a reference to the activity for the calls that follow; disposing it releases the reference.</summary>
    IDisposable Acquire() => Unheld.Instance;

    private sealed class Unheld : IDisposable
    {
        public static readonly Unheld Instance = new();

        public void Dispose() { }
    }
}
