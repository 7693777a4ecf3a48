/*
 * Converts between JSON text and .NET objects by reflection over public instance fields. Reading
 * parses the text into a JsonDocument whose root must be an object, then walks the elements
 * recursively beside a TypePlan that says how each target type is handled; writing walks the
 * object instead and looks up a plan for each value's runtime type. Plans are built on first use
 * and shared through one static concurrent cache. A failed conversion travels up as a
 * MappingFailure that gathers the path on its way, and the public entry points turn it into a
 * JsonMappingException.
 */
using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Lumaron.Engine.IO;

/// <summary>
/// Maps JSON objects onto the public instance fields of plain records and writes them back.
/// Keys match field names exactly, unknown keys are ignored, missing keys and nulls keep the
/// field's default, and any type mismatch fails the whole call without applying anything.
/// </summary>
public static class Json
{
    /// <summary>Deepest nesting of objects and arrays accepted when reading or produced when writing.</summary>
    public const int MaxDepth = 128;

    /// <summary>
    /// The writing side enforces the same limit in EnterContainer, so text produced by ToJson is
    /// never nested too deeply to be read back.
    /// </summary>
    static readonly JsonDocumentOptions DocumentOptions = new()
    {
        MaxDepth = MaxDepth,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    static readonly JsonWriterOptions CompactOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // Configuration files written from debug overlays: stable layout on every platform.
    static readonly JsonWriterOptions IndentedOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = true,
        IndentSize = 4,
        NewLine = "\n",
    };

    /// <summary>
    /// Read returns object, so a bool has to be boxed; these two shared boxes avoid an allocation
    /// for each boolean.
    /// </summary>
    static readonly object BoxedTrue = true;
    static readonly object BoxedFalse = false;

    public static T FromJson<T>(string text) => (T)FromJson(text, typeof(T));

    /// <summary>
    /// The type is checked before the text is parsed, so an unusable type is reported even when the
    /// text is bad too. The document can be disposed on return because Read copies values out into
    /// ordinary objects and keeps no JsonElement.
    /// </summary>
    public static object FromJson(string text, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var plan = TypePlan.Get(type);
        EnsureReadableRoot(plan);
        using var doc = Parse(text);
        try
        {
            return Read(doc.RootElement, plan);
        }
        catch (MappingFailure failure)
        {
            throw failure.ToException(type);
        }
    }

    /// <summary>
    /// Turns any exception into false, not just mapping errors. On success error is null; on
    /// failure value is the default of T, which for a struct is a zeroed instance rather than null.
    /// </summary>
    public static bool TryFromJson<T>(string text, out T value, out string error)
    {
        try
        {
            value = FromJson<T>(text);
            error = null;
            return true;
        }
        catch (Exception ex)
        {
            value = default;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Applies the keys present in <paramref name="text"/> to <paramref name="target"/>. All values are
    /// converted before any field is assigned, so a failure leaves the target exactly as it was.
    /// </summary>
    public static void FromJsonOverwrite(string text, object target)
    {
        // The plan comes from the target's runtime type, so fields of a derived class are mapped
        // as well. A struct arrives boxed, and only a caller that keeps that box sees the new
        // values.
        ArgumentNullException.ThrowIfNull(target);
        var plan = TypePlan.Get(target.GetType());
        // Only a record is required here, not one that can be created: the target already exists,
        // so a type without a parameterless constructor is accepted.
        if (plan.Kind != Kind.Record)
            throw new ArgumentException($"{FriendlyName(plan.Type)} has no fields to map onto", nameof(target));

        using var doc = Parse(text);
        var pending = new List<(FieldPlan Field, object Value)>();
        try
        {
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                // An unknown key is skipped without looking at its value, so nothing under it can
                // cause a mismatch.
                if (!plan.TryGetField(KeyOf(prop), out var field) || prop.Value.ValueKind == JsonValueKind.Null)
                    continue;
                // A nested record is built as a new object and replaces the old one; its fields
                // are not merged. With {"inner":{"x":1}}, the other fields of inner go back to
                // their constructor defaults.
                pending.Add((field, ReadField(prop.Value, field)));
            }
        }
        catch (MappingFailure failure)
        {
            throw failure.ToException(plan.Type);
        }

        // Assignments run in text order, so the last non-null value of a repeated key wins:
        // {"a":1,"a":2,"a":null} leaves a at 2.
        foreach (var (field, value) in pending)
            field.Info.SetValue(target, value);
    }

    public static string ToJson(object value, bool indented = false)
    {
        // Null is refused only at the root; null fields, items and dictionary values are written
        // as null. The root may be any supported value, so 5 gives the text 5, although the
        // reading methods accept only an object at the root.
        ArgumentNullException.ThrowIfNull(value);
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, indented ? IndentedOptions : CompactOptions))
        {
            Write(writer, value, 0);
        }
        // The writer holds bytes back until it is flushed, so the buffer must be read after the
        // using block has disposed it. Reading it earlier could return cut-off text.
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    // ---------------------------------------------------------------- parsing

    static JsonDocument Parse(string text)
    {
        // Null is caught here as well, so callers get the same mapping error for null, empty and
        // blank text.
        if (string.IsNullOrWhiteSpace(text))
            throw new JsonMappingException("text is empty");

        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8, DocumentOptions);
        }
        catch (JsonException ex)
        {
            throw Diagnose(utf8, ex);
        }

        // The caller's using statement only takes over a document that is returned, so this path
        // has to dispose it before throwing. The kind is read first because the element can't be
        // used after disposal.
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            string got = Describe(doc.RootElement.ValueKind);
            doc.Dispose();
            throw new JsonMappingException($"not a JSON object (the text is {got})");
        }
        return doc;
    }

    // The document parser reports a depth overflow like any other syntax error; re-read the text
    // (failure path only) to tell which limit was hit first.
    static JsonMappingException Diagnose(byte[] utf8, JsonException original)
    {
        // One extra level is allowed so that the reader hands over the start token that breaks the
        // limit instead of throwing on it.
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth + 1 });
        try
        {
            while (reader.Read())
            {
                // On a start token CurrentDepth counts the containers already open around it: 0 at
                // the root, 127 for the 128th level, which is still allowed, and 128 for the
                // 129th, which is reported.
                if ((reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) && reader.CurrentDepth >= MaxDepth)
                    return new JsonMappingException($"nesting deeper than {MaxDepth} levels of objects and arrays");
            }
        }
        catch (JsonException ex)
        {
            // The reader met a syntax error before the depth limit was passed, so that error is
            // the one to report.
            return InvalidJson(ex);
        }
        return InvalidJson(original);
    }

    static JsonMappingException InvalidJson(JsonException ex)
    {
        long line = (ex.LineNumber ?? 0) + 1;
        long position = (ex.BytePositionInLine ?? 0) + 1;
        string reason = ex.Message;
        // The exception message ends with its own zero-based location, which would contradict the
        // one given here, so it is cut off.
        int cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0)
            reason = reason[..cut];
        return new JsonMappingException($"invalid JSON at line {line}, position {position}: {reason.Trim()}", ex);
    }

    // ---------------------------------------------------------------- reading

    static void EnsureReadableRoot(TypePlan plan)
    {
        // Parse accepts only an object at the root, so only types filled from an object qualify: a
        // record that can be created or a dictionary with string keys. Nested types are checked
        // later, when a value for them turns up.
        if (plan.Kind == Kind.Record)
        {
            if (!plan.CanCreate)
                throw new JsonMappingException($"{FriendlyName(plan.Type)} cannot be created: it has no public parameterless constructor");
        }
        else if (plan.Kind != Kind.Dictionary)
        {
            throw new JsonMappingException($"{FriendlyName(plan.Type)} cannot be read from a JSON object");
        }
    }

    /// <summary>
    /// Returns a value boxed as exactly the planned type, which the array, list and field setters
    /// downstream rely on. Inside a case, break means that the JSON kind does not fit and leads to
    /// the mismatch at the end; a fitting kind with a bad value throws its own, more precise
    /// message.
    /// </summary>
    static object Read(JsonElement e, TypePlan p)
    {
        var kind = e.ValueKind;
        // Record fields never get here with null because their callers skip it, but array items
        // and dictionary values do. [1,null] fails at index 1 for int[], yet gives a null item for
        // int?[] or string[].
        if (kind == JsonValueKind.Null)
        {
            if (p.Type.IsValueType && p.Kind != Kind.Nullable)
                throw Mismatch(p, e);
            return null;
        }

        switch (p.Kind)
        {
            case Kind.String:
                if (kind == JsonValueKind.String)
                    return GetString(e);
                break;

            case Kind.Char:
                if (kind == JsonValueKind.String)
                {
                    string s = GetString(e);
                    // Length counts UTF-16 units, so one emoji outside the basic plane has length
                    // 2 and is refused.
                    if (s.Length == 1)
                        return s[0];
                    throw new MappingFailure($"expects a single character but got a string of length {s.Length}");
                }
                break;

            case Kind.Bool:
                if (kind == JsonValueKind.True) return BoxedTrue;
                if (kind == JsonValueKind.False) return BoxedFalse;
                break;

            case Kind.Integer:
                if (kind == JsonValueKind.Number)
                    return ReadInteger(e, p.Code);
                break;

            case Kind.Single:
                if (kind == JsonValueKind.Number)
                {
                    // A number too large for the type can parse successfully as infinity, so
                    // success alone is not enough: 1e39 is valid JSON but is rejected for a float.
                    // The double case below needs the same test.
                    if (e.TryGetSingle(out float f) && float.IsFinite(f))
                        return f;
                    throw new MappingFailure($"expects a number within float range but got {Clip(e.GetRawText())}");
                }
                // JSON has no literal for NaN or the infinities, so they are accepted as the three
                // strings that NonFiniteName writes.
                if (kind == JsonValueKind.String && TryReadNonFinite(e, out double sf))
                    return (float)sf;
                break;

            case Kind.Double:
                if (kind == JsonValueKind.Number)
                {
                    if (e.TryGetDouble(out double d) && double.IsFinite(d))
                        return d;
                    throw new MappingFailure($"expects a number within double range but got {Clip(e.GetRawText())}");
                }
                if (kind == JsonValueKind.String && TryReadNonFinite(e, out double sd))
                    return sd;
                break;

            case Kind.Decimal:
                if (kind == JsonValueKind.Number)
                {
                    if (e.TryGetDecimal(out decimal m))
                        return m;
                    throw new MappingFailure($"expects a number within decimal range but got {Clip(e.GetRawText())}");
                }
                break;

            case Kind.Enum:
                // The number only has to fit the enum's underlying type; it need not belong to a
                // named member. For an enum based on byte, 99 is accepted even if undefined, while
                // 300 is refused.
                if (kind == JsonValueKind.Number)
                    return Enum.ToObject(p.Type, ReadInteger(e, p.Code));
                if (kind == JsonValueKind.String)
                {
                    string name = GetString(e);
                    // Names match by exact case and one at a time, so a combined text such as "A,
                    // B" is not split into flags.
                    if (p.EnumMembers.TryGetValue(name, out object member))
                        return member;
                    throw new MappingFailure($"expects a {FriendlyName(p.Type)} name or number but got \"{Clip(name)}\"");
                }
                break;

            case Kind.Nullable:
                // Null was dealt with above, and a boxed nullable is simply its boxed underlying
                // value, so the inner plan does all the work.
                return Read(e, p.Element);

            case Kind.Array:
                if (kind == JsonValueKind.Array)
                    return ReadArray(e, p);
                break;

            case Kind.List:
                if (kind == JsonValueKind.Array)
                    return ReadList(e, p);
                break;

            case Kind.Dictionary:
                if (kind == JsonValueKind.Object)
                    return ReadDictionary(e, p);
                break;

            case Kind.Record:
                if (kind == JsonValueKind.Object)
                    return ReadRecord(e, p);
                break;

            default:
                throw new MappingFailure($"has type {FriendlyName(p.Type)}, which cannot be read from JSON");
        }
        throw Mismatch(p, e);
    }

    static object ReadField(JsonElement value, FieldPlan field)
    {
        try
        {
            return Read(value, field.Plan);
        }
        catch (MappingFailure failure)
        {
            // Rethrowing the same exception object lets each enclosing level add its own part to
            // one growing path.
            failure.PushName(field.Name);
            throw;
        }
    }

    static object ReadRecord(JsonElement e, TypePlan p)
    {
        // A struct is created boxed and stays in that box while its fields are set; unboxing it in
        // between would send the assignments to a copy.
        object target = p.Create();
        foreach (var prop in e.EnumerateObject())
        {
            // Null means "not sent": the field keeps whatever the constructor gave it.
            if (!p.TryGetField(KeyOf(prop), out var field) || prop.Value.ValueKind == JsonValueKind.Null)
                continue;
            field.Info.SetValue(target, ReadField(prop.Value, field));
        }
        return target;
    }

    static Array ReadArray(JsonElement e, TypePlan p)
    {
        // Elements are stored without any conversion of their own, so the array is created with
        // the exact element type of the plan.
        var array = Array.CreateInstance(p.ElementType, e.GetArrayLength());
        var elementPlan = p.Element;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            try
            {
                array.SetValue(Read(item, elementPlan), i);
            }
            catch (MappingFailure failure)
            {
                failure.PushIndex(i);
                throw;
            }
            i++;
        }
        return array;
    }

    static IList ReadList(JsonElement e, TypePlan p)
    {
        // The argument selects the capacity constructor. It only reserves room and leaves Count at
        // 0, so items must be appended, not set by index.
        var list = (IList)Activator.CreateInstance(p.Type, e.GetArrayLength());
        var elementPlan = p.Element;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            try
            {
                list.Add(Read(item, elementPlan));
            }
            catch (MappingFailure failure)
            {
                failure.PushIndex(i);
                throw;
            }
            i++;
        }
        return list;
    }

    static IDictionary ReadDictionary(JsonElement e, TypePlan p)
    {
        var dict = (IDictionary)Activator.CreateInstance(p.Type);
        var valuePlan = p.Element;
        foreach (var prop in e.EnumerateObject())
        {
            string key = KeyOf(prop);
            try
            {
                // The indexer lets a repeated key overwrite the earlier value, where Add would
                // throw. Unlike in a record, null is stored under its key if the value type allows
                // it.
                dict[key] = Read(prop.Value, valuePlan);
            }
            catch (MappingFailure failure)
            {
                failure.PushName(key);
                throw;
            }
        }
        return dict;
    }

    /// <summary>
    /// Fits a JSON number into the integer type named by code and boxes it as that type. Most
    /// numbers go through long and a range check: 300 for a byte lies outside 0 to 255 and fails.
    /// Only UInt64 needs a second attempt, for values above long.MaxValue.
    /// </summary>
    static object ReadInteger(JsonElement e, TypeCode code)
    {
        if (e.TryGetInt64(out long l))
        {
            if (code == TypeCode.UInt64)
            {
                // A negative number falls through to the range error below.
                if (l >= 0)
                    return (ulong)l;
            }
            else
            {
                var (min, max) = SignedRange(code);
                if (l >= min && l <= max)
                    return BoxInteger(code, l);
            }
            throw OutOfRange(code, e);
        }
        if (code == TypeCode.UInt64 && e.TryGetUInt64(out ulong u))
            return u;

        string raw = e.GetRawText();
        // The integer parsers also refuse 1.0 and 1e3, though both are whole numbers. A fraction
        // or exponent gets its own message, and whatever is left is a plain integer too big for
        // the type.
        if (raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0)
            throw new MappingFailure($"expects an integer but got {Clip(raw)}");
        throw OutOfRange(code, e);
    }

    /// <summary>
    /// UInt64 does not fit this pair and would land in the last arm with the range of long, so
    /// callers must handle it beforehand.
    /// </summary>
    static (long Min, long Max) SignedRange(TypeCode code) => code switch
    {
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => (byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
        _ => (long.MinValue, long.MaxValue),
    };

    // Each arm boxes on its own: a plain switch expression would widen every arm to long first.
    static object BoxInteger(TypeCode code, long value) => code switch
    {
        TypeCode.SByte => (object)(sbyte)value,
        TypeCode.Byte => (object)(byte)value,
        TypeCode.Int16 => (object)(short)value,
        TypeCode.UInt16 => (object)(ushort)value,
        TypeCode.Int32 => (object)(int)value,
        TypeCode.UInt32 => (object)(uint)value,
        _ => (object)value,
    };

    static MappingFailure OutOfRange(TypeCode code, JsonElement e)
    {
        string range = code == TypeCode.UInt64
            ? $"0 to {ulong.MaxValue}"
            : $"{SignedRange(code).Min} to {SignedRange(code).Max}";
        return new MappingFailure($"expects an integer from {range} but got {Clip(e.GetRawText())}");
    }

    static bool TryReadNonFinite(JsonElement e, out double value)
    {
        // The comparison is exact and case-sensitive; these spellings must stay in step with
        // NonFiniteName, or written values could no longer be read back.
        if (e.ValueEquals("NaN")) { value = double.NaN; return true; }
        if (e.ValueEquals("Infinity")) { value = double.PositiveInfinity; return true; }
        if (e.ValueEquals("-Infinity")) { value = double.NegativeInfinity; return true; }
        value = 0;
        return false;
    }

    /// <summary>
    /// Call this only on a string element. GetString throws the same exception type for a wrong
    /// kind as for an unpaired surrogate escape, and the message here assumes the latter.
    /// </summary>
    static string GetString(JsonElement e)
    {
        try
        {
            return e.GetString();
        }
        catch (InvalidOperationException)
        {
            throw new MappingFailure("contains a string that is not valid UTF-16");
        }
    }

    /// <summary>
    /// The name is decoded on access, so a broken escape in a key shows up here, even when the key
    /// matches no field. No path part is added for it; the error names the enclosing object.
    /// </summary>
    static string KeyOf(JsonProperty prop)
    {
        try
        {
            return prop.Name;
        }
        catch (InvalidOperationException)
        {
            throw new MappingFailure("contains a key that is not valid UTF-16");
        }
    }

    static MappingFailure Mismatch(TypePlan p, JsonElement e) =>
        new($"expects {Expected(p)} but got {Describe(e.ValueKind)}");

    static string Expected(TypePlan p) => p.Kind switch
    {
        Kind.String => "a string",
        Kind.Char => "a single-character string",
        Kind.Bool => "a boolean",
        Kind.Integer => "an integer",
        Kind.Single or Kind.Double or Kind.Decimal => "a number",
        Kind.Enum => $"a {FriendlyName(p.Type)} name or number",
        Kind.Nullable => Expected(p.Element),
        Kind.Array or Kind.List => "an array",
        _ => "an object",
    };

    static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Keeps error messages short when the input holds a huge number or string: 40 characters pass
    /// unchanged, longer text is cut to its first 40 plus an ellipsis.
    /// </summary>
    static string Clip(string s) => s.Length <= 40 ? s : string.Concat(s.AsSpan(0, 40), "…");

    // ---------------------------------------------------------------- writing

    static void Write(Utf8JsonWriter w, object value, int depth)
    {
        if (value == null)
        {
            w.WriteNullValue();
            return;
        }

        // The runtime type decides, not the declared one, so an object of a derived class in a
        // base-typed field is written with its extra fields. A nullable holding a value is boxed
        // as its underlying type, which is why no Nullable case is needed.
        var p = TypePlan.Get(value.GetType());
        switch (p.Kind)
        {
            case Kind.String:
                w.WriteStringValue((string)value);
                break;
            case Kind.Char:
                w.WriteStringValue(((char)value).ToString());
                break;
            case Kind.Bool:
                w.WriteBooleanValue((bool)value);
                break;
            case Kind.Integer:
                // Convert.ToInt64 throws for values above long.MaxValue, so UInt64 keeps a path of
                // its own here and for enums.
                if (p.Code == TypeCode.UInt64)
                    w.WriteNumberValue((ulong)value);
                else
                    w.WriteNumberValue(Convert.ToInt64(value));
                break;
            // Enums are written as numbers, though Read takes names too. Renaming a member leaves
            // written text readable with the same meaning; changing its value does not.
            case Kind.Enum:
                if (p.Code == TypeCode.UInt64)
                    w.WriteNumberValue(Convert.ToUInt64(value));
                else
                    w.WriteNumberValue(Convert.ToInt64(value));
                break;
            case Kind.Single:
                float f = (float)value;
                if (float.IsFinite(f))
                    w.WriteNumberValue(f);
                else
                    w.WriteStringValue(NonFiniteName(f));
                break;
            case Kind.Double:
                double d = (double)value;
                if (double.IsFinite(d))
                    w.WriteNumberValue(d);
                else
                    w.WriteStringValue(NonFiniteName(d));
                break;
            case Kind.Decimal:
                w.WriteNumberValue((decimal)value);
                break;
            case Kind.Array:
            case Kind.List:
                EnterContainer(depth);
                w.WriteStartArray();
                foreach (object item in (IEnumerable)value)
                    Write(w, item, depth + 1);
                w.WriteEndArray();
                break;
            case Kind.Dictionary:
                EnterContainer(depth);
                w.WriteStartObject();
                // Enumerating through IDictionary is what yields DictionaryEntry items; the plain
                // IEnumerable of a Dictionary yields KeyValuePair and this cast would fail. The
                // key cast holds because only string-keyed dictionaries get this kind.
                foreach (DictionaryEntry entry in (IDictionary)value)
                {
                    w.WritePropertyName((string)entry.Key);
                    Write(w, entry.Value, depth + 1);
                }
                w.WriteEndObject();
                break;
            case Kind.Record:
                EnterContainer(depth);
                w.WriteStartObject();
                foreach (var field in p.Fields)
                {
                    object fieldValue = field.Info.GetValue(value);
                    // Tested here, before recursing, because the field name is known at this level
                    // and the default case below could not give it. A null in a field of an
                    // unsupported type passes and is written as null, which reading then skips.
                    if (fieldValue != null && TypePlan.Get(fieldValue.GetType()).Kind == Kind.Unsupported)
                        throw new JsonMappingException($"field '{field.Name}' holds a {FriendlyName(fieldValue.GetType())}, which cannot be written as JSON");
                    w.WritePropertyName(field.Name);
                    Write(w, fieldValue, depth + 1);
                }
                w.WriteEndObject();
                break;
            default:
                throw new JsonMappingException($"a {FriendlyName(p.Type)} cannot be written as JSON");
        }
    }

    /// <summary>
    /// The depth is the number of containers already open, so the root passes 0 and 127 is the last
    /// value allowed. Call it before writing the start token of each object or array.
    /// </summary>
    static void EnterContainer(int depth)
    {
        // Also what stops a reference cycle from recursing until the stack runs out.
        if (depth >= MaxDepth)
            throw new JsonMappingException($"nesting deeper than {MaxDepth} levels of objects and arrays (is there a reference cycle?)");
    }

    /// <summary>
    /// A float argument widens to double without losing NaN or the sign of an infinity, so both
    /// kinds share this method.
    /// </summary>
    static string NonFiniteName(double value) =>
        double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

    /// <summary>
    /// Builds a readable name recursively: a dictionary from string to List&lt;int&gt; has the raw
    /// name Dictionary`2 and becomes Dictionary&lt;String, List&lt;Int32&gt;&gt;.
    /// </summary>
    static string FriendlyName(Type t)
    {
        if (t.IsArray)
            return FriendlyName(t.GetElementType()) + "[]";
        if (!t.IsGenericType)
            return t.Name;
        string name = t.Name;
        int tick = name.IndexOf('`');
        // A plain type nested in a generic one counts as generic but has no backtick in its name,
        // so the index can be -1.
        if (tick >= 0)
            name = name[..tick];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(FriendlyName))}>";
    }

    // ---------------------------------------------------------------- type plans

    enum Kind
    {
        /// <summary>
        /// Must stay the zero value: the TypePlan constructor assigns no kind to a type it can't
        /// handle and relies on this default.
        /// </summary>
        Unsupported,
        String,
        Char,
        Bool,
        Integer,
        Single,
        Double,
        Decimal,
        Enum,
        Nullable,
        Array,
        List,
        Dictionary,
        Record,
    }

    sealed class FieldPlan
    {
        public readonly string Name;
        public readonly FieldInfo Info;
        /// <summary>
        /// Threads may race to fill this, but TypePlan.Get hands out the one cached plan per type,
        /// so they store the same reference.
        /// </summary>
        TypePlan _plan;

        public FieldPlan(FieldInfo info)
        {
            Name = info.Name;
            Info = info;
        }

        // Resolved on first use so that self-referencing records don't recurse while planning.
        public TypePlan Plan => _plan ??= TypePlan.Get(Info.FieldType);
    }

    /// <summary>Everything reflection tells us about a type, computed once per type.</summary>
    sealed class TypePlan
    {
        /// <summary>
        /// Under concurrent first use the constructor may run twice for a type, but just one plan
        /// is stored and returned to all callers, so building a plan must have no side effects.
        /// </summary>
        static readonly ConcurrentDictionary<Type, TypePlan> Cache = new();

        public static TypePlan Get(Type type) =>
            Cache.TryGetValue(type, out var plan) ? plan : Cache.GetOrAdd(type, static t => new TypePlan(t));

        public readonly Type Type;
        public readonly Kind Kind;
        /// <summary>Integer width: the type's own, or an enum's underlying type.</summary>
        public readonly TypeCode Code;
        /// <summary>
        /// Affects reading only. A record that can't be created can still be written, or filled by
        /// FromJsonOverwrite.
        /// </summary>
        public readonly bool CanCreate;
        /// <summary>Array/list element, dictionary value, or nullable underlying type.</summary>
        public readonly Type ElementType;
        public readonly FieldPlan[] Fields = System.Array.Empty<FieldPlan>();
        public readonly Dictionary<string, object> EnumMembers;
        /// <summary>
        /// Null unless the kind is Record, so TryGetField may only be called on record plans.
        /// </summary>
        readonly Dictionary<string, FieldPlan> _byName;
        TypePlan _element;

        /// <summary>
        /// Valid only for arrays, lists, dictionaries and nullables. For other kinds ElementType is
        /// null and the cache lookup would throw.
        /// </summary>
        public TypePlan Element => _element ??= Get(ElementType);

        /// <summary>
        /// Sorts a type into its kind, and the order of the tests matters. The type code of an enum
        /// is that of its underlying integer, so enums must be caught before the integer test.
        /// Nullables, lists and dictionaries must be caught before the last branch, which would
        /// take them for records.
        /// </summary>
        TypePlan(Type t)
        {
            Type = t;
            Code = Type.GetTypeCode(t);

            if (t == typeof(string)) Kind = Kind.String;
            else if (t == typeof(char)) Kind = Kind.Char;
            else if (t == typeof(bool)) Kind = Kind.Bool;
            else if (t.IsEnum)
            {
                Kind = Kind.Enum;
                Code = Type.GetTypeCode(System.Enum.GetUnderlyingType(t));
                EnumMembers = new Dictionary<string, object>(StringComparer.Ordinal);
                foreach (var member in t.GetFields(BindingFlags.Public | BindingFlags.Static))
                    EnumMembers[member.Name] = member.GetValue(null);
            }
            else if (Code is TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16
                     or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64)
                Kind = Kind.Integer;
            else if (t == typeof(float)) Kind = Kind.Single;
            else if (t == typeof(double)) Kind = Kind.Double;
            else if (t == typeof(decimal)) Kind = Kind.Decimal;
            else if (System.Nullable.GetUnderlyingType(t) is { } underlying)
            {
                Kind = Kind.Nullable;
                ElementType = underlying;
            }
            else if (t.IsSZArray)
            {
                // Only one-dimensional, zero-based arrays come here. An int[,] falls through to
                // the last test, where IsArray keeps it unsupported.
                Kind = Kind.Array;
                ElementType = t.GetElementType();
            }
            else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                Kind = Kind.List;
                ElementType = t.GetGenericArguments()[0];
            }
            else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            {
                var args = t.GetGenericArguments();
                // With another key type the branch is still taken but sets nothing, so
                // Dictionary<int, string> stays unsupported instead of being treated as a record.
                if (args[0] == typeof(string))
                {
                    Kind = Kind.Dictionary;
                    ElementType = args[1];
                }
            }
            else if (!(t.IsPrimitive || t.IsArray || t.IsPointer || t.IsByRef || t.IsByRefLike || t.IsInterface
                       || t.IsAbstract || t == typeof(object) || t.ContainsGenericParameters
                       || typeof(Delegate).IsAssignableFrom(t)))
            {
                // Takes every remaining concrete class or struct. A class derived from List<T>, or
                // another collection such as HashSet<T>, is planned through its public fields, not
                // its items.
                Kind = Kind.Record;
                // Reflection lists no parameterless constructor for a struct that doesn't declare
                // one, although it can still be created, hence the separate value type test.
                CanCreate = t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null;
                Fields = CollectFields(t);
                _byName = new Dictionary<string, FieldPlan>(Fields.Length, StringComparer.Ordinal);
                foreach (var field in Fields)
                    _byName[field.Name] = field;
            }
        }

        public bool TryGetField(string name, out FieldPlan field) => _byName.TryGetValue(name, out field);

        public object Create()
        {
            // EnsureReadableRoot has already ruled this out for the root, so it concerns nested
            // records. It arises only when the text holds an object for such a type; a missing or
            // null field never gets this far.
            if (!CanCreate)
                throw new MappingFailure($"has type {FriendlyName(Type)}, which has no public parameterless constructor");
            try
            {
                return Activator.CreateInstance(Type);
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                // Reflection wraps whatever the constructor throws. Unwrapping it shows the real
                // message, and a MappingFailure also picks up the field path.
                throw new MappingFailure($"could not create a {FriendlyName(Type)}: {ex.InnerException.Message}");
            }
        }

        // Base-class fields first, each class in declaration order; a field hidden with 'new'
        // takes the place of the one it hides so a name appears only once.
        static FieldPlan[] CollectFields(Type t)
        {
            // The walk goes from the type up to its base classes, so the list is reversed to put
            // the base first.
            var chain = new List<Type>();
            for (var c = t; c != null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType)
                chain.Add(c);
            chain.Reverse();

            var fields = new List<FieldPlan>();
            var index = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var c in chain)
            {
                var declared = c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
                // Reflection promises no field order, so the metadata token, which follows
                // declaration order within a class, is used to keep the output stable.
                System.Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
                foreach (var info in declared)
                {
                    var ft = info.FieldType;
                    // Pointer and by-ref fields can't be handled as ordinary boxed values, so they
                    // are neither read nor written.
                    if (ft.IsPointer || ft.IsFunctionPointer || ft.IsByRef)
                        continue;
                    var plan = new FieldPlan(info);
                    // A base with X and Y and a derived class with a new Y and Z give X, Y, Z,
                    // where Y is the derived field in the base field's slot.
                    if (index.TryGetValue(info.Name, out int at))
                        fields[at] = plan;
                    else
                    {
                        index[info.Name] = fields.Count;
                        fields.Add(plan);
                    }
                }
            }
            return fields.ToArray();
        }
    }

    /// <summary>
    /// A conversion failure on its way out of the recursion; each level adds its field name or
    /// index so the final message can name the exact place. Never escapes this class.
    /// </summary>
    sealed class MappingFailure : Exception
    {
        /// <summary>
        /// Filled while the exception climbs, so the deepest part comes first and ToException has
        /// to walk it backwards.
        /// </summary>
        readonly List<string> _innermostFirst = new();

        /// <summary>
        /// The detail is phrased to follow a subject, as in "expects an integer", because
        /// ToException puts the field path or the type name in front of it.
        /// </summary>
        public MappingFailure(string detail) : base(detail) { }

        public void PushName(string name) => _innermostFirst.Add("." + name);

        public void PushIndex(int index) => _innermostFirst.Add("[" + index + "]");

        public JsonMappingException ToException(Type root)
        {
            // No path means that the failure concerns the root object itself, such as a bad key in
            // it, so the type name stands in for the field.
            if (_innermostFirst.Count == 0)
                return new JsonMappingException($"{FriendlyName(root)} {Message}");
            var path = new StringBuilder();
            for (int i = _innermostFirst.Count - 1; i >= 0; i--)
                path.Append(_innermostFirst[i]);
            // The root is a record or dictionary, so the outermost part is a name with a leading
            // dot, which is dropped here. Parts pushed as [2] and then .items give .items[2],
            // shown as items[2].
            return new JsonMappingException($"field '{path.ToString(1, path.Length - 1)}' {Message}");
        }
    }
}
