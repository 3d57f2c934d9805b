/*
 * Turns a JSON description of a particle effect into scene objects that play it. FromJson reads
 * the material and sorting settings into properties and keeps the JSON itself, which ApplyTo reads
 * again on each call to fill a system's modules. FromJson also runs ApplyTo once on a throwaway
 * system, so a bad value throws at load time; Instantiate later runs it on the real one. A
 * top-level key that ApplyTo finds absent leaves the system's present value in place.
 */
using System.Text.Json.Nodes;

namespace Trellis.Engine;

/// <summary>A particle effect read from its JSON form (see docs/assets.md): the settings of a particle system and of its
/// renderer's material. <see cref="Instantiate"/> makes an object that plays it.</summary>
public sealed class ParticleEffect : EngineObject
{
    /// <summary>
    /// Read again by each ApplyTo call, so its nodes must stay as they were when FromJson checked
    /// them.
    /// </summary>
    private readonly JsonObject _json;

    private ParticleEffect(string name, JsonObject json) : base(isAsset: true)
    {
        Name = name;
        _json = json;
    }

    /// <summary>The shader the effect's material uses.</summary>
    public string ShaderName { get; private init; } = "Particles/Alpha Blended";

    /// <summary>"bundle:asset" of the particle texture, or null for plain squares.</summary>
    public string? TextureReference { get; private init; }

    public int SortingOrder { get; private init; }

    public string SortingLayerName { get; private init; } = SortingLayer.DefaultName;

    /// <summary>Reads and checks the effect (errors name it and the place).</summary>
    public static ParticleEffect FromJson(byte[] json, string name)
    {
        var root = JsonAssets.ParseObject(json, name, "particle effect");
        // The indexer gives null both for a missing key and for an explicit JSON null, so either
        // one selects the default.
        var effect = new ParticleEffect(name, root)
        {
            ShaderName = root["shader"] is { } s ? JsonAssets.String(s, name, "shader") : "Particles/Alpha Blended",
            TextureReference = root["texture"] is { } t ? JsonAssets.String(t, name, "texture") : null,
            SortingOrder = root["sortingOrder"] is { } o ? JsonAssets.Integer(o, name, "sortingOrder") : 0,
            SortingLayerName = root["sortingLayer"] is { } l ? JsonAssets.String(l, name, "sortingLayer") : SortingLayer.DefaultName,
        };
        // ApplyTo never looks at the material settings, so the shader name needs its own check
        // here. The texture reference is only resolved in Instantiate.
        if (Shader.Find(effect.ShaderName) == null) throw JsonAssets.Bad(name, "shader", $"the name of a shader (none is named '{effect.ShaderName}'; known: {string.Join(", ", Shader.Names)})");
        // Applying to a scratch system checks every value now rather than when the effect is first shown.
        effect.ApplyTo(new ParticleSystem());
        return effect;
    }

    /// <summary>Makes an object with a particle system and its renderer playing this effect.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        // Built inactive and switched on last, so the settings, including the PlayOnAwake that the
        // system's Start reads, are in place before the object goes live.
        var obj = new SceneObject(Name, active: false);
        if (parent != null) obj.Transform.SetParent(parent, false);
        ApplyTo(obj.AddComponent<ParticleSystem>());
        var renderer = obj.AddComponent<ParticleSystemRenderer>();
        var material = new Material(ShaderName, Name);
        if (TextureReference != null)
        {
            // A texture that cannot be resolved this way costs only the picture: the error is
            // logged, MainTexture stays unset and the renderer falls back to white squares.
            try { material.MainTexture = AssetReference.Resolve<Texture>(TextureReference, $"particle effect '{Name}'"); }
            catch (InvalidOperationException e) { Log.Error(e.Message); }
        }
        renderer.Material = material;
        renderer.SortingOrder = SortingOrder;
        renderer.SortingLayerName = SortingLayerName;
        obj.SetActive(true);
        return obj;
    }

    /// <summary>Sets a particle system's modules from the effect.</summary>
    public void ApplyTo(ParticleSystem system)
    {
        // Values are written as they are read, so a bad one throws with earlier settings already
        // changed. The trial run in FromJson meets that case first, on a system nobody uses.
        var j = _json;
        var n = Name;
        var main = system.Main;
        // EmitOver starts the next loop by subtracting the duration from the time, so a duration
        // of zero would end a loop in each step without moving it on.
        if (j["duration"] is { } d) main.Duration = Positive(JsonAssets.Number(d, n, "duration"), "duration");
        main.Loop = JsonAssets.Bool(j["loop"], main.Loop, n, "loop");
        main.PlayOnAwake = JsonAssets.Bool(j["playOnAwake"], main.PlayOnAwake, n, "playOnAwake");
        if (j["lifetime"] is { } life) main.StartLifetime = Range(life, "lifetime");
        if (j["speed"] is { } speed) main.StartSpeed = Range(speed, "speed");
        if (j["size"] is { } size) main.StartSize = Range(size, "size");
        if (j["color"] is { } color)
        {
            // Two entries are the ends of a blend; anything else is read as one colour. That
            // colour goes to both ends, because Spawn always blends and would otherwise drift
            // towards the old StartColorMax.
            if (color is JsonArray pair && pair.Count == 2)
            {
                main.StartColor = ParseColor(pair[0], "color[0]");
                main.StartColorMax = ParseColor(pair[1], "color[1]");
            }
            else main.StartColor = main.StartColorMax = ParseColor(color, "color");
        }
        if (j["gravity"] is { } g) main.GravityModifier = JsonAssets.Number(g, n, "gravity");
        if (j["maxParticles"] is { } max) main.MaxParticles = (int)Positive(JsonAssets.Integer(max, n, "maxParticles"), "maxParticles");
        if (j["space"] is { } space)
            main.SimulationSpace = JsonAssets.String(space, n, "space") switch
            {
                "local" => ParticleSimulationSpace.Local,
                "world" => ParticleSimulationSpace.World,
                var other => throw JsonAssets.Bad(n, "space", $"\"local\" or \"world\" (found \"{other}\")"),
            };
        if (j["seed"] is { } seed) system.RandomSeed = JsonAssets.Integer(seed, n, "seed");
        if (j["emission"] is { } em)
        {
            var e = JsonAssets.Object(em, n, "emission");
            if (e["rate"] is { } rate) system.Emission.RateOverTime = JsonAssets.Number(rate, n, "emission.rate");
            // The effect's bursts replace the system's, so applying twice does not double them. An
            // emission object without "bursts" therefore leaves none, while one without "rate"
            // keeps the present rate.
            system.Emission.Bursts.Clear();
            if (e["bursts"] is JsonArray bursts)
                for (var i = 0; i < bursts.Count; i++)
                {
                    var at = $"emission.bursts[{i}]";
                    var b = JsonAssets.Object(bursts[i], n, at);
                    // Time 0.5, cycles 3 and interval 0.2 fire at 0.5, 0.7 and 0.9 seconds into
                    // the loop, with the full count each time. The count has no default here.
                    system.Emission.Bursts.Add(new ParticleBurst(
                        b["time"] is { } t ? JsonAssets.Number(t, n, at + ".time") : 0,
                        JsonAssets.Integer(b["count"], n, at + ".count"),
                        b["cycles"] is { } c ? JsonAssets.Integer(c, n, at + ".cycles") : 1,
                        b["interval"] is { } iv ? JsonAssets.Number(iv, n, at + ".interval") : 0.01f));
                }
        }
        if (j["shape"] is { } sh)
        {
            var s = JsonAssets.Object(sh, n, "shape");
            if (s["type"] is { } type)
                system.Shape.Type = JsonAssets.String(type, n, "shape.type") switch
                {
                    "point" => ParticleShapeType.Point,
                    "circle" => ParticleShapeType.Circle,
                    "cone" => ParticleShapeType.Cone,
                    var other => throw JsonAssets.Bad(n, "shape.type", $"\"point\", \"circle\" or \"cone\" (found \"{other}\")"),
                };
            if (s["radius"] is { } r) system.Shape.Radius = JsonAssets.Number(r, n, "shape.radius");
            if (s["angle"] is { } a) system.Shape.Angle = JsonAssets.Number(a, n, "shape.angle");
        }
        if (j["colorOverLifetime"] is { } col)
        {
            if (col is not JsonArray keys || keys.Count == 0) throw JsonAssets.Bad(n, "colorOverLifetime", "an array of [time, \"#RRGGBBAA\"] keys");
            var gradient = new ColorGradient();
            for (var i = 0; i < keys.Count; i++)
            {
                if (keys[i] is not JsonArray k || k.Count != 2) throw JsonAssets.Bad(n, $"colorOverLifetime[{i}]", "[time, \"#RRGGBBAA\"]");
                // Key times are shares of a particle's life, not seconds, since the renderer
                // evaluates at age over lifetime: a key at 0.5 is reached after 1 second of a 2
                // second life.
                gradient.AddKey(JsonAssets.Number(k[0], n, $"colorOverLifetime[{i}][0]"), ParseColor(k[1], $"colorOverLifetime[{i}][1]"));
            }
            system.ColorOverLifetime = gradient;
        }
        if (j["sizeOverLifetime"] is { } sol)
        {
            if (sol is not JsonArray keys || keys.Count == 0) throw JsonAssets.Bad(n, "sizeOverLifetime", "an array of [time, factor] keys");
            var curve = new AnimationCurve();
            for (var i = 0; i < keys.Count; i++)
            {
                if (keys[i] is not JsonArray k || k.Count != 2) throw JsonAssets.Bad(n, $"sizeOverLifetime[{i}]", "[time, factor]");
                curve.AddKey(JsonAssets.Number(k[0], n, $"sizeOverLifetime[{i}][0]"), JsonAssets.Number(k[1], n, $"sizeOverLifetime[{i}][1]"));
            }
            // Assigned only once the keys have all been read, so a bad key leaves the earlier
            // curve in place.
            system.SizeOverLifetime = curve;
        }

        // NaN fails this comparison too, so it is refused along with zero and negative numbers.
        float Positive(float v, string at) => v > 0 ? v : throw JsonAssets.Bad(n, at, $"a number above 0 (found {v})");

        // [1, 3] gives each particle its own value from 1 up to 3, and a plain 2 gives a constant
        // 2. An array of another length is passed on whole to be read as a number.
        ParticleRange Range(JsonNode node, string at) => node is JsonArray a && a.Count == 2
            ? new ParticleRange(JsonAssets.Number(a[0], n, at + "[0]"), JsonAssets.Number(a[1], n, at + "[1]"))
            : new ParticleRange(JsonAssets.Number(node, n, at));

        Color ParseColor(JsonNode? node, string at) => JsonAssets.Color(node, n, at);
    }

    /// <summary>
    /// Marking is enough: objects made by Instantiate have their own modules, gradient and curve,
    /// and do not read the effect again.
    /// </summary>
    internal override void DestroyNow() => IsDestroyed = true;
}
