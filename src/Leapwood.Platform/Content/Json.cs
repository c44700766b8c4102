/*
 * Turns the bytes of a content file into a JsonElement tree and reads typed values out of it.
 * Parse does the work on the whole text first: byte-order mark, UTF-8, syntax, duplicate names and
 * broken escapes. Callers then walk the tree with a Src that grows by Prop or Index at each step
 * down, and hand both to readers such as Int or Vector. These test the value's kind before reading
 * it, and throw a ContentException built from that Src when it does not fit. No state is kept
 * between calls.
 */
using System.Numerics;
using System.Text.Json;

namespace Leapwood.Platform;

/// <summary>Reading content JSON with errors that name the file and the place.</summary>
internal static class Json
{
    /// <summary>
    /// Comments are allowed, but trailing commas, nesting deeper than 64 and repeated property
    /// names make the parse fail. With duplicates refused, a lookup by name can match one property
    /// at most.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 64,
        AllowDuplicateProperties = false,
    };

    /// <summary>Parses a content file; broken JSON is reported with its line and column. The text is
    /// UTF-8 (a leading byte-order mark is skipped), and every text and property name in it must be
    /// readable, so that no later read of the document can fail on a broken character.</summary>
    public static JsonElement Parse(byte[] bytes, string file)
    {
        ReadOnlyMemory<byte> text = Utf8Text(bytes, file);
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            // The clone has its own memory; without it the returned element would fail on first
            // use, because the document is disposed on leaving this block.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            string place = e.LineNumber is long line
                ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}"
                : "?";
            throw new ContentException(file, place, "the file is not valid JSON: " + FirstSentence(e.Message), e);
        }
        catch (InvalidOperationException e)
        {
            // the search for a property given twice read a name that cannot be read: find its place
            using var again = JsonDocument.Parse(text, Options with { AllowDuplicateProperties = true });
            // Expected to throw with the exact place. Duplicates are allowed in this second parse
            // so that it does not compare names and stop on the same unreadable one. The general
            // error below covers a walk that finds nothing.
            CheckTexts(again.RootElement, new Src(file, "$"));
            throw new ContentException(file, null, "the file cannot be read: " + e.Message, e);
        }
        // The walk decodes each string of the tree, so it runs only if a quick byte scan finds a
        // possible surrogate escape. A well-formed pair also triggers it, which costs time but
        // raises no error.
        if (MayHoldSurrogateEscape(text.Span)) CheckTexts(root, new Src(file, "$"));
        return root;
    }

    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>The bytes of a text file without its byte-order mark, checked to be UTF-8: a byte that
    /// starts no UTF-8 character is reported with its line and column.</summary>
    public static ReadOnlyMemory<byte> Utf8Text(byte[] bytes, string file)
    {
        ReadOnlyMemory<byte> text = bytes;
        // This is a slice of the caller's array, not a copy. Columns are therefore counted from
        // after the mark.
        if (text.Span.StartsWith(Bom)) text = text[Bom.Length..];
        if (System.Text.Unicode.Utf8.IsValid(text.Span)) return text;
        var span = text.Span;
        int at = 0, line = 1, lineStart = 0;
        while (at < span.Length)
        {
            var status = System.Text.Rune.DecodeFromUtf8(span[at..], out _, out int used);
            // A character cut off by the end of the text stops here too, since its status is
            // NeedMoreData rather than Done.
            if (status != System.Buffers.OperationStatus.Done) break;
            if (span[at] == (byte)'\n') { line++; lineStart = at + 1; }
            at += used;
        }
        throw new ContentException(file, $"line {line}, column {at - lineStart + 1}",
            $"the file is not UTF-8 text (the byte 0x{span[Math.Min(at, span.Length - 1)]:x2} starts no UTF-8 character); save it as UTF-8");
    }

    /// <summary>The text decoded from <see cref="Utf8Text"/>.</summary>
    public static string Utf8String(byte[] bytes, string file) => System.Text.Encoding.UTF8.GetString(Utf8Text(bytes, file).Span);

    // a JSON escape of half a surrogate pair: \ud800 to \udfff
    private static bool MayHoldSurrogateEscape(ReadOnlySpan<byte> text)
    {
        for (int i = text.IndexOf("\\u"u8); i >= 0 && i + 3 < text.Length; )
        {
            byte d = text[i + 2], h = text[i + 3];
            if ((d | 0x20) == 'd' && (h is (byte)'8' or (byte)'9' || (h | 0x20) is >= (byte)'a' and <= (byte)'f')) return true;
            int next = text[(i + 2)..].IndexOf("\\u"u8);
            // The search began at i + 2, so its result is shifted back to an index into the whole
            // text.
            i = next < 0 ? -1 : i + 2 + next;
        }
        return false;
    }

    /// <summary>Reads every text and property name once: an escaped half of a surrogate pair (a text
    /// that cannot be read) is reported at its place.</summary>
    private static void CheckTexts(JsonElement e, Src at)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                try { _ = e.GetString(); }
                catch (InvalidOperationException) { throw at.Error("the text holds a broken character escape (half of a surrogate pair, \\ud800 to \\udfff, alone)"); }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var x in e.EnumerateArray())
                {
                    // Numbers, booleans and nulls hold no text, so no place is built for them.
                    if (x.ValueKind is JsonValueKind.String or JsonValueKind.Object or JsonValueKind.Array) CheckTexts(x, at.Index(i));
                    i++;
                }
                break;
            case JsonValueKind.Object:
                int n = 0;
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    // A name that cannot be decoded cannot be quoted, so the error gives its
                    // position in the object, counted from 1.
                    try { name = p.Name; }
                    catch (InvalidOperationException) { throw at.Error($"the name of property {n + 1} holds a broken character escape (half of a surrogate pair, \\ud800 to \\udfff, alone)"); }
                    CheckTexts(p.Value, at.Prop(name));
                    n++;
                }
                break;
        }
    }

    private static string FirstSentence(string message)
    {
        // The parser appends its own position to the message, which would repeat the place already
        // reported. The final full stop goes too, as the text is placed inside a longer message.
        int i = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (i < 0) i = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (i > 0 ? message[..i] : message).Trim().TrimEnd('.');
    }

    public static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"the text \"{Short(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// The result has at most 40 characters: a text of 41 keeps 37 and gains three dots.
    /// </summary>
    private static string Short(string s) => s.Length <= 40 ? s : s[..37] + "...";

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write the throw themselves, even
    /// inside an expression as Bool does.
    /// </summary>
    public static ContentException Expected(Src at, string what, JsonElement got) =>
        at.Error($"expected {what}, got {Kind(got)}");

    public static void RequireObject(JsonElement e, Src at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected(at, "an object", e);
    }

    public static JsonElement RequireArray(JsonElement e, Src at)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(at, "a list", e);
        return e;
    }

    public static bool TryProp(JsonElement obj, string name, out JsonElement value)
    {
        // The kind is tested first because TryGetProperty throws on anything but an object. A
        // property set to null counts as found.
        if (obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out value)) return true;
        value = default;
        return false;
    }

    public static JsonElement Prop(JsonElement obj, string name, Src at)
    {
        if (!TryProp(obj, name, out var v)) throw at.Error($"expected a property \"{name}\"");
        return v;
    }

    public static string String(JsonElement e, Src at)
    {
        if (e.ValueKind != JsonValueKind.String) throw Expected(at, "a text", e);
        return e.GetString()!;
    }

    /// <summary>
    /// A missing property and an explicit null both give null. The other Opt readers use their
    /// fallback only for a missing property, and reject null as the wrong kind.
    /// </summary>
    public static string? OptString(JsonElement obj, string name, Src at) =>
        TryProp(obj, name, out var v) && v.ValueKind != JsonValueKind.Null ? String(v, at.Prop(name)) : null;

    public static double Number(JsonElement e, Src at)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected(at, "a number", e);
        // A number such as 1e999 is valid JSON but becomes infinity as a double.
        if (!e.TryGetDouble(out double d) || !double.IsFinite(d)) throw at.Error($"expected a finite number, got {e.GetRawText()}");
        return d;
    }

    public static float Float(JsonElement e, Src at)
    {
        double d = Number(e, at);
        float f = (float)d;
        // A finite double can still overflow here: 1e39 becomes infinity as a float.
        if (!float.IsFinite(f)) throw at.Error($"expected a finite number, got {e.GetRawText()} (too large)");
        return f;
    }

    public static int Int(JsonElement e, Src at)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected(at, "a whole number", e);
        if (e.TryGetInt32(out int i)) return i;
        // TryGetInt32 refuses whole numbers written as 3.0 or 1e3, so they are accepted through a
        // double. 2.5 fails the Floor test and 3e9 the range test, which keeps the cast exact.
        if (e.TryGetDouble(out double d) && double.IsFinite(d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        throw at.Error($"expected a whole number, got {e.GetRawText()}");
    }

    public static bool Bool(JsonElement e, Src at) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Expected(at, "true or false", e),
    };

    public static int OptInt(JsonElement obj, string name, Src at, int fallback) =>
        TryProp(obj, name, out var v) ? Int(v, at.Prop(name)) : fallback;

    public static double OptNumber(JsonElement obj, string name, Src at, double fallback) =>
        TryProp(obj, name, out var v) ? Number(v, at.Prop(name)) : fallback;

    public static bool OptBool(JsonElement obj, string name, Src at, bool fallback) =>
        TryProp(obj, name, out var v) ? Bool(v, at.Prop(name)) : fallback;

    /// <summary>[x, y] or [x, y, z] (z 0 when left out).</summary>
    public static Vector3 Vector(JsonElement e, Src at, bool allowThree = true)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(at, allowThree ? "a vector [x, y] or [x, y, z]" : "a vector [x, y]", e);
        int n = e.GetArrayLength();
        // The count is checked before indexing, so e[0] and e[1] exist below, and e[2] when n is
        // 3.
        if (n < 2 || n > (allowThree ? 3 : 2)) throw at.Error($"expected {(allowThree ? "2 or 3" : "2")} numbers in the vector, got {n}");
        float x = Float(e[0], at.Index(0)), y = Float(e[1], at.Index(1));
        float z = n == 3 ? Float(e[2], at.Index(2)) : 0f;
        return new Vector3(x, y, z);
    }

    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    public static Rgba Colour(JsonElement e, Src at)
    {
        if (e.ValueKind != JsonValueKind.String) throw Expected(at, "a colour \"#rrggbb\" or \"#rrggbbaa\"", e);
        var s = e.GetString()!;
        if (!TryHex(s, out var c)) throw at.Error($"expected a colour \"#rrggbb\" or \"#rrggbbaa\", got \"{s}\"");
        return c;
    }

    public static bool TryHex(string s, out Rgba colour)
    {
        colour = default;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        Span<byte> b = stackalloc byte[4];
        // Six digits fill only three bytes, leaving the colour opaque; eight digits overwrite
        // this. "#ff8000" gives 255, 128, 0, 255.
        b[3] = 255;
        for (int i = 0; i < (s.Length - 1) / 2; i++)
        {
            // AllowHexSpecifier admits digits only, so a pair with a space or sign fails, and
            // colour stays at its default.
            if (!byte.TryParse(s.AsSpan(1 + i * 2, 2), System.Globalization.NumberStyles.AllowHexSpecifier, null, out b[i])) return false;
        }
        colour = new Rgba(b[0], b[1], b[2], b[3]);
        return true;
    }

    /// <summary>Rejects properties that a format does not know (typos would be lost silently).</summary>
    public static void OnlyKnown(JsonElement obj, Src at, params string[] known)
    {
        // The element must already be an object, as enumerating another kind throws without a
        // place; RequireObject checks that. Names are compared with case.
        foreach (var p in obj.EnumerateObject())
        {
            if (Array.IndexOf(known, p.Name) < 0)
                throw at.Prop(p.Name).Error($"unknown property \"{p.Name}\"; expected one of {string.Join(", ", known.Select(k => "\"" + k + "\""))}");
        }
    }
}
