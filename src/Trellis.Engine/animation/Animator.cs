namespace Trellis.Engine;

/// <summary>Runs an <see cref="AnimatorController"/> on its object: parameters, one state per layer, transitions on
/// conditions, clips posing the object and its children, and animation events sent to the object's components.
/// Mistakes (a parameter or state that does not exist) are logged as errors naming the object; the frame goes on.</summary>
public sealed class Animator : Behaviour
{
    private const float EntryEpsilon = 1e-5f;

    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new(ReferenceEqualityComparer.Instance);
    private AnimatorController? _controller;
    private AnimatorLayerPlayback[] _layers = [];

    /// <summary>The state machine; setting it starts every layer in its default state with the parameters' defaults.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Rebind();
        }
    }

    /// <summary>Speed factor of every layer.</summary>
    public float Speed { get; set; } = 1;

    public int LayerCount => _layers.Length;

    public string GetLayerName(int layer) => _layers[layer].Layer.Name;

    public int GetLayerIndex(string name) => Array.FindIndex(_layers, l => l.Layer.Name == name);

    public bool HasParameter(string name) => _controller?.FindParameter(name) != null;

    public bool HasState(int layer, string name) => layer >= 0 && layer < _layers.Length && _layers[layer].Layer.FindState(name) != null;

    public void SetTrigger(string name) => Set(name, 1, AnimatorParameterType.Trigger);

    public void ResetTrigger(string name) => Set(name, 0, AnimatorParameterType.Trigger);

    public void SetBool(string name, bool value) => Set(name, value ? 1 : 0, AnimatorParameterType.Bool);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;

    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);

    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);

    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    /// <summary>Plays the state from its start on the first layer that has it.</summary>
    public void Play(string stateName) => Play(stateName, -1, 0);

    /// <summary>Plays the state from its start on <paramref name="layer"/> (-1: the first layer that has it).</summary>
    public void Play(string stateName, int layer) => Play(stateName, layer, 0);

    /// <summary>Plays the state on <paramref name="layer"/> (-1: the first layer that has it) from a normalised time (0 start, 1 end).</summary>
    public void Play(string stateName, int layer, float normalizedTime)
    {
        if (!CheckController()) return;
        if (layer >= _layers.Length || layer < -1)
        {
            Log.Error($"{Describe()}: there is no layer {layer} (it has {_layers.Length})");
            return;
        }
        for (var i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var state = _layers[i].Layer.FindState(stateName);
            if (state == null) continue;
            Enter(_layers[i], state, float.IsFinite(normalizedTime) ? normalizedTime * LengthOf(state) : 0);
            return;
        }
        var where = layer >= 0 ? $"layer '{_layers[layer].Layer.Name}' has no state" : "no layer has a state";
        var known = (layer >= 0 ? _layers[layer..(layer + 1)] : _layers).SelectMany(l => l.Layer.States).Select(s => s.Name);
        Log.Error($"{Describe()}: {where} named '{stateName}' (known: {string.Join(", ", known)})");
    }

    /// <summary>The state a layer plays now; an empty name when the layer does not exist.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (layer < 0 || layer >= _layers.Length || _layers[layer].State is not { } state) return new AnimatorStateInfo("", 0, 0, false);
        var length = LengthOf(state);
        return new AnimatorStateInfo(state.Name, _layers[layer].Time / length, length, state.Clip?.Loop ?? false);
    }

    /// <summary>The name of the state a layer plays now.</summary>
    public string GetCurrentStateName(int layer) => GetCurrentStateInfo(layer).Name;

    /// <summary>Advances the animator by <paramref name="dt"/> seconds now (the engine does it once a frame by itself).</summary>
    public void Update(float dt) => Advance(dt);

    protected override void OnEnable()
    {
        var host = EngineHost.Current;
        if (host != null) AnimationSystem.Of(host).Add(this);
    }

    protected override void OnDisable() => EngineHost.Current?.GetSystem<AnimationSystem>()?.Remove(this);

    internal void Advance(float dt)
    {
        if (_controller == null) return;
        foreach (var playback in _layers)
        {
            if (playback.State is not { } state) continue;
            if (playback.Entered) playback.Time += dt * Speed * state.Speed;
            playback.Entered = true;
            FireEvents(playback, state);
            if (FindTransition(playback) is { } transition)
            {
                Consume(transition);
                Enter(playback, playback.Layer.FindState(transition.Destination)!, 0);
                playback.Entered = true;
                FireEvents(playback, playback.State!);
            }
            Sample(playback);
        }
    }

    private void Rebind()
    {
        _values.Clear();
        _bindings.Clear();
        if (_controller == null)
        {
            _layers = [];
            return;
        }
        foreach (var p in _controller.Parameters) _values[p.Name] = p.Default;
        _layers = _controller.Layers.Select(l => new AnimatorLayerPlayback(l)).ToArray();
        foreach (var playback in _layers)
            if (playback.Layer.StartState is { } start) Enter(playback, start, 0);
    }

    private void Enter(AnimatorLayerPlayback playback, AnimatorState state, float time)
    {
        ResolveClip(state);
        playback.State = state;
        playback.Time = time;
        playback.EventTime = time - EntryEpsilon;
        playback.Entered = false;
    }

    private void ResolveClip(AnimatorState state)
    {
        if (state.Clip != null || state.ClipReference is not { } reference) return;
        try { state.Clip = AssetReference.Resolve<AnimationClip>(reference, $"{Describe()}, state '{state.Name}'"); }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            state.ClipReference = null;
        }
    }

    private static float LengthOf(AnimatorState state) => state.Clip?.Duration ?? 1;

    private AnimatorTransition? FindTransition(AnimatorLayerPlayback playback)
    {
        var state = playback.State!;
        foreach (var t in playback.Layer.AnyStateTransitions)
            if ((t.CanTransitionToSelf || t.Destination != state.Name) && Holds(t, playback)) return t;
        foreach (var t in state.Transitions)
            if (Holds(t, playback)) return t;
        return null;
    }

    private bool Holds(AnimatorTransition t, AnimatorLayerPlayback playback)
    {
        if (t.HasExitTime && playback.Time / LengthOf(playback.State!) < t.ExitTime) return false;
        foreach (var c in t.Conditions)
        {
            var v = _values.GetValueOrDefault(c.Parameter);
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Consume(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (_controller!.FindParameter(c.Parameter) is { Type: AnimatorParameterType.Trigger }) _values[c.Parameter] = 0;
    }

    private void FireEvents(AnimatorLayerPlayback playback, AnimatorState state)
    {
        var from = playback.EventTime;
        var to = playback.Time;
        playback.EventTime = to;
        if (state.Clip is not { Events.Count: > 0 } clip || to <= from) return;
        var length = clip.Duration;
        if (!clip.Loop)
        {
            foreach (var e in clip.Events)
                if (e.Time > from && e.Time <= MathF.Min(to, length)) AnimationEventDispatcher.Send(this, clip, e);
            return;
        }
        var first = (int)MathF.Floor(MathF.Max(from, 0) / length);
        var last = (int)MathF.Floor(to / length);
        // A huge step (a stall) fires each event at most a few times, not thousands.
        for (var pass = Math.Max(first, last - 4); pass <= last; pass++)
            foreach (var e in clip.Events)
            {
                var at = pass * length + e.Time;
                if (at > from && at <= to) AnimationEventDispatcher.Send(this, clip, e);
            }
    }

    private void Sample(AnimatorLayerPlayback playback)
    {
        if (playback.State?.Clip is not { } clip) return;
        var t = clip.Loop ? playback.Time % clip.Duration : Math.Clamp(playback.Time, 0, clip.Duration);
        if (t < 0) t += clip.Duration;
        var binding = Bind(clip);
        for (var i = 0; i < clip.Curves.Count; i++) binding.Setters[i]?.Invoke(clip.Curves[i].Curve.Evaluate(t));
        if (binding.SpriteSetter != null && clip.SpriteKeys.Count > 0)
        {
            var key = clip.SpriteKeys[0];
            foreach (var k in clip.SpriteKeys)
                if (k.Time <= t) key = k;
            binding.SpriteSetter(ResolveSprite(key, clip));
        }
        clip.OnSample?.Invoke(t / clip.Duration);
    }

    private Sprite? ResolveSprite(SpriteKey key, AnimationClip clip)
    {
        if (key.Sprite != null || key.Reference == null || key.Failed) return key.Sprite;
        try { key.Sprite = AssetReference.Resolve<Sprite>(key.Reference, $"{Describe()}, clip '{clip.Name}'"); }
        catch (InvalidOperationException e)
        {
            key.Failed = true;
            Log.Error(e.Message);
        }
        return key.Sprite;
    }

    private ClipBinding Bind(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var binding)) return binding;
        var setters = new Action<float>?[clip.Curves.Count];
        for (var i = 0; i < setters.Length; i++)
        {
            setters[i] = ClipSampler.Bind(SceneObject, clip.Curves[i], out var missing);
            if (missing != null) Log.Warning($"{Describe()}: clip '{clip.Name}' keys '{clip.Curves[i].Property}', but {missing}");
        }
        Action<Sprite?>? spriteSetter = null;
        if (clip.SpriteKeys.Count > 0)
        {
            spriteSetter = ClipSampler.BindSprite(SceneObject, clip.SpritePath, out var missing);
            if (missing != null) Log.Warning($"{Describe()}: clip '{clip.Name}' keys sprites, but {missing}");
        }
        binding = new ClipBinding(setters, spriteSetter);
        _bindings[clip] = binding;
        return binding;
    }

    private bool CheckController()
    {
        if (_controller != null) return true;
        Log.Error($"{Describe()} has no controller");
        return false;
    }

    private void Set(string name, float value, AnimatorParameterType type)
    {
        if (!CheckParameter(name, type)) return;
        _values[name] = value;
    }

    private float Get(string name, AnimatorParameterType type) => CheckParameter(name, type) ? _values.GetValueOrDefault(name) : 0;

    private bool CheckParameter(string name, AnimatorParameterType type)
    {
        if (!CheckController()) return false;
        var p = _controller!.FindParameter(name);
        if (p == null)
        {
            Log.Error($"{Describe()}: no parameter named '{name}' (known: {string.Join(", ", _controller.Parameters.Select(x => x.Name))})");
            return false;
        }
        // A trigger may be read and written as the bool it is.
        if (p.Type != type && !(p.Type == AnimatorParameterType.Trigger && type == AnimatorParameterType.Bool))
        {
            Log.Error($"{Describe()}: parameter '{name}' is a {p.Type}, not a {type}");
            return false;
        }
        return true;
    }

    internal string Describe() => $"Animator on '{(IsAttached ? SceneObject.Name : "?")}'";

    private sealed record ClipBinding(Action<float>?[] Setters, Action<Sprite?>? SpriteSetter);
}
