/*
 * Turns a JSON rig file into the SkeletonData that skeletons and their clips run on, or stops at
 * the first fault with an exception naming the place. Provider wraps ReadFile for lookups by name,
 * ReadFile loads the text, and Read parses it and hands the root to a Reader made for that one
 * call. The Reader goes through bones, slots, skins and clips in that order, because each stage
 * looks names up in the lists the earlier ones filled. A text saying where it stands is passed
 * down through the helpers, so even a bad number deep in a clip is reported with its clip, bone
 * and key.
 */
using System.Text.Json;

namespace Jumbly.Engine;

/// <summary>A rig file that cannot be used; the message names the file and the element at fault.</summary>
public sealed class SkeletonDataException(string file, string element, string problem)
    : Exception($"Rig '{file}': {element}: {problem}")
{
    /// <summary>
    /// The parts are also kept apart from the message, which joins them: file "a.json", element
    /// "slot 'body'" and problem "unknown bone 'hul'" read as "Rig 'a.json': slot 'body': unknown
    /// bone 'hul'".
    /// </summary>
    public string File { get; } = file;
    public string Element { get; } = element;
    public string Problem { get; } = problem;
}

/// <summary>
/// Reads rig files (assets/&lt;name&gt;.json, e.g. "rigs/truck"). Every name a rig uses is checked against what it
/// defines, so a typo fails at load with its place instead of drawing a blank part later.
/// Sprites are SVG files named from the assets folder without the extension ("art/trucks/shadow").
/// </summary>
public static class SkeletonJson
{
    /// <summary>The Resources provider: the rig by name, or null after logging why it cannot be used.</summary>
    public static Func<string, SkeletonData?> Provider(string assetsFolder) => name =>
    {
        // The name may hold folders: "rigs/truck" leads to rigs/truck.json under the assets
        // folder.
        var path = Path.Combine(assetsFolder, name + ".json");
        // A missing file gives null before anything is read, so the log below is reached only for
        // a file that exists but cannot be used.
        if (!System.IO.File.Exists(path)) return null;
        try { return ReadFile(path, assetsFolder, name); }
        catch (SkeletonDataException e)
        {
            // Only SkeletonDataException becomes a null result; any other exception type goes on
            // to the caller. That is why ReadFile and Read translate file and JSON errors into it.
            Log.Error(e.Message);
            return null;
        }
    };

    public static SkeletonData ReadFile(string path, string assetsFolder, string name)
    {
        string text;
        // Covers a file that is locked, denied or deleted between the provider's existence check
        // and this read. Other exception types are left alone.
        try { text = System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SkeletonDataException(path, "file", e.Message);
        }
        return Read(text, path, assetsFolder, name);
    }

    /// <param name="file">Named in errors.</param>
    public static SkeletonData Read(string json, string file, string assetsFolder, string name)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted, which strict JSON would refuse.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
        }
        catch (JsonException e)
        {
            throw new SkeletonDataException(file, "file", "not valid JSON: " + e.Message);
        }
        // The elements are only readable until the document is disposed. The Reader copies
        // everything into strings, floats and arrays before it returns, so the finished rig holds
        // nothing of the document.
        using (doc) return new Reader(file, assetsFolder).Read(doc.RootElement, name);
    }

    /// <summary>
    /// Holds the state of a single read. The lists only grow, so a second rig read by the same
    /// instance would be mixed with the first; Read makes a new one each time.
    /// </summary>
    sealed class Reader(string file, string assetsFolder)
    {
        /// <summary>
        /// Position in bones and slots equals the item's Index, which Skeleton uses to fill its own
        /// arrays and which skins and timelines store instead of names.
        /// </summary>
        readonly List<BoneData> bones = new();
        readonly List<SlotData> slots = new();
        readonly List<Skin> skins = new();

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)"
        /// inside ?? and switch expressions.
        /// </summary>
        SkeletonDataException Fail(string element, string problem) => new(file, element, problem);

        public SkeletonData Read(JsonElement root, string name)
        {
            if (root.ValueKind != JsonValueKind.Object) throw Fail("file", "must hold an object");
            // The order matters: slots name bones, skins name both, and clips name bones, slots
            // and the attachments of skins. Moving a stage up would make its lookups fail as
            // unknown names.
            ReadBones(Array(root, "bones", "file", required: true));
            ReadSlots(Array(root, "slots", "file", required: true));
            ReadSkins(root);
            var clips = ReadClips(root);
            return new SkeletonData(name, bones.ToArray(), slots.ToArray(), skins.ToArray(), clips);
        }

        void ReadBones(JsonElement list)
        {
            var i = 0;
            foreach (var b in list.EnumerateArray())
            {
                // The number serves as the place only until the name is known; later errors name
                // the bone itself.
                var where = $"bone #{i}";
                var boneName = String(b, "name", where);
                where = $"bone '{boneName}'";
                if (bones.Exists(x => x.Name == boneName)) throw Fail(where, "is defined twice");
                BoneData? parent = null;
                // The search sees only bones already added, so a bone naming itself, a later bone
                // or a misspelt one fails here. This keeps parents ahead of children, which
                // Skeleton relies on when it links bones and when it computes world placements in
                // one pass. A first bone that names a parent fails too, as the list is still
                // empty, so the rig has exactly one root.
                if (OptionalString(b, "parent", where) is { } parentName)
                    parent = bones.Find(x => x.Name == parentName)
                             ?? throw Fail(where, $"unknown parent bone '{parentName}' (parents must come before their children)");
                else if (i > 0) throw Fail(where, "only the first bone may have no parent");
                bones.Add(new BoneData
                {
                    Index = i++, Name = boneName, Parent = parent,
                    X = Number(b, "x", where, 0f), Y = Number(b, "y", where, 0f),
                    Rotation = Number(b, "rotation", where, 0f),
                    ScaleX = Number(b, "scaleX", where, 1f), ScaleY = Number(b, "scaleY", where, 1f),
                });
            }
            // An empty array passes the loop without an error, so it is refused here.
            if (bones.Count == 0) throw Fail("bones", "a rig needs at least a root bone");
        }

        /// <summary>
        /// The order in the file is kept and becomes the draw order, the first slot being drawn at
        /// the back. Unlike bones, an empty list is accepted.
        /// </summary>
        void ReadSlots(JsonElement list)
        {
            var i = 0;
            foreach (var s in list.EnumerateArray())
            {
                var slotName = String(s, "name", $"slot #{i}");
                var where = $"slot '{slotName}'";
                if (slots.Exists(x => x.Name == slotName)) throw Fail(where, "is defined twice");
                var boneName = String(s, "bone", where);
                var bone = bones.Find(x => x.Name == boneName) ?? throw Fail(where, $"unknown bone '{boneName}'");
                slots.Add(new SlotData
                {
                    Index = i++, Name = slotName, Bone = bone,
                    AttachmentName = OptionalString(s, "attachment", where),
                    Color = ColorValue(s, "color", where, Color.White),
                });
            }
        }

        void ReadSkins(JsonElement root)
        {
            if (!root.TryGetProperty("skins", out var all)) return;
            if (all.ValueKind != JsonValueKind.Object) throw Fail("skins", "must be an object of skins by name");
            foreach (var skinProp in all.EnumerateObject())
            {
                var where = $"skin '{skinProp.Name}'";
                var skin = skinProp.Value;
                if (skin.ValueKind != JsonValueKind.Object) throw Fail(where, "must be an object");
                var placements = new Dictionary<int, Vector2>();
                if (skin.TryGetProperty("bones", out var placed))
                    foreach (var p in Object(placed, $"{where} bones").EnumerateObject())
                    {
                        var at = $"{where} bone '{p.Name}'";
                        var bone = bones.Find(x => x.Name == p.Name) ?? throw Fail(at, "unknown bone");
                        // An axis left out keeps the bone's own setup value: for a bone at (10,
                        // 40), a placement holding only y 55 gives (10, 55).
                        placements[bone.Index] = new Vector2(Number(p.Value, "x", at, bone.X), Number(p.Value, "y", at, bone.Y));
                    }
                // Keyed by slot as well as name, so two slots can use the same attachment name for
                // different pictures. If a name is repeated within one slot, the last one wins.
                var attachments = new Dictionary<(int, string), RegionAttachment>();
                if (skin.TryGetProperty("attachments", out var bySlot))
                    foreach (var slotProp in Object(bySlot, $"{where} attachments").EnumerateObject())
                    {
                        var slot = slots.Find(x => x.Name == slotProp.Name) ?? throw Fail($"{where} slot '{slotProp.Name}'", "unknown slot");
                        foreach (var a in Object(slotProp.Value, $"{where} slot '{slot.Name}'").EnumerateObject())
                            attachments[(slot.Index, a.Name)] = Attachment(a.Name, a.Value, $"{where} slot '{slot.Name}' attachment '{a.Name}'");
                    }
                skins.Add(new Skin(skinProp.Name, attachments, placements));
            }
            // Runs after all skins are read, because the attachment may sit in any of them. One
            // skin having it is enough; while another skin is worn and the default skin lacks it
            // too, the slot shows nothing.
            foreach (var s in slots)
                if (s.AttachmentName != null && !AnySkinHas(s.Index, s.AttachmentName))
                    throw Fail($"slot '{s.Name}'", $"no skin has its setup attachment '{s.AttachmentName}'");
        }

        bool AnySkinHas(int slot, string attachment) => skins.Exists(k => k.GetAttachment(slot, attachment) != null);

        RegionAttachment Attachment(string attachmentName, JsonElement a, string where)
        {
            if (a.ValueKind != JsonValueKind.Object) throw Fail(where, "must be an object");
            var sprite = String(a, "sprite", where);
            var svg = Path.Combine(assetsFolder, sprite + ".svg");
            // Only the existence of the SVG is checked here, not its content.
            if (!System.IO.File.Exists(svg)) throw Fail(where, $"sprite file '{sprite}.svg' not found in {assetsFolder}");
            // Width and height have no fallback, so an attachment must give both; position,
            // rotation and scale may be left out.
            var width = Number(a, "width", where);
            var height = Number(a, "height", where);
            if (width <= 0 || height <= 0) throw Fail(where, $"size {width}x{height} must be positive");
            return new RegionAttachment
            {
                Name = attachmentName,
                Sprite = new Sprite(sprite, new Vector2(width, height), svg),
                X = Number(a, "x", where, 0f), Y = Number(a, "y", where, 0f),
                Rotation = Number(a, "rotation", where, 0f),
                ScaleX = Number(a, "scaleX", where, 1f), ScaleY = Number(a, "scaleY", where, 1f),
                Width = width, Height = height,
            };
        }

        SkeletonClip[] ReadClips(JsonElement root)
        {
            if (!root.TryGetProperty("animations", out var all)) return [];
            var clips = new List<SkeletonClip>();
            foreach (var c in Object(all, "animations").EnumerateObject()) clips.Add(Clip(c.Name, c.Value));
            return clips.ToArray();
        }

        SkeletonClip Clip(string clipName, JsonElement c)
        {
            var where = $"clip '{clipName}'";
            if (c.ValueKind != JsonValueKind.Object) throw Fail(where, "must be an object");
            // Zero is allowed. Key times must then lie in 0 to 0 and still increase, so each
            // timeline of such a clip can hold just one key, at time 0.
            var duration = Number(c, "duration", where);
            if (duration < 0) throw Fail(where, $"negative duration {duration}");
            // Timelines are applied in the order they are added: bones first, then slots, each in
            // file order.
            var timelines = new List<Timeline>();
            if (c.TryGetProperty("bones", out var byBone))
                foreach (var b in Object(byBone, $"{where} bones").EnumerateObject())
                {
                    var at = $"{where} bone '{b.Name}'";
                    var bone = bones.Find(x => x.Name == b.Name) ?? throw Fail(at, "unknown bone");
                    foreach (var t in Object(b.Value, at).EnumerateObject())
                    {
                        var tl = $"{at} {t.Name}";
                        // The arrays name the fields of a key and the value of each when left out.
                        // A scale key with only x 2 stores 2 and 1, while a translate key with
                        // only x 2 stores 2 and 0.
                        timelines.Add(t.Name switch
                        {
                            "rotate" => Curves(t.Value, tl, duration, ["angle"], [0f], (ts, vs, cs) => new RotateTimeline(bone.Index, ts, vs, cs)),
                            "translate" => Curves(t.Value, tl, duration, ["x", "y"], [0f, 0f], (ts, vs, cs) => new TranslateTimeline(bone.Index, ts, vs, cs)),
                            "scale" => Curves(t.Value, tl, duration, ["x", "y"], [1f, 1f], (ts, vs, cs) => new ScaleTimeline(bone.Index, ts, vs, cs)),
                            _ => throw Fail(tl, "unknown bone timeline (rotate, translate or scale)"),
                        });
                    }
                }
            if (c.TryGetProperty("slots", out var bySlot))
                foreach (var s in Object(bySlot, $"{where} slots").EnumerateObject())
                {
                    var at = $"{where} slot '{s.Name}'";
                    var slot = slots.Find(x => x.Name == s.Name) ?? throw Fail(at, "unknown slot");
                    foreach (var t in Object(s.Value, at).EnumerateObject())
                    {
                        var tl = $"{at} {t.Name}";
                        timelines.Add(t.Name switch
                        {
                            "attachment" => Attachments(t.Value, tl, duration, slot),
                            "color" => Colors(t.Value, tl, duration, slot),
                            _ => throw Fail(tl, "unknown slot timeline (attachment or color)"),
                        });
                    }
                }
            return new SkeletonClip(clipName, duration, timelines.ToArray(), Events(c, where, duration));
        }

        SkeletonEvent[] Events(JsonElement c, string where, float duration)
        {
            // Tested first because Array would return an undefined element for a missing optional
            // property, and enumerating that throws. An "events" that is present but null still
            // fails as not being an array.
            if (!c.TryGetProperty("events", out _)) return [];
            var list = new List<SkeletonEvent>();
            var i = 0;
            foreach (var e in Array(c, "events", where, required: true).EnumerateArray())
            {
                var at = $"{where} event #{i++}";
                var eventName = String(e, "name", at);
                if (eventName.Length == 0) throw Fail(at, "empty name");
                list.Add(new SkeletonEvent(eventName, Time(e, $"{where} event '{eventName}'", duration)));
            }
            // Playback walks the events in order and stops at the first one past its time span, so
            // they must be sorted. The file may list them in any order; OrderBy is stable, so
            // events at the same time keep their file order.
            return list.OrderBy(e => e.Time).ToArray();
        }

        /// <summary>
        /// Both ends are included: in a clip of 2 seconds, 0 and 2 are valid and 2.1 fails. An
        /// event exactly at the end is raised when the pass completes.
        /// </summary>
        float Time(JsonElement key, string where, float duration)
        {
            var t = Number(key, "time", where);
            if (t < 0) throw Fail(where, $"negative time {t}");
            if (t > duration) throw Fail(where, $"time {t} is after the clip's end ({duration})");
            return t;
        }

        /// <summary>Key times, strictly increasing, each inside the clip.</summary>
        float[] Times(JsonElement keys, string where, float duration)
        {
            // Refusing an empty array guarantees each timeline at least one key.
            if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
                throw Fail(where, "must be a non-empty array of keys");
            var times = new float[keys.GetArrayLength()];
            var i = 0;
            foreach (var k in keys.EnumerateArray())
            {
                if (k.ValueKind != JsonValueKind.Object) throw Fail($"{where} key #{i}", "must be an object");
                times[i] = Time(k, $"{where} key #{i}", duration);
                // Compared after rounding to float, so 0.1 and 0.100000001 count as equal and
                // fail. Neighbouring keys thus always have a positive gap between them.
                if (i > 0 && times[i] <= times[i - 1])
                    throw Fail($"{where} key #{i}", $"time {times[i]} does not come after the previous key's {times[i - 1]}");
                i++;
            }
            return times;
        }

        /// <summary>
        /// Reads the keys of a bone timeline into flat arrays and lets make build the right type
        /// from them. Times goes first and checks each key is an object with a valid time, so the
        /// second pass only reads the fields and the curve.
        /// </summary>
        Timeline Curves(JsonElement keys, string where, float duration, string[] fields, float[] defaults,
            Func<float[], float[], KeyCurve[], Timeline> make)
        {
            var times = Times(keys, where, duration);
            var values = new float[times.Length * fields.Length];
            var curves = new KeyCurve[times.Length];
            var i = 0;
            foreach (var k in keys.EnumerateArray())
            {
                var at = $"{where} key #{i}";
                // Values lie key after key: with fields x and y, the y of key 1 goes to 1 * 2 + 1
                // = 3.
                for (var f = 0; f < fields.Length; f++) values[i * fields.Length + f] = Number(k, fields[f], at, defaults[f]);
                curves[i++] = Curve(k, at);
            }
            return make(times, values, curves);
        }

        ColorTimeline Colors(JsonElement keys, string where, float duration, SlotData slot)
        {
            var times = Times(keys, where, duration);
            var values = new float[times.Length * 4];
            var curves = new KeyCurve[times.Length];
            var i = 0;
            foreach (var k in keys.EnumerateArray())
            {
                var at = $"{where} key #{i}";
                // No fallback is passed, so each key must give its colour. It takes four floats in
                // the order r, g, b, a; the alpha of key 2 lands at 2 * 4 + 3 = 11.
                var c = ColorValue(k, "color", at, null);
                (values[i * 4], values[i * 4 + 1], values[i * 4 + 2], values[i * 4 + 3]) = (c.r, c.g, c.b, c.a);
                curves[i++] = Curve(k, at);
            }
            return new ColorTimeline(slot.Index, times, values, curves);
        }

        /// <summary>
        /// Names switch at their key times and have no curve, so a "curve" on these keys is not
        /// read.
        /// </summary>
        AttachmentTimeline Attachments(JsonElement keys, string where, float duration, SlotData slot)
        {
            var times = Times(keys, where, duration);
            var names = new string?[times.Length];
            var i = 0;
            foreach (var k in keys.EnumerateArray())
            {
                var at = $"{where} key #{i}";
                // OptionalString would not do here, as it returns null both for a missing property
                // and for a JSON null. Null is a valid value that hides the slot, while a missing
                // name is an error.
                if (!k.TryGetProperty("name", out var n) || (n.ValueKind != JsonValueKind.String && n.ValueKind != JsonValueKind.Null))
                    throw Fail(at, "'name' must be an attachment name or null (hidden)");
                var attachment = n.GetString();
                if (attachment != null && !AnySkinHas(slot.Index, attachment))
                    throw Fail(at, $"no skin has attachment '{attachment}' for slot '{slot.Name}'");
                names[i++] = attachment;
            }
            return new AttachmentTimeline(slot.Index, times, names);
        }

        /// <summary>
        /// A missing or null curve means linear. The names are matched exactly, so "Linear" fails.
        /// </summary>
        KeyCurve Curve(JsonElement key, string where) => OptionalString(key, "curve", where) switch
        {
            null or "linear" => KeyCurve.Linear,
            "stepped" => KeyCurve.Stepped,
            "ease" => KeyCurve.Ease,
            var other => throw Fail(where, $"unknown curve '{other}' (linear, stepped or ease)"),
        };

        // ---------------------------------------------------------------- plain values

        JsonElement Array(JsonElement obj, string property, string where, bool required)
        {
            // The element must already be known to be an object, since TryGetProperty throws its
            // own exception on other kinds; the root and each clip are checked before they get
            // here.
            if (!obj.TryGetProperty(property, out var v))
                return required ? throw Fail(where, $"'{property}' is missing") : default;
            if (v.ValueKind != JsonValueKind.Array) throw Fail(where, $"'{property}' must be an array");
            return v;
        }

        JsonElement Object(JsonElement v, string where) =>
            v.ValueKind == JsonValueKind.Object ? v : throw Fail(where, "must be an object");

        /// <summary>
        /// An empty string counts as present and is returned; events refuse it with a check of
        /// their own.
        /// </summary>
        string String(JsonElement obj, string property, string where) =>
            OptionalString(obj, property, where) ?? throw Fail(where, $"'{property}' is missing");

        string? OptionalString(JsonElement obj, string property, string where)
        {
            if (obj.ValueKind != JsonValueKind.Object) throw Fail(where, "must be an object");
            // JSON null is treated as if the property were missing, but a value of another type,
            // such as a number, fails.
            if (!obj.TryGetProperty(property, out var v) || v.ValueKind == JsonValueKind.Null) return null;
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Fail(where, $"'{property}' must be a string");
        }

        float Number(JsonElement obj, string property, string where, float? fallback = null)
        {
            if (obj.ValueKind != JsonValueKind.Object) throw Fail(where, "must be an object");
            // The fallback covers only a missing property. An explicit null fails below as not
            // being a number, unlike in OptionalString.
            if (!obj.TryGetProperty(property, out var v))
                return fallback ?? throw Fail(where, $"'{property}' is missing");
            if (v.ValueKind != JsonValueKind.Number) throw Fail(where, $"'{property}' must be a number");
            var f = v.GetSingle();
            // JSON has no infinity, but a number too large for a float, such as 1e99, is read as
            // one, and is stopped here before it can reach a pose.
            return float.IsFinite(f) ? f : throw Fail(where, $"'{property}' is not finite");
        }

        Color ColorValue(JsonElement obj, string property, string where, Color? fallback)
        {
            var hex = OptionalString(obj, property, where);
            if (hex == null) return fallback ?? throw Fail(where, $"'{property}' is missing");
            // The fallback stands in only for a missing or null colour; text that does not parse
            // fails even when a fallback was given.
            return Color.TryParseHex(hex, out var c) ? c : throw Fail(where, $"'{hex}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }
    }
}
