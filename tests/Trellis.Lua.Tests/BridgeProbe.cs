namespace Trellis.Lua.Tests.Fixtures;

/// <summary>A small public class the bridge tests reach from Lua.</summary>
public class BridgeProbe
{
    public BridgeProbe() { }

    public BridgeProbe(string name) => Name = name;

    public string Name { get; set; } = "unnamed";

    public int Count;

    public byte[] Payload = [0, 1, 2, 255];

    public static string Kind(int _) => "int";

    public static string Kind(string _) => "string";

    public static string Kind(double _) => "double";

    public static string Hex(byte[] data) => Convert.ToHexString(data);

    public static byte[] Raw() => [0x00, 0xFF, 0x41, 0x00];

    public static string Reverse(string text) => new(text.Reverse().ToArray());

    public static void Fail() => throw new InvalidOperationException("probe failed on purpose");

    public int Add(int a, int b) => a + b + Count;

    /// <summary>A listener list of the kind UI components have (a derived type of a generic one).</summary>
    public ProbeListeners Listeners = new();

    public event Action<int>? Ticked;

    public void Tick(int n) => Ticked?.Invoke(n);

    public int TickedHandlers => Ticked?.GetInvocationList().Length ?? 0;

    public static string CallBack(Func<string, int, string> f) => f("x", 3);

    public static int Each(Action<int> a)
    {
        a(1);
        a(2);
        return 2;
    }

    public static float Twice(Func<float, float> f) => f(1.25f);
}

/// <summary>An extension method the bridge offers as a method of <see cref="BridgeProbe"/>.</summary>
public static class BridgeProbeExtensions
{
    public static string Shout(this BridgeProbe probe) => probe.Name.ToUpperInvariant();
}

/// <summary>Listeners taking one value.</summary>
public class ProbeListeners<T>
{
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void Invoke(T value)
    {
        foreach (var l in _listeners) l(value);
    }
}

public sealed class ProbeListeners : ProbeListeners<int>;
