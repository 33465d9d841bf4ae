using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Korvessa.Engine.Storage;

/// <summary>
/// The profile file: a small JSON object with a version, the ints and the floats, each under its key.
/// Finite floats are written in their shortest exact form; NaN and the infinities, which JSON numbers
/// cannot hold, are written as strings.
/// </summary>
internal static class ProfileFormat
{
    public const int Version = 1;

    private const string NaNText = "NaN";
    private const string NaNWithBitsPrefix = "NaN:0x";
    private const string PositiveInfinityText = "Infinity";
    private const string NegativeInfinityText = "-Infinity";

    private static readonly int CanonicalNaNBits = BitConverter.SingleToInt32Bits(float.NaN);

    /// <summary>Readable output: indented, and keys with accents or other scripts stay as typed.</summary>
    public static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // A player who edits the file by hand may leave a comment or a trailing comma; neither should cost the profile.
    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 8,
    };

    public static void Write(Utf8JsonWriter writer, Dictionary<string, ProfileValue> values)
    {
        writer.WriteStartObject();
        writer.WriteNumber("version"u8, Version);

        writer.WriteStartObject("ints"u8);
        foreach (var (key, value) in values)
        {
            if (value.Kind == ProfileValueKind.Int)
                writer.WriteNumber(key, value.Bits);
        }
        writer.WriteEndObject();

        writer.WriteStartObject("floats"u8);
        foreach (var (key, value) in values)
        {
            if (value.Kind == ProfileValueKind.Float)
            {
                writer.WritePropertyName(key);
                WriteFloat(writer, value.Bits);
            }
        }
        writer.WriteEndObject();

        writer.WriteEndObject();
        writer.Flush();
    }

    private static void WriteFloat(Utf8JsonWriter writer, int bits)
    {
        float value = BitConverter.Int32BitsToSingle(bits);
        if (float.IsFinite(value))
        {
            // "R" is the shortest text that parses back to the same bits, -0 and subnormals included.
            Span<byte> text = stackalloc byte[32];
            value.TryFormat(text, out int length, "R", CultureInfo.InvariantCulture);
            writer.WriteRawValue(text[..length], skipInputValidation: true);
        }
        else if (float.IsPositiveInfinity(value))
        {
            writer.WriteStringValue(PositiveInfinityText);
        }
        else if (float.IsNegativeInfinity(value))
        {
            writer.WriteStringValue(NegativeInfinityText);
        }
        else if (bits == CanonicalNaNBits)
        {
            writer.WriteStringValue(NaNText);
        }
        else
        {
            Span<char> text = stackalloc char[NaNWithBitsPrefix.Length + 8];
            NaNWithBitsPrefix.CopyTo(text);
            ((uint)bits).TryFormat(text[NaNWithBitsPrefix.Length..], out _, "X8", CultureInfo.InvariantCulture);
            writer.WriteStringValue(text);
        }
    }

    /// <summary>
    /// Fills <paramref name="values"/> from the file's bytes. Returns false with a short reason when the
    /// bytes are not a profile of this version; <paramref name="values"/> may then hold a partial read.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> json, Dictionary<string, ProfileValue> values, out string problem)
    {
        // Some editors put a UTF-8 byte order mark at the start; the JSON reader does not skip it.
        ReadOnlySpan<byte> byteOrderMark = [0xEF, 0xBB, 0xBF];
        if (json.StartsWith(byteOrderMark))
            json = json[byteOrderMark.Length..];

        try
        {
            var reader = new Utf8JsonReader(json, ReaderOptions);
            return TryReadRoot(ref reader, values, out problem);
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            // Raised by the reader for text that is not valid UTF-8.
            problem = "not valid text: " + e.Message;
            return false;
        }
    }

    private static bool TryReadRoot(ref Utf8JsonReader reader, Dictionary<string, ProfileValue> values, out string problem)
    {
        if (!reader.Read())
            return Fail("the file is empty", out problem);
        if (reader.TokenType != JsonTokenType.StartObject)
            return Fail("the top level is not an object", out problem);

        bool sawVersion = false;
        while (true)
        {
            if (!reader.Read())
                return Fail("the file ends early", out problem);
            if (reader.TokenType == JsonTokenType.EndObject)
                break;

            if (reader.ValueTextEquals("version"u8))
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.Number
                    || !reader.TryGetInt32(out int version) || version != Version)
                    return Fail("unsupported version (expected " + Version + ")", out problem);
                sawVersion = true;
            }
            else if (reader.ValueTextEquals("ints"u8))
            {
                if (!TryReadSection(ref reader, values, ProfileValueKind.Int, out problem))
                    return false;
            }
            else if (reader.ValueTextEquals("floats"u8))
            {
                if (!TryReadSection(ref reader, values, ProfileValueKind.Float, out problem))
                    return false;
            }
            else
            {
                return Fail("unknown entry \"" + reader.GetString() + "\"", out problem);
            }
        }

        if (!sawVersion)
            return Fail("no version", out problem);
        // Anything but whitespace or comments after the object makes this read throw.
        if (reader.Read())
            return Fail("extra content after the profile", out problem);
        problem = "";
        return true;
    }

    private static bool TryReadSection(ref Utf8JsonReader reader, Dictionary<string, ProfileValue> values, ProfileValueKind kind, out string problem)
    {
        string section = kind == ProfileValueKind.Int ? "ints" : "floats";
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            return Fail("\"" + section + "\" is not an object", out problem);

        while (true)
        {
            if (!reader.Read())
                return Fail("the file ends early", out problem);
            if (reader.TokenType == JsonTokenType.EndObject)
                break;

            string key = reader.GetString()!;
            if (!reader.Read())
                return Fail("the file ends early", out problem);

            int bits;
            if (kind == ProfileValueKind.Int)
            {
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out bits))
                    return Fail("the int \"" + key + "\" is not a 32-bit integer", out problem);
            }
            else if (!TryReadFloat(ref reader, out bits))
            {
                return Fail("the float \"" + key + "\" is not a number", out problem);
            }

            values[key] = new ProfileValue(kind, bits);
        }

        problem = "";
        return true;
    }

    private static bool TryReadFloat(ref Utf8JsonReader reader, out int bits)
    {
        bits = 0;
        if (reader.TokenType == JsonTokenType.Number)
        {
            // Parsed from the raw text: float.TryParse rounds correctly, so the shortest form comes back exact.
            if (!float.TryParse(reader.ValueSpan, NumberStyles.Float, CultureInfo.InvariantCulture, out float value))
                return false;
            bits = BitConverter.SingleToInt32Bits(value);
            return true;
        }

        if (reader.TokenType != JsonTokenType.String)
            return false;

        string text = reader.GetString()!;
        switch (text)
        {
            case NaNText:
                bits = CanonicalNaNBits;
                return true;
            case PositiveInfinityText:
                bits = BitConverter.SingleToInt32Bits(float.PositiveInfinity);
                return true;
            case NegativeInfinityText:
                bits = BitConverter.SingleToInt32Bits(float.NegativeInfinity);
                return true;
        }

        if (text.StartsWith(NaNWithBitsPrefix, StringComparison.Ordinal)
            && uint.TryParse(text.AsSpan(NaNWithBitsPrefix.Length), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint raw)
            && float.IsNaN(BitConverter.UInt32BitsToSingle(raw)))
        {
            bits = (int)raw;
            return true;
        }
        return false;
    }

    private static bool Fail(string reason, out string problem)
    {
        problem = reason;
        return false;
    }
}
