/*
 * Turns the JSON text of an animation controller into an AnimatorController and gathers the
 * mistakes it meets along the way, so that one run can report many. Parse opens the document and
 * hands its root to a Reader made for that one call. The Reader walks parameters, states, entry
 * and transitions in that order, because the later parts look up names that the earlier ones
 * added. A bad element is noted in the Reader's shared problem list and skipped, and reading goes
 * on. If that list holds anything at the end, Parse throws a ControllerFormatException with the
 * whole list, so callers never receive a half-read controller.
 */
using System.Globalization;
using System.Text.Json;

namespace Leapwood.Platform;

/// <summary>A controller file that cannot be read; <see cref="Problems"/> lists every problem found.</summary>
public sealed class ControllerFormatException : FormatException
{
    /// <summary>
    /// The message is the problems joined one per line, so a log that prints only the exception
    /// text still shows them all.
    /// </summary>
    public ControllerFormatException(string sourceName, IReadOnlyList<string> problems)
        : base(string.Join(Environment.NewLine, problems))
    {
        SourceName = sourceName;
        Problems = problems;
    }

    /// <summary>
    /// The name given to Parse, or "controller" when that was null. Each problem line also starts
    /// with it.
    /// </summary>
    public string SourceName { get; }

    /// <summary>One line per problem: "file: $.json.path: what is wrong".</summary>
    public IReadOnlyList<string> Problems { get; }
}

/// <summary>
/// The file format of animation controllers, <c>content/animations/&lt;name&gt;.controller.json</c>:
/// <code>
/// {
///   "parameters": { "isRunning": "bool", "yVelocity": { "type": "float", "default": 0 }, "isJumping": "trigger" },
///   "entry": "idle",
///   "states": {
///     "idle":   { "clip": "player_skin0/idle" },
///     "run":    { "clip": "player_skin0/run", "speed": 1.25 },
///     "attack": { "clip": "enemy/attack", "loop": false,
///                 "events": [ { "frame": 2, "call": "ActivateAttackCollider" }, { "frame": 5, "call": "DeactivateAttackCollider" } ] },
///     "poof":   { "frames": [ "fx/poof_0", "fx/poof_1", "fx/poof_2" ], "fps": 12, "loop": false }
///   },
///   "transitions": [
///     { "from": "idle", "to": "run", "when": [ "isRunning" ] },
///     { "from": [ "run", "attack" ], "to": "idle", "when": [ "!isRunning" ], "canInterrupt": false },
///     { "from": "idle", "to": "attack", "when": [ "isAttacking" ] },
///     { "from": "attack", "to": "idle", "exitTime": 1 },
///     { "from": "*", "to": "fall", "when": [ "yVelocity &lt; -4" ] }
///   ]
/// }
/// </code>
/// <list type="bullet">
/// <item><b>parameters</b>: name to kind ("bool", "float" or "trigger"), or to an object with "type" and
///   "default" (a bool or a number).</item>
/// <item><b>states</b>, in order: "clip" names a sheet's clip ("sheet/clip"); or "frames" lists sprites
///   ("sheet/sprite") with "fps" (default 10) and "loop" (default true). With "clip", "fps" and "loop"
///   override the sheet's values. Optional "speed" (default 1) and "events": calls at a frame index of the
///   clip ("frame", "call", optional int "arg").</item>
/// <item><b>entry</b>: the starting state; the first state when absent.</item>
/// <item><b>transitions</b>, tried in order (any-state ones first): "from" is a state, a list of states or
///   "*" for any state; "to" a state; "when" a list of conditions, all of which must hold: "name" (a bool
///   is true, or a trigger is set), "!name" (a bool is false), "name &gt; number" and "name &lt; number"
///   (a float). Optional "exitTime" (passes of the current clip that must have played), "canInterrupt"
///   (default true) and, for "*", "toSelf" (default false). A transition needs a condition or an exit time.</item>
/// </list>
/// Comments and trailing commas are allowed. Unknown keys are errors, so typing mistakes show up.
/// </summary>
public static class ControllerJson
{
    /// <summary>
    /// Skipped comments never show up as elements, so the reading code needs no case for them.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Reads one controller. The two resolvers turn "sheet/sprite" and "sheet/clip" references into
    /// objects; returning null means not found, and what they throw is reported as a problem of the
    /// referring element, except running out of memory. Throws ControllerFormatException for bad
    /// JSON as well as for bad content, and ArgumentNullException for a null argument other than
    /// the source name.
    /// </summary>
    public static AnimatorController Parse(string json, string sourceName, Func<string, Sprite?> resolveSprite, Func<string, SpriteClip?> resolveClip)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(resolveSprite);
        ArgumentNullException.ThrowIfNull(resolveClip);
        sourceName ??= "controller";
        var reader = new Reader(sourceName, resolveSprite, resolveClip);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new ControllerFormatException(sourceName, [$"{sourceName}: line {(e.LineNumber ?? 0) + 1}: not valid JSON: {FirstSentence(e.Message)}"]);
        }
        // The elements are only valid while the document is open, so the whole read happens inside
        // this block. The names kept in the controller are strings of their own and outlive it.
        using (doc)
        {
            var controller = reader.Read(doc.RootElement);
            // Checked only after the full walk: what was built up to here lacks the skipped
            // elements and is dropped.
            if (reader.Problems.Count > 0) throw new ControllerFormatException(sourceName, reader.Problems);
            return controller;
        }
    }

    /// <summary>The controller name a file gives by default: its file name without ".controller.json".</summary>
    public static string NameFromSource(string sourceName)
    {
        // A null source name becomes an empty file name, which ends as "controller" below.
        var file = Path.GetFileName(sourceName ?? "");
        // The longer ending must be tried first: "player.controller.json" gives "player", while
        // trying ".json" first would give "player.controller". The case of the ending does not
        // matter.
        foreach (var ending in new[] { ".controller.json", ".json" })
            if (file.EndsWith(ending, StringComparison.OrdinalIgnoreCase)) return file[..^ending.Length];
        return file.Length > 0 ? file : "controller";
    }

    private static string FirstSentence(string message)
    {
        // Cuts the message after its first full stop followed by a space. This drops the position
        // details that the JSON reader appends, whose zero-based line would disagree with the one
        // reported. A message without such a break is kept whole.
        int i = message.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? message[..(i + 1)] : message;
    }

    /// <summary>
    /// The state of one parse: the source name that prefixes each problem, the resolvers, and the
    /// problems so far. Its methods report and carry on instead of throwing, so a new check should
    /// do the same and leave the decision to Parse.
    /// </summary>
    private sealed class Reader(string source, Func<string, Sprite?> resolveSprite, Func<string, SpriteClip?> resolveClip)
    {
        public readonly List<string> Problems = new();

        /// <summary>
        /// Builds lines such as "player.controller.json: $.states.run.fps: the frame rate is a
        /// number above 0".
        /// </summary>
        private void Problem(string path, string what) => Problems.Add($"{source}: {path}: {what}");

        /// <summary>
        /// Always returns a controller, even for a root of the wrong kind; whether it is usable
        /// shows only in Problems.
        /// </summary>
        public AnimatorController Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                Problem("$", "a controller is a JSON object");
                return new AnimatorController(NameFromSource(source));
            }
            CheckKeys(root, "$", "name", "parameters", "entry", "states", "transitions");
            // A "name" that is not a string is passed over without a problem, and the name from
            // the source is used instead.
            string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : NameFromSource(source);
            var c = new AnimatorController(name);
            if (root.TryGetProperty("parameters", out var ps)) ReadParameters(c, ps, "$.parameters");
            // States come before the entry and the transitions, which find their states by name in
            // the controller. Parameters come earlier still, since a condition is checked against
            // its parameter's kind.
            if (root.TryGetProperty("states", out var ss)) ReadStates(c, ss, "$.states");
            else Problem("$", "a controller needs \"states\"");
            if (root.TryGetProperty("entry", out var entry))
            {
                // The entry is set only when the name is found; without the key, the controller's
                // own choice stands.
                if (entry.ValueKind != JsonValueKind.String) Problem("$.entry", "the entry is a state name");
                else if (c.FindState(entry.GetString()!) is { } s) c.Entry = s;
                else Problem("$.entry", $"no state named '{entry.GetString()}'");
            }
            if (root.TryGetProperty("transitions", out var ts)) ReadTransitions(c, ts, "$.transitions");
            return c;
        }

        /// <summary>
        /// Reports each key outside the allowed list but does not stop the element from being read.
        /// The comparison is exact, so "Loop" is unknown where "loop" is allowed. A new key of the
        /// format must be added to the matching call, or files that use it are refused.
        /// </summary>
        private void CheckKeys(JsonElement obj, string path, params string[] allowed)
        {
            foreach (var p in obj.EnumerateObject())
                if (Array.IndexOf(allowed, p.Name) < 0)
                    Problem(path, $"unknown key '{p.Name}' (known: {string.Join(", ", allowed)})");
        }

        private void ReadParameters(AnimatorController c, JsonElement ps, string path)
        {
            if (ps.ValueKind != JsonValueKind.Object) { Problem(path, "parameters are an object of name: kind"); return; }
            foreach (var p in ps.EnumerateObject())
            {
                string at = path + "." + p.Name;
                // Stays null when the value is neither a string nor an object with a string
                // "type"; the switch below then reports the kind as missing.
                string? kindText = null;
                float def = 0f;
                if (p.Value.ValueKind == JsonValueKind.String) kindText = p.Value.GetString();
                else if (p.Value.ValueKind == JsonValueKind.Object)
                {
                    CheckKeys(p.Value, at, "type", "default");
                    if (p.Value.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String) kindText = t.GetString();
                    if (p.Value.TryGetProperty("default", out var d))
                    {
                        // Defaults are kept as a float for every kind: true is 1, false is 0.
                        if (d.ValueKind is JsonValueKind.True or JsonValueKind.False) def = d.GetBoolean() ? 1f : 0f;
                        else if (d.ValueKind == JsonValueKind.Number && float.IsFinite(d.GetSingle())) def = d.GetSingle();
                        else Problem(at + ".default", "a starting value is true, false or a number");
                    }
                }
                AnimatorParameterKind kind;
                switch (kindText)
                {
                    case "bool": kind = AnimatorParameterKind.Bool; break;
                    case "float": kind = AnimatorParameterKind.Float; break;
                    case "trigger": kind = AnimatorParameterKind.Trigger; break;
                    default:
                        Problem(at, $"the kind is \"bool\", \"float\" or \"trigger\", not {(kindText is null ? "missing" : "\"" + kindText + "\"")}");
                        // Continues the loop over the parameters, so nothing is added under an
                        // unknown kind.
                        continue;
                }
                // JSON lets an object repeat a name, and the enumeration yields both entries, so
                // the second one is caught here.
                if (c.FindParameter(p.Name) is not null) { Problem(at, "the parameter is listed twice"); continue; }
                c.AddParameter(p.Name, kind, def);
            }
        }

        private void ReadStates(AnimatorController c, JsonElement ss, string path)
        {
            if (ss.ValueKind != JsonValueKind.Object) { Problem(path, "states are an object of name: state"); return; }
            foreach (var p in ss.EnumerateObject())
            {
                string at = path + "." + p.Name;
                var st = p.Value;
                if (st.ValueKind != JsonValueKind.Object) { Problem(at, "a state is an object"); continue; }
                CheckKeys(st, at, "clip", "frames", "fps", "loop", "speed", "events");
                if (c.FindState(p.Name) is not null) { Problem(at, "the state is listed twice"); continue; }
                // Null means that the state does not give the value. It must stay distinct from
                // the defaults, because a sheet's clip keeps its own rate and looping while a
                // frame list falls back to 10 and true.
                float? fps = null;
                bool? loop = null;
                if (st.TryGetProperty("fps", out var f))
                {
                    // The kind is tested first because GetSingle throws on anything but a number.
                    // Zero is refused here, whereas a speed of 0 is accepted below.
                    if (f.ValueKind == JsonValueKind.Number && f.GetSingle() > 0 && float.IsFinite(f.GetSingle())) fps = f.GetSingle();
                    else Problem(at + ".fps", "the frame rate is a number above 0");
                }
                if (st.TryGetProperty("loop", out var l))
                {
                    if (l.ValueKind is JsonValueKind.True or JsonValueKind.False) loop = l.GetBoolean();
                    else Problem(at + ".loop", "loop is true or false");
                }
                float speed = 1f;
                if (st.TryGetProperty("speed", out var sp))
                {
                    if (sp.ValueKind == JsonValueKind.Number && sp.GetSingle() >= 0 && float.IsFinite(sp.GetSingle())) speed = sp.GetSingle();
                    else Problem(at + ".speed", "the speed is a number, 0 or more");
                }
                var clip = ReadClip(c, p.Name, st, at, fps, loop);
                // A state without a clip is not added, so an entry or a transition that names it
                // adds a "no state named" problem of its own.
                if (clip is null) continue;
                var state = c.AddState(p.Name, clip, speed);
                // Events are read last because their frame numbers are checked against the clip
                // that the state now has.
                if (st.TryGetProperty("events", out var evs)) ReadEvents(state, evs, at + ".events");
            }
        }

        /// <summary>
        /// Gives the clip of a state, or null once a problem has been reported. A referenced clip
        /// comes from the resolver with the state's overrides applied; a frame list becomes a new
        /// clip named after the controller and the state, such as "player/poof".
        /// </summary>
        private SpriteClip? ReadClip(AnimatorController c, string stateName, JsonElement st, string at, float? fps, bool? loop)
        {
            bool hasClip = st.TryGetProperty("clip", out var clipRef);
            bool hasFrames = st.TryGetProperty("frames", out var frames);
            // Equal flags mean that both keys are present or neither is, and both cases are wrong.
            if (hasClip == hasFrames)
            {
                Problem(at, "a state has either \"clip\" (a sheet's clip) or \"frames\" (a list of sprites)");
                return null;
            }
            if (hasClip)
            {
                if (clipRef.ValueKind != JsonValueKind.String) { Problem(at + ".clip", "a clip is referenced as \"sheet/clip\""); return null; }
                var name = clipRef.GetString()!;
                SpriteClip? clip;
                try { clip = resolveClip(name); }
                catch (Exception e) when (e is not OutOfMemoryException) { Problem(at + ".clip", $"the clip '{name}' cannot be loaded: {e.Message}"); return null; }
                if (clip is null) { Problem(at + ".clip", $"no clip '{name}'"); return null; }
                return clip.With(fps, loop);
            }
            if (frames.ValueKind != JsonValueKind.Array || frames.GetArrayLength() == 0)
            {
                Problem(at + ".frames", "frames are a non-empty list of sprites (\"sheet/sprite\")");
                return null;
            }
            var sprites = new List<Sprite>();
            int i = 0;
            // Turns false at the first bad frame, but the loop goes on so that each bad frame is
            // reported with its index.
            bool ok = true;
            foreach (var fr in frames.EnumerateArray())
            {
                string fat = $"{at}.frames[{i++}]";
                if (fr.ValueKind != JsonValueKind.String) { Problem(fat, "a frame is a sprite reference \"sheet/sprite\""); ok = false; continue; }
                var name = fr.GetString()!;
                Sprite? s;
                try { s = resolveSprite(name); }
                catch (Exception e) when (e is not OutOfMemoryException) { Problem(fat, $"the sprite '{name}' cannot be loaded: {e.Message}"); ok = false; continue; }
                if (s is null) { Problem(fat, $"no sprite '{name}'"); ok = false; continue; }
                sprites.Add(s);
            }
            // One bad frame voids the whole clip. Leaving it out would shift the later frames, and
            // event indices would point at the wrong pictures.
            return ok ? new SpriteClip($"{c.Name}/{stateName}", sprites, fps ?? 10f, loop ?? true) : null;
        }

        private void ReadEvents(AnimatorState state, JsonElement evs, string path)
        {
            if (evs.ValueKind != JsonValueKind.Array) { Problem(path, "events are a list"); return; }
            int i = 0;
            foreach (var ev in evs.EnumerateArray())
            {
                string at = $"{path}[{i++}]";
                if (ev.ValueKind != JsonValueKind.Object) { Problem(at, "an event is an object with \"frame\" and \"call\""); continue; }
                CheckKeys(ev, at, "frame", "call", "arg");
                // TryGetInt32 throws on a non-number, so the kind is tested before it. It returns
                // false for 2.5 or a value beyond the int range.
                if (!ev.TryGetProperty("frame", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out int frame))
                {
                    Problem(at + ".frame", "the frame is a whole number");
                    continue;
                }
                // Frames count from 0: a clip of 6 frames takes events at 0 to 5.
                if (frame < 0 || frame >= state.Clip.Frames.Count)
                {
                    Problem(at + ".frame", $"the clip of '{state.Name}' has frames 0 to {state.Clip.Frames.Count - 1}, not {frame}");
                    continue;
                }
                if (!ev.TryGetProperty("call", out var call) || call.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(call.GetString()))
                {
                    Problem(at + ".call", "the call is a method name");
                    continue;
                }
                int? arg = null;
                if (ev.TryGetProperty("arg", out var a))
                {
                    if (a.ValueKind == JsonValueKind.Number && a.TryGetInt32(out int av)) arg = av;
                    else { Problem(at + ".arg", "the argument is a whole number"); continue; }
                }
                state.AddEvent(frame, call.GetString()!, arg);
            }
        }

        /// <summary>
        /// Reads each transition in full before deciding whether it can be built, so one pass
        /// reports a bad target, a bad source and a bad exit time together. A list in "from"
        /// becomes one transition per source state, all with the same settings and conditions.
        /// </summary>
        private void ReadTransitions(AnimatorController c, JsonElement ts, string path)
        {
            if (ts.ValueKind != JsonValueKind.Array) { Problem(path, "transitions are a list"); return; }
            int i = 0;
            foreach (var t in ts.EnumerateArray())
            {
                string at = $"{path}[{i++}]";
                if (t.ValueKind != JsonValueKind.Object) { Problem(at, "a transition is an object"); continue; }
                CheckKeys(t, at, "from", "to", "when", "exitTime", "canInterrupt", "toSelf");
                AnimatorState? to = null;
                if (!t.TryGetProperty("to", out var toEl) || toEl.ValueKind != JsonValueKind.String) Problem(at + ".to", "\"to\" names a state");
                else if ((to = c.FindState(toEl.GetString()!)) is null) Problem(at + ".to", $"no state named '{toEl.GetString()}'");

                var from = new List<AnimatorState>();
                bool any = false;
                if (!t.TryGetProperty("from", out var fromEl)) Problem(at, "a transition needs \"from\" (a state, a list of states or \"*\")");
                else if (fromEl.ValueKind == JsonValueKind.String && fromEl.GetString() == "*") any = true;
                else if (fromEl.ValueKind == JsonValueKind.String) AddFrom(c, fromEl, at + ".from", from);
                else if (fromEl.ValueKind == JsonValueKind.Array)
                {
                    int k = 0;
                    foreach (var f in fromEl.EnumerateArray()) AddFrom(c, f, $"{at}.from[{k++}]", from);
                }
                else Problem(at + ".from", "\"from\" is a state, a list of states or \"*\"");

                float? exit = null;
                if (t.TryGetProperty("exitTime", out var e))
                {
                    if (e.ValueKind == JsonValueKind.Number && e.GetSingle() >= 0 && float.IsFinite(e.GetSingle())) exit = e.GetSingle();
                    else Problem(at + ".exitTime", "the exit time is a number of passes, 0 or more");
                }
                bool canInterrupt = ReadBool(t, "canInterrupt", at, true);
                bool toSelf = ReadBool(t, "toSelf", at, false);
                if (toSelf && !any) Problem(at + ".toSelf", "only a transition from \"*\" can restart its own state");

                // Each condition is kept with its path, since it is only interpreted once the
                // transitions it belongs to exist.
                var conditions = new List<(string text, string at)>();
                if (t.TryGetProperty("when", out var when))
                {
                    if (when.ValueKind != JsonValueKind.Array) Problem(at + ".when", "conditions are a list of strings");
                    else
                    {
                        int k = 0;
                        foreach (var w in when.EnumerateArray())
                        {
                            string wat = $"{at}.when[{k++}]";
                            if (w.ValueKind != JsonValueKind.String) Problem(wat, "a condition is a string such as \"isRunning\", \"!isRunning\" or \"yVelocity < -4\"");
                            else conditions.Add((w.GetString()!, wat));
                        }
                    }
                }
                // An exit time that was refused above is still null here, so a transition relying
                // on it alone gets this problem too.
                if (conditions.Count == 0 && exit is null)
                    Problem(at, "a transition needs conditions (\"when\") or an \"exitTime\"");
                // Nothing can be built without a target and a source. If only some names of a list
                // were found, transitions are still made for those, which lets their conditions be
                // checked as well.
                if (to is null || (!any && from.Count == 0)) continue;

                // With "*" this holds one any-state transition; with "from": ["run", "attack"] it
                // holds two, run to target and attack to target.
                var made = new List<AnimatorTransition>();
                if (any) made.Add(c.AddAnyStateTransition(to));
                foreach (var f in from) made.Add(c.AddTransition(f, to));
                foreach (var tr in made)
                {
                    tr.ExitTime = exit;
                    tr.CanInterrupt = canInterrupt;
                    tr.ToSelf = toSelf;
                }
                foreach (var (text, wat) in conditions)
                {
                    // The same text is added to each transition made, but only the first attempt
                    // gets the path. A wrong condition shared by three source states is thus
                    // reported once, not three times.
                    bool first = true;
                    foreach (var tr in made)
                    {
                        AddCondition(c, tr, text, first ? wat : null);
                        first = false;
                    }
                }
            }
        }

        private void AddFrom(AnimatorController c, JsonElement f, string at, List<AnimatorState> into)
        {
            if (f.ValueKind != JsonValueKind.String) { Problem(at, "a state name"); return; }
            var s = c.FindState(f.GetString()!);
            if (s is null) Problem(at, $"no state named '{f.GetString()}'");
            else into.Add(s);
        }

        /// <summary>
        /// Returns the fallback both for a missing key and for a value of the wrong kind; only the
        /// latter is a problem.
        /// </summary>
        private bool ReadBool(JsonElement obj, string key, string at, bool fallback)
        {
            if (!obj.TryGetProperty(key, out var v)) return fallback;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Problem(at + "." + key, $"{key} is true or false");
            return fallback;
        }

        /// <summary>Adds one condition; reports problems at <paramref name="at"/> (null: already reported).</summary>
        private void AddCondition(AnimatorController c, AnimatorTransition tr, string text, string? at)
        {
            var s = text.Trim();
            // An operator anywhere makes it a comparison. "yVelocity < -4" splits at index 10 into
            // "yVelocity" and "-4". "speed >= 3" splits at the ">" and leaves "= 3", which is
            // reported as not a number.
            int op = s.IndexOfAny(['<', '>']);
            if (op >= 0)
            {
                var name = s[..op].Trim();
                var number = s[(op + 1)..].Trim();
                var p = c.FindParameter(name);
                if (p is null) { Report(at, $"no parameter named '{name}'"); return; }
                if (p.Kind != AnimatorParameterKind.Float) { Report(at, $"'{name}' is a {Kind(p)}; only a float is compared with < or >"); return; }
                // The invariant culture makes "0.5" read the same on every machine. The parser
                // also accepts "NaN" and "Infinity", which the finite check refuses.
                if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float threshold) || !float.IsFinite(threshold))
                {
                    Report(at, $"'{number}' is not a number");
                    return;
                }
                if (s[op] == '<') tr.WhenLess(name, threshold);
                else tr.WhenGreater(name, threshold);
                return;
            }
            bool negated = s.StartsWith('!');
            // Trimmed again after the "!", so "! isRunning" also finds isRunning.
            var pname = negated ? s[1..].Trim() : s;
            var param = c.FindParameter(pname);
            if (param is null) { Report(at, $"no parameter named '{pname}'"); return; }
            // The parameter's kind decides what a bare name means: a bool is tested as true or
            // false, a trigger only as set, and a float needs an operator.
            switch (param.Kind)
            {
                case AnimatorParameterKind.Bool:
                    if (negated) tr.WhenFalse(pname);
                    else tr.WhenTrue(pname);
                    break;
                case AnimatorParameterKind.Trigger:
                    if (negated) { Report(at, $"'{pname}' is a trigger; it can only be tested as set"); return; }
                    tr.WhenTrigger(pname);
                    break;
                default:
                    Report(at, $"'{pname}' is a float; compare it with < or >");
                    break;
            }
        }

        /// <summary>
        /// A null path marks a repeat of a condition that was already reported for an earlier
        /// transition.
        /// </summary>
        private void Report(string? at, string what)
        {
            if (at is not null) Problem(at, what);
        }

        /// <summary>
        /// Lower case matches the spelling used in the files, so Bool is shown as "bool".
        /// </summary>
        private static string Kind(AnimatorParameter p) => p.Kind.ToString().ToLowerInvariant();
    }
}
