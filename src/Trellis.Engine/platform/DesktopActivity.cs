using System.Text.Json;

namespace Trellis.Engine;

/// <summary>A stand-in activity for simulated Android runs: answers from a JSON object (method name → result; an
/// object {"error": "text"} makes the call fail) and logs every call with its argument types.</summary>
public sealed class DesktopActivity : IHostActivity
{
    private readonly Dictionary<string, JsonElement> _answers = new(StringComparer.Ordinal);
    private readonly List<ActivityCall> _calls = new();
    private readonly object _gate = new();
    private int _heldReferences;

    public DesktopActivity(IReadOnlyDictionary<string, JsonElement>? answers = null)
    {
        if (answers != null)
            foreach (var (k, v) in answers) _answers[k] = v.Clone();
    }

    /// <summary>Reads the answers from a JSON file whose top level is an object.</summary>
    public static DesktopActivity FromFile(string path)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is JsonException or IOException)
        {
            throw new InvalidDataException($"activity file '{path}' is not readable JSON: {e.Message}", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"activity file '{path}' must hold a JSON object of method name to answer");
            return new DesktopActivity(doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone()));
        }
    }

    /// <summary>Every call so far, in order.</summary>
    public IReadOnlyList<ActivityCall> Calls
    {
        get { lock (_gate) return _calls.ToList(); }
    }

    /// <summary>Sets or replaces the answer of a method (tests).</summary>
    public void Answer(string method, object? value)
    {
        lock (_gate) _answers[method] = JsonSerializer.SerializeToElement(value);
    }

    /// <summary>References obtained through <see cref="Acquire"/> and not released yet.</summary>
    public int HeldReferences => Volatile.Read(ref _heldReferences);

    public IDisposable Acquire()
    {
        Interlocked.Increment(ref _heldReferences);
        return new Reference(this);
    }

    public void Fail(string method, string message) => Answer(method, new Dictionary<string, string> { ["error"] = message });

    public void Call(string method, params object?[] args) => Invoke(method, args);

    public T? Call<T>(string method, params object?[] args)
    {
        var answer = Invoke(method, args);
        if (answer is not { } element || element.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined) return default;
        try { return element.Deserialize<T>(); }
        catch (JsonException e) { throw new InvalidOperationException($"activity method {method}: the configured answer is not a {typeof(T).Name}", e); }
    }

    private JsonElement? Invoke(string method, object?[] args)
    {
        var call = new ActivityCall(method, args.ToArray());
        JsonElement? answer;
        lock (_gate)
        {
            _calls.Add(call);
            answer = _answers.TryGetValue(method, out var a) ? a : null;
        }
        Log.Info($"activity call {call}");
        if (answer is { ValueKind: JsonValueKind.Object } obj && obj.TryGetProperty("error", out var error))
            throw new InvalidOperationException($"activity method {method} failed: {error}");
        return answer;
    }

    private sealed class Reference(DesktopActivity owner) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) Interlocked.Decrement(ref owner._heldReferences);
        }
    }
}
