using System.Text.Json.Nodes;

namespace Trellis.Engine;

/// <summary>Reads animator controllers and clips from their JSON form; every error names the asset and the place.</summary>
internal static class AnimatorJson
{
    public static AnimatorController ReadController(byte[] bytes, string name)
    {
        var root = JsonAssets.ParseObject(bytes, name, "animator controller");
        var controller = new AnimatorController(name);
        if (root["clips"] is JsonObject clips)
            foreach (var (clipName, node) in clips)
                controller.Clips[clipName] = ReadClip(JsonAssets.Object(node, name, $"clips.{clipName}"), clipName, name, $"clips.{clipName}");
        if (root["parameters"] is JsonObject parameters)
            foreach (var (paramName, node) in parameters) controller.Parameters.Add(ReadParameter(paramName, node, name));
        else if (root["parameters"] != null) throw JsonAssets.Bad(name, "parameters", "an object from parameter name to type");
        if (root["layers"] is not JsonArray layers || layers.Count == 0) throw JsonAssets.Bad(name, "layers", "an array of at least one layer");
        for (var i = 0; i < layers.Count; i++) controller.Layers.Add(ReadLayer(JsonAssets.Object(layers[i], name, $"layers[{i}]"), controller, name, $"layers[{i}]"));
        return controller;
    }

    private static AnimatorParameter ReadParameter(string paramName, JsonNode? node, string asset)
    {
        var at = $"parameters.{paramName}";
        var typeText = node is JsonObject o ? JsonAssets.String(o["type"], asset, at + ".type") : JsonAssets.String(node, asset, at);
        var type = typeText switch
        {
            "float" => AnimatorParameterType.Float,
            "int" => AnimatorParameterType.Int,
            "bool" => AnimatorParameterType.Bool,
            "trigger" => AnimatorParameterType.Trigger,
            _ => throw JsonAssets.Bad(asset, at, $"\"float\", \"int\", \"bool\" or \"trigger\" (found \"{typeText}\")"),
        };
        var value = 0f;
        if (node is JsonObject obj && obj["default"] is { } d)
            value = d is JsonValue v && v.TryGetValue<bool>(out var b) ? (b ? 1 : 0) : JsonAssets.Number(d, asset, at + ".default");
        return new AnimatorParameter(paramName, type, value);
    }

    private static AnimatorLayer ReadLayer(JsonObject o, AnimatorController controller, string asset, string at)
    {
        var layer = new AnimatorLayer(o["name"] is { } n ? JsonAssets.String(n, asset, at + ".name") : "Base Layer");
        if (o["states"] is not JsonObject states || states.Count == 0) throw JsonAssets.Bad(asset, at + ".states", "an object of at least one state");
        foreach (var (stateName, node) in states)
        {
            var sat = $"{at}.states.{stateName}";
            var so = JsonAssets.Object(node, asset, sat);
            var state = new AnimatorState(stateName);
            if (so["clip"] is { } clipNode)
            {
                var clipName = JsonAssets.String(clipNode, asset, sat + ".clip");
                if (controller.Clips.TryGetValue(clipName, out var clip)) state.Clip = clip;
                else if (clipName.Contains(':')) state.ClipReference = clipName;
                else throw JsonAssets.Bad(asset, sat + ".clip", $"the name of a clip under \"clips\" or a \"bundle:asset\" clip (no clip is named '{clipName}')");
            }
            if (so["speed"] is { } speed) state.Speed = JsonAssets.Number(speed, asset, sat + ".speed");
            layer.States.Add(state);
        }
        if (o["default"] is { } def)
        {
            layer.DefaultState = JsonAssets.String(def, asset, at + ".default");
            if (layer.FindState(layer.DefaultState) == null) throw JsonAssets.Bad(asset, at + ".default", $"the name of one of its states (no state is named '{layer.DefaultState}')");
        }
        if (o["any"] is JsonArray any)
            for (var i = 0; i < any.Count; i++)
                layer.AnyStateTransitions.Add(ReadTransition(JsonAssets.Object(any[i], asset, $"{at}.any[{i}]"), layer, controller, asset, $"{at}.any[{i}]"));
        if (o["transitions"] is JsonArray transitions)
            for (var i = 0; i < transitions.Count; i++)
            {
                var tat = $"{at}.transitions[{i}]";
                var to = JsonAssets.Object(transitions[i], asset, tat);
                var fromName = JsonAssets.String(to["from"], asset, tat + ".from");
                var from = layer.FindState(fromName) ?? throw JsonAssets.Bad(asset, tat + ".from", $"the name of a state (no state is named '{fromName}')");
                from.Transitions.Add(ReadTransition(to, layer, controller, asset, tat));
            }
        return layer;
    }

    private static AnimatorTransition ReadTransition(JsonObject o, AnimatorLayer layer, AnimatorController controller, string asset, string at)
    {
        var toName = JsonAssets.String(o["to"], asset, at + ".to");
        if (layer.FindState(toName) == null) throw JsonAssets.Bad(asset, at + ".to", $"the name of a state (no state is named '{toName}')");
        var t = new AnimatorTransition(toName);
        if (o["when"] is JsonArray when)
            for (var i = 0; i < when.Count; i++) t.Conditions.Add(ReadCondition(when[i], controller, asset, $"{at}.when[{i}]"));
        if (o["exitTime"] is { } exit)
        {
            t.HasExitTime = true;
            t.ExitTime = JsonAssets.Number(exit, asset, at + ".exitTime");
        }
        // Without conditions a transition waits for the end of the state, as nothing else could end it.
        else if (t.Conditions.Count == 0) t.HasExitTime = true;
        if (o["toSelf"] is JsonValue self && self.TryGetValue<bool>(out var s)) t.CanTransitionToSelf = s;
        return t;
    }

    private static AnimatorCondition ReadCondition(JsonNode? node, AnimatorController controller, string asset, string at)
    {
        if (node is not JsonArray a || a.Count is < 1 or > 3) throw JsonAssets.Bad(asset, at, "[\"parameter\"], [\"parameter\", \"if\" | \"ifnot\"] or [\"parameter\", \">\" | \"<\" | \"==\" | \"!=\", number]");
        var parameter = JsonAssets.String(a[0], asset, at + "[0]");
        var known = controller.FindParameter(parameter) ?? throw JsonAssets.Bad(asset, at, $"a declared parameter (no parameter is named '{parameter}')");
        var op = a.Count > 1 ? JsonAssets.String(a[1], asset, at + "[1]") : "if";
        var mode = op switch
        {
            "if" => AnimatorConditionMode.If,
            "ifnot" => AnimatorConditionMode.IfNot,
            ">" => AnimatorConditionMode.Greater,
            "<" => AnimatorConditionMode.Less,
            "==" => AnimatorConditionMode.Equals,
            "!=" => AnimatorConditionMode.NotEqual,
            _ => throw JsonAssets.Bad(asset, at + "[1]", $"\"if\", \"ifnot\", \">\", \"<\", \"==\" or \"!=\" (found \"{op}\")"),
        };
        var numeric = mode is not (AnimatorConditionMode.If or AnimatorConditionMode.IfNot);
        if (numeric != (known.Type is AnimatorParameterType.Float or AnimatorParameterType.Int))
            throw JsonAssets.Bad(asset, at, $"a test that fits the {known.Type} parameter '{parameter}' (\"{op}\" does not)");
        var threshold = a.Count > 2 ? JsonAssets.Number(a[2], asset, at + "[2]") : 0;
        return new AnimatorCondition(parameter, mode, threshold);
    }

    public static AnimationClip ReadClipAsset(byte[] bytes, string name) =>
        ReadClip(JsonAssets.ParseObject(bytes, name, "animation clip"), name, name, "");

    // A [time, value] key at `at`: its time read, its value left to the caller.
    private static (float Time, JsonNode? Value) Key(JsonNode? node, string asset, string at, string expected)
    {
        if (node is not JsonArray pair || pair.Count != 2) throw JsonAssets.Bad(asset, at, expected);
        return (JsonAssets.Number(pair[0], asset, at + "[0]"), pair[1]);
    }

    private static AnimationClip ReadClip(JsonObject o, string clipName, string asset, string at)
    {
        string At(string member) => at.Length == 0 ? member : at + "." + member;
        var curves = new List<ClipCurve>();
        var longest = 0f;
        if (o["curves"] is JsonArray cs)
            for (var i = 0; i < cs.Count; i++)
            {
                var cat = At($"curves[{i}]");
                var c = JsonAssets.Object(cs[i], asset, cat);
                var property = JsonAssets.String(c["property"], asset, cat + ".property");
                if (!ClipSampler.IsKnownProperty(property)) throw JsonAssets.Bad(asset, cat + ".property", $"a property that clips can key ({ClipSampler.PropertyHelp}), not \"{property}\"");
                var curve = new AnimationCurve { Stepped = c["step"] is JsonValue sv && sv.TryGetValue<bool>(out var st) && st };
                if (c["keys"] is not JsonArray keys || keys.Count == 0) throw JsonAssets.Bad(asset, cat + ".keys", "an array of [time, value] keys");
                for (var k = 0; k < keys.Count; k++)
                {
                    var (time, value) = Key(keys[k], asset, $"{cat}.keys[{k}]", "[time, value]");
                    curve.AddKey(time, JsonAssets.Number(value, asset, $"{cat}.keys[{k}][1]"));
                    longest = MathF.Max(longest, time);
                }
                curves.Add(new ClipCurve(c["path"] is { } p ? JsonAssets.String(p, asset, cat + ".path") : "", property, curve));
            }
        var sprites = new List<SpriteKey>();
        var spritePath = "";
        if (o["sprites"] is JsonObject so)
        {
            if (so["path"] is { } sp) spritePath = JsonAssets.String(sp, asset, At("sprites.path"));
            if (so["keys"] is not JsonArray keys) throw JsonAssets.Bad(asset, At("sprites.keys"), "an array of [time, \"bundle:asset\"] keys");
            for (var k = 0; k < keys.Count; k++)
            {
                var (time, value) = Key(keys[k], asset, At($"sprites.keys[{k}]"), "[time, \"bundle:asset\" or \"bundle:atlas#sprite\"]");
                sprites.Add(new SpriteKey(time, null, JsonAssets.String(value, asset, At($"sprites.keys[{k}][1]"))));
                longest = MathF.Max(longest, time);
            }
            sprites.Sort((x, y) => x.Time.CompareTo(y.Time));
        }
        var events = new List<AnimationEvent>();
        if (o["events"] is JsonArray es)
            for (var i = 0; i < es.Count; i++)
            {
                var eat = At($"events[{i}]");
                var e = JsonAssets.Object(es[i], asset, eat);
                var time = JsonAssets.Number(e["time"], asset, eat + ".time");
                events.Add(new AnimationEvent(time, JsonAssets.String(e["function"], asset, eat + ".function"),
                    e["string"] is { } s ? JsonAssets.String(s, asset, eat + ".string") : "",
                    e["float"] is { } f ? JsonAssets.Number(f, asset, eat + ".float") : 0,
                    e["int"] is { } n ? (int)JsonAssets.Number(n, asset, eat + ".int") : 0));
                longest = MathF.Max(longest, time);
            }
        var length = o["length"] is { } l ? JsonAssets.Number(l, asset, At("length")) : longest;
        if (!(length > 0)) length = 1 / 60f;
        var clip = new AnimationClip(clipName, length)
        {
            Loop = o["loop"] is JsonValue lv && lv.TryGetValue<bool>(out var loop) && loop,
            SpritePath = spritePath,
        };
        clip.Curves.AddRange(curves);
        clip.SpriteKeys.AddRange(sprites);
        clip.Events.AddRange(events.OrderBy(e => e.Time));
        return clip;
    }
}
