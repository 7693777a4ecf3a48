/*
 * Pins down the behaviour of a JSON mapper through its four entry points: `FromJson`,
 * `TryFromJson`, `FromJsonOverwrite` and `ToJson`. The nested public types are targets whose field
 * defaults are chosen so that a kept default, a mapped value and a reset field can be told apart.
 * Theories feed in small texts and compare a field or the start of an error message, while the
 * larger facts build their text in code or write an object and read it back. Failure tests run the
 * same text through several entry points, expecting the same outcome from each and an untouched
 * target after a failed overwrite. The tests share no mutable objects, so they can run in any
 * order.
 */
using System.Text;

namespace Lumaron.Engine.Tests;

public class JsonTests
{
    /// <summary>
    /// Backed by `short` and with gaps between its values, so the tests can separate two cases: 42
    /// names no member but is accepted, while 40000 does not fit the underlying type and is
    /// refused.
    /// </summary>
    public enum Mode : short { Off = 0, Idle = 3, Tracking = 7 }

    /// <summary>
    /// `Top` lies above `long.MaxValue`, so a mapper that passed enum values through a signed
    /// 64-bit integer could not bring it back intact.
    /// </summary>
    public enum Wide : ulong { None = 0, Top = ulong.MaxValue }

    /// <summary>
    /// Being a struct, it has no null state: keys missing from its JSON object leave zeros, and two
    /// instances compare by value in `Assert.Equal`.
    /// </summary>
    public struct Vec3
    {
        public float x, y, z;
    }

    public class Pose
    {
        public Vec3 position;
        /// <summary>
        /// Not zero on purpose of the checks: a `Pose` built from `{}` must show 1, which proves
        /// that the initialiser ran and the object was not merely zeroed.
        /// </summary>
        public float scale = 1;
        /// <summary>
        /// The type refers to itself here, which gives the tests long error paths such as
        /// `pose.children[1].scale`, very deep input and a reference cycle.
        /// </summary>
        public List<Pose> children;
    }

    /// <summary>
    /// Initialised fields hold values other than the CLR default, so an assertion can tell "left
    /// alone" (`valueInt` 5) from "overwritten with zero". `counts` has no initialiser and stands
    /// for a field whose default is null.
    /// </summary>
    public class Message
    {
        public int messageID = 7;
        public string name = "default";
        public bool enabled = true;
        public int valueInt = 5;
        public long valueLong = -3;
        public byte valueByte = 9;
        public uint valueUInt = 4;
        public float valueFloat = 1.5f;
        public double valueDouble = 2.5;
        public Mode mode = Mode.Idle;
        public Vec3 position = new() { x = 1, y = 2, z = 3 };
        public Pose pose = new() { scale = 2 };
        public int[] ints = { 1, 2 };
        public List<string> tags = new() { "a" };
        public Dictionary<string, int> counts;

        /// <summary>
        /// Read back through `Secret`, since the mapper must neither set nor write it.
        /// </summary>
        private int secret = 1;
        public int Property { get; set; } = 4;
        public static int staticField = 11;

        public int Secret => secret;
    }

    /// <summary>
    /// The initialiser on `position` matters: JSON that supplies only `y` must yield (0, 5, 0) and
    /// not (1, 5, 3).
    /// </summary>
    public class Nested
    {
        public Vec3 position = new() { x = 1, y = 2, z = 3 };
        public Pose pose;
        public int[][] grid;
        public List<Vec3> points;
        public Pose[] poses;
        public string[] names;
        public Dictionary<string, Pose> byName;
        public Dictionary<string, List<int>> lists;
    }

    /// <summary>
    /// One field for each supported shape, for the full round trip. `nothing`, `maybeNot` and
    /// `noPose` are the ones left unset there, to cover null for a string, a nullable value and an
    /// object.
    /// </summary>
    public class AllKinds
    {
        public string text;
        public string nothing;
        public char letter;
        public bool flag;
        public sbyte i8;
        public byte u8;
        public short i16;
        public ushort u16;
        public int i32;
        public uint u32;
        public long i64;
        public ulong u64;
        public float f32;
        public double f64;
        public decimal money;
        public Mode mode;
        public Wide wide;
        public int? maybe;
        public int? maybeNot;
        public Vec3 position;
        public Pose pose;
        public Pose noPose;
        public int[] ints;
        public string[] strings;
        public float[][] jagged;
        public List<Vec3> points;
        public List<Pose> poses;
        public Dictionary<string, Pose> byName;
        public Dictionary<string, double> weights;
    }

    /// <summary>
    /// Single values and arrays are kept apart so a test can fill one pair and leave the other at
    /// its default; unset arrays are written as null and stay null on reading.
    /// </summary>
    public class Floats
    {
        public float f;
        public double d;
        public float[] fs;
        public double[] ds;
    }

    /// <summary>
    /// Supplies an inherited field. Its name sorts after the derived names, so finding `z` first in
    /// the output shows base fields come first and that names are not sorted.
    /// </summary>
    public class SmallBase
    {
        public int z;
    }

    /// <summary>
    /// Small enough for its complete output to be compared as text. The private field, the static
    /// field and the property must all be absent from that text.
    /// </summary>
    public class Small : SmallBase
    {
        public int a = 1;
        public string b = "x";
        public int[] c = { 1, 2 };
        public Vec3 d;
        public int[] e = { };
        public Small next;
        public Mode mode = Mode.Tracking;
        public float inf = float.NegativeInfinity;

        private int hidden = 3;
        public static int shared = 4;
        public int Prop { get; set; } = 5;

        public int Hidden => hidden;
    }

    /// <summary>
    /// Target for the multi-megabyte input: a long number array, a long list of objects and one
    /// very long string.
    /// </summary>
    public class Big
    {
        public float[] samples;
        public List<Pose> poses;
        public string blob;
    }

    // ------------------------------------------------------------ rule table

    [Theory]
    [InlineData("{\"messageID\":99}", "messageID", 99)]
    [InlineData("{\"MessageID\":99}", "messageID", 7)]
    [InlineData("{\"messageid\":99,\"MESSAGEID\":98}", "messageID", 7)]
    [InlineData("{}", "name", "default")]
    [InlineData("{\"name\":null}", "name", "default")]
    [InlineData("{\"enabled\":null}", "enabled", true)]
    [InlineData("{\"valueInt\":null}", "valueInt", 5)]
    [InlineData("{\"name\":\"h\\u00e9 \\\"q\\\" \\n 日本\"}", "name", "hé \"q\" \n 日本")]
    [InlineData("{\"enabled\":false}", "enabled", false)]
    [InlineData("{\"valueInt\":-2147483648}", "valueInt", int.MinValue)]
    [InlineData("{\"valueLong\":9007199254740993}", "valueLong", 9007199254740993L)]
    [InlineData("{\"valueByte\":255}", "valueByte", (byte)255)]
    [InlineData("{\"valueUInt\":4294967295}", "valueUInt", uint.MaxValue)]
    [InlineData("{\"valueFloat\":3}", "valueFloat", 3f)]
    [InlineData("{\"valueFloat\":-0.25e1}", "valueFloat", -2.5f)]
    [InlineData("{\"valueFloat\":\"-Infinity\"}", "valueFloat", float.NegativeInfinity)]
    [InlineData("{\"valueDouble\":\"Infinity\"}", "valueDouble", double.PositiveInfinity)]
    [InlineData("{\"valueDouble\":12345678901234567890}", "valueDouble", 12345678901234567890d)]
    [InlineData("{\"mode\":\"Tracking\"}", "mode", Mode.Tracking)]
    [InlineData("{\"mode\":0}", "mode", Mode.Off)]
    [InlineData("{\"mode\":42}", "mode", (Mode)42)]
    [InlineData("{\"junk\":{\"valueInt\":1,\"a\":[1,{\"b\":null},[[]]]},\"valueInt\":3,\"more\":[[\"x\"],{}]}", "valueInt", 3)]
    [InlineData("{\"Junk\":true,\"z\":null,\"n\":1.5e300,\"s\":\"\"}", "valueInt", 5)]
    public void Maps_keys_onto_fields_by_the_rules(string json, string field, object expected)
    {
        // Key matching is case-sensitive, so `MessageID` counts as unknown and `messageID` stays
        // 7. Unknown keys are skipped whatever their value holds, and null leaves the default in
        // place.
        var message = Json.FromJson<Message>(json);

        // `GetValue` boxes the value in the field's own type, which is why the rows spell out
        // typed constants such as `(byte)255`, `3f` and `(Mode)42`.
        object actual = typeof(Message).GetField(field).GetValue(message);
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Only_public_instance_fields_are_read_and_written()
    {
        // Static state outlives a single test, so the check compares with the value seen
        // beforehand instead of a literal.
        int before = Message.staticField;
        // All three keys name real members, yet they are treated like unknown keys: ignored,
        // without an error.
        var message = Json.FromJson<Message>("{\"secret\":5,\"Property\":9,\"staticField\":3}");

        Assert.Equal(1, message.Secret);
        Assert.Equal(4, message.Property);
        Assert.Equal(before, Message.staticField);

        // A plain substring search is enough, because no public instance field or default value of
        // `Message` contains these words.
        string written = Json.ToJson(new Message());
        Assert.DoesNotContain("secret", written);
        Assert.DoesNotContain("Property", written);
        Assert.DoesNotContain("staticField", written);
    }

    /// <summary>
    /// Null means "keep what is there" for reference fields and also for the struct field, which
    /// could not hold null anyway.
    /// </summary>
    [Fact]
    public void Nulls_and_missing_keys_keep_collection_and_record_defaults()
    {
        var message = Json.FromJson<Message>("{\"ints\":null,\"tags\":null,\"pose\":null,\"position\":null}");

        Assert.Equal(new[] { 1, 2 }, message.ints);
        Assert.Equal(new[] { "a" }, message.tags);
        // The 2 comes from the initialiser in `Message`. A freshly built `Pose` would show 1, so
        // this also proves that the object was not replaced.
        Assert.Equal(2, message.pose.scale);
        Assert.Equal(3, message.position.z);
        Assert.Null(message.counts);
    }

    // ------------------------------------------------------------ failures

    [Theory]
    [InlineData("\"valueInt\":\"5\"", "field 'valueInt' expects an integer but got a string")]
    [InlineData("\"valueInt\":true", "field 'valueInt' expects an integer but got a boolean")]
    [InlineData("\"valueInt\":[1]", "field 'valueInt' expects an integer but got an array")]
    [InlineData("\"valueInt\":1.5", "field 'valueInt' expects an integer but got 1.5")]
    [InlineData("\"valueInt\":2.0", "field 'valueInt' expects an integer but got 2.0")]
    [InlineData("\"valueInt\":2147483648", "field 'valueInt' expects an integer from -2147483648 to 2147483647")]
    [InlineData("\"valueLong\":9223372036854775808", "field 'valueLong' expects an integer from")]
    [InlineData("\"valueByte\":256", "field 'valueByte' expects an integer from 0 to 255 but got 256")]
    [InlineData("\"valueByte\":-1", "field 'valueByte' expects an integer from 0 to 255")]
    [InlineData("\"valueUInt\":-1", "field 'valueUInt' expects an integer from 0 to 4294967295")]
    [InlineData("\"enabled\":\"true\"", "field 'enabled' expects a boolean but got a string")]
    [InlineData("\"enabled\":1", "field 'enabled' expects a boolean but got a number")]
    [InlineData("\"name\":{}", "field 'name' expects a string but got an object")]
    [InlineData("\"name\":42", "field 'name' expects a string but got a number")]
    [InlineData("\"valueFloat\":\"fast\"", "field 'valueFloat' expects a number but got a string")]
    [InlineData("\"valueFloat\":\"nan\"", "field 'valueFloat' expects a number but got a string")]
    [InlineData("\"valueFloat\":1e39", "field 'valueFloat' expects a number within float range")]
    [InlineData("\"valueDouble\":1e400", "field 'valueDouble' expects a number within double range")]
    [InlineData("\"mode\":\"tracking\"", "field 'mode' expects a Mode name or number but got \"tracking\"")]
    [InlineData("\"mode\":\"3\"", "field 'mode' expects a Mode name or number")]
    [InlineData("\"mode\":40000", "field 'mode' expects an integer from -32768 to 32767")]
    [InlineData("\"mode\":false", "field 'mode' expects a Mode name or number but got a boolean")]
    [InlineData("\"position\":[1,2,3]", "field 'position' expects an object but got an array")]
    [InlineData("\"position\":{\"x\":\"1\"}", "field 'position.x' expects a number but got a string")]
    [InlineData("\"pose\":7", "field 'pose' expects an object but got a number")]
    [InlineData("\"pose\":{\"children\":[{},{\"scale\":\"big\"}]}", "field 'pose.children[1].scale' expects a number")]
    [InlineData("\"pose\":{\"children\":{}}", "field 'pose.children' expects an array but got an object")]
    [InlineData("\"ints\":[1,\"2\"]", "field 'ints[1]' expects an integer but got a string")]
    [InlineData("\"ints\":[1,null]", "field 'ints[1]' expects an integer but got null")]
    [InlineData("\"ints\":{}", "field 'ints' expects an array but got an object")]
    [InlineData("\"tags\":\"a\"", "field 'tags' expects an array but got a string")]
    [InlineData("\"tags\":[\"a\",[]]", "field 'tags[1]' expects a string but got an array")]
    [InlineData("\"counts\":{\"a\":1,\"b\":true}", "field 'counts.b' expects an integer but got a boolean")]
    [InlineData("\"counts\":[]", "field 'counts' expects an object but got an array")]
    public void A_type_mismatch_fails_the_whole_call_naming_the_field(string member, string expectedMessage)
    {
        // Valid keys on both sides of the bad one: none of them may be applied.
        string json = "{\"name\":\"changed\",\"valueDouble\":99," + member + ",\"messageID\":1}";

        // With the row `"valueInt":"5"`, `name` and `valueDouble` have already been met when the
        // bad value is reached, and `messageID` is still to come.
        var ex = Assert.Throws<JsonMappingException>(() => Json.FromJson<Message>(json));
        // Compared as a prefix because several rows give only the stable beginning of the message,
        // for instance stopping before the limits of `long`.
        Assert.StartsWith(expectedMessage, ex.Message);

        // The non-throwing form must carry the same text as the exception, and hand out null
        // instead of a partly filled object.
        Assert.False(Json.TryFromJson<Message>(json, out var value, out string error));
        Assert.Null(value);
        Assert.Equal(ex.Message, error);

        // These values differ both from the defaults and from the JSON, so a reset and a partial
        // write would each show up.
        var target = new Message { name = "kept", valueDouble = -1 };
        target.pose.children = new List<Pose> { new() };
        var pose = target.pose;
        // Serialising the target gives a snapshot of its public instance fields, nested ones
        // included, so one string comparison covers them all.
        string before = Json.ToJson(target);

        var overwriteEx = Assert.Throws<JsonMappingException>(() => Json.FromJsonOverwrite(json, target));
        Assert.Equal(ex.Message, overwriteEx.Message);
        Assert.Equal(before, Json.ToJson(target));
        // The snapshot cannot reveal a swap for an equal copy, so identity is checked too. This
        // matters for rows where the bad value sits inside `pose`.
        Assert.Same(pose, target.pose);
    }

    /// <summary>
    /// Three groups of failures: blank text, valid JSON whose root is not an object, and malformed
    /// JSON. Positions count from 1: in `{"a":1} x` the object takes seven characters and the space
    /// is the eighth, so the stray `x` is reported at 9. Comments, trailing commas, single quotes
    /// and bare `NaN` are refused.
    /// </summary>
    [Theory]
    [InlineData(null, "text is empty")]
    [InlineData("", "text is empty")]
    [InlineData(" \r\n\t ", "text is empty")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("[]", "not a JSON object")]
    [InlineData("42", "not a JSON object")]
    [InlineData("\"text\"", "not a JSON object")]
    [InlineData("null", "not a JSON object")]
    [InlineData("true", "not a JSON object")]
    [InlineData("{\"a\":1} x", "invalid JSON at line 1, position 9:")]
    [InlineData("{\"a\":1}{}", "invalid JSON at line 1, position 8:")]
    [InlineData("{\"a\":1,}", "invalid JSON at line 1")]
    [InlineData("{\"a\":[1,2,]}", "invalid JSON at line 1")]
    [InlineData("{\"a\":1 /* note */}", "invalid JSON at line 1")]
    [InlineData("// note\n{}", "invalid JSON at line 1")]
    [InlineData("{'a':1}", "invalid JSON at line 1")]
    [InlineData("{a:1}", "invalid JSON at line 1")]
    [InlineData("{\"a\":}", "invalid JSON at line 1")]
    [InlineData("{\"a\":NaN}", "invalid JSON at line 1")]
    [InlineData("{\"a\":1", "invalid JSON at line 1")]
    [InlineData("{\n  \"a\": 1,\n  \"b\": tru\n}", "invalid JSON at line 3")]
    [InlineData("{\"a\":\"unterminated}", "invalid JSON at line 1")]
    public void Text_that_is_not_a_single_JSON_object_fails(string text, string expectedStart)
    {
        // Goes through the overload that takes a `Type`, so both it and the generic form are held
        // to the same messages.
        var ex = Assert.Throws<JsonMappingException>(() => Json.FromJson(text, typeof(Message)));
        Assert.StartsWith(expectedStart, ex.Message);

        Assert.False(Json.TryFromJson<Message>(text, out var value, out string error));
        Assert.Null(value);
        Assert.Equal(ex.Message, error);

        // 123 is neither zero nor the default of 5, so a target cleared or reinitialised before
        // parsing failed would be noticed.
        var target = new Message { valueInt = 123 };
        Assert.Throws<JsonMappingException>(() => Json.FromJsonOverwrite(text, target));
        Assert.Equal(123, target.valueInt);
    }

    // ------------------------------------------------------------ nesting

    [Fact]
    public void Nested_records_arrays_lists_and_dictionaries_are_mapped()
    {
        // Several keys are left out or given as `{}`, `[]` or null on purpose, since the
        // assertions are mostly about what fills those gaps.
        const string json = """
            {
              "position": { "y": 5 },
              "pose": { "position": { "x": 1, "y": 2, "z": 3 },
                        "children": [ { "scale": 4 }, { "children": [ {} ] } ] },
              "grid": [ [1, 2], [], [3] ],
              "points": [ { "x": 1 }, { "z": -1 } ],
              "poses": [ { "scale": 3 }, null ],
              "names": [ "a", null, "c" ],
              "byName": { "left": { "scale": 0.5 }, "right": {} },
              "lists": { "odd": [1, 3], "none": [] }
            }
            """;

        var n = Json.FromJson<Nested>(json);

        // Nested values start from the type's defaults, not from the field's initialiser.
        Assert.Equal((0f, 5f, 0f), (n.position.x, n.position.y, n.position.z));
        Assert.Equal((1f, 2f, 3f), (n.pose.position.x, n.pose.position.y, n.pose.position.z));
        // `scale` is missing from this object, so the 1 comes from the initialiser in `Pose`.
        Assert.Equal(1, n.pose.scale);
        Assert.Equal(2, n.pose.children.Count);
        Assert.Equal(4, n.pose.children[0].scale);
        // No `children` key leaves the list null, whereas a `children` array creates a list, as
        // the next child shows.
        Assert.Null(n.pose.children[0].children);
        Assert.Equal(1, n.pose.children[1].scale);
        Assert.Single(n.pose.children[1].children);
        // The empty row must survive as an empty array, neither null nor dropped, or the later row
        // would shift.
        Assert.Equal(new[] { new[] { 1, 2 }, Array.Empty<int>(), new[] { 3 } }, n.grid);
        Assert.Equal(2, n.points.Count);
        Assert.Equal((1f, 0f, 0f), (n.points[0].x, n.points[0].y, n.points[0].z));
        Assert.Equal(-1f, n.points[1].z);
        Assert.Equal(3, n.poses[0].scale);
        // Null is accepted as an element when the element type can hold it. An `int` element
        // cannot, and `"ints":[1,null]` fails.
        Assert.Null(n.poses[1]);
        Assert.Equal(new[] { "a", null, "c" }, n.names);
        // Sorted first because `Dictionary` promises no enumeration order.
        Assert.Equal(new[] { "left", "right" }, n.byName.Keys.OrderBy(k => k));
        Assert.Equal(0.5f, n.byName["left"].scale);
        Assert.Equal(1f, n.byName["right"].scale);
        Assert.Equal(new[] { 1, 3 }, n.lists["odd"]);
        Assert.Empty(n.lists["none"]);
    }

    /// <summary>
    /// Combines a replaced value, a replaced list, a null, a nested object, an unknown key and
    /// several absent keys in one call, so each rule is checked in the presence of the others.
    /// </summary>
    [Fact]
    public void Overwrite_changes_only_the_keys_present()
    {
        var target = new Message { name = "kept", valueInt = 1, counts = new() { ["x"] = 1 } };
        target.pose.scale = 5;
        target.position.x = 9;

        Json.FromJsonOverwrite("{\"valueInt\":2,\"tags\":[\"b\",\"c\"],\"name\":null,\"pose\":{\"position\":{\"x\":1}},\"Unknown\":[1]}", target);

        Assert.Equal(2, target.valueInt);
        Assert.Equal(new[] { "b", "c" }, target.tags);
        Assert.Equal("kept", target.name);
        // The `position` in the JSON belongs to the nested pose. The one on the message is absent,
        // so its 9 must remain.
        Assert.Equal(9, target.position.x);
        Assert.Equal(1, target.counts["x"]);
        // A nested object is a fresh instance built from the JSON, like in FromJson.
        Assert.Equal(1, target.pose.position.x);
        // `scale` was set to 5 before the call. Merging into the old pose would keep that 5; the 1
        // shows that the pose was built anew.
        Assert.Equal(1, target.pose.scale);
    }

    /// <summary>
    /// With the root object as level one, 127 further levels make exactly 128 and pass, while 128
    /// make 129 and fail. The innermost number adds no level. In the mixed row each repeat opens an
    /// array and an object, so 5,000 repeats give 10,000 levels.
    /// </summary>
    [Theory]
    [InlineData("[", "]", 127, true)]
    [InlineData("[", "]", 128, false)]
    [InlineData("{\"k\":", "}", 127, true)]
    [InlineData("{\"k\":", "}", 128, false)]
    [InlineData("[", "]", 10_000, false)]
    [InlineData("{\"k\":", "}", 10_000, false)]
    [InlineData("[{\"k\":", "}]", 5_000, false)]
    public void Nesting_is_limited_to_128_levels(string open, string close, int levels, bool accepted)
    {
        // The enclosing object is the first level; the ignored key is nested below it.
        var sb = new StringBuilder("{\"junk\":");
        for (int i = 0; i < levels; i++) sb.Append(open);
        sb.Append('0');
        for (int i = 0; i < levels; i++) sb.Append(close);
        sb.Append(",\"valueInt\":8}");
        string json = sb.ToString();

        if (accepted)
        {
            // `valueInt` follows the nested junk, so reading 8 instead of the default 5 proves
            // that the skip ended at the matching bracket.
            Assert.Equal(8, Json.FromJson<Message>(json).valueInt);
        }
        else
        {
            var ex = Assert.Throws<JsonMappingException>(() => Json.FromJson<Message>(json));
            Assert.StartsWith("nesting deeper than 128", ex.Message);
        }
    }

    /// <summary>
    /// Here the depth lies under a field that is mapped, not under an ignored key, so the limit
    /// must also hold where objects are being described by `Pose`.
    /// </summary>
    [Fact]
    public void Deep_nesting_under_a_mapped_field_fails_cleanly()
    {
        var sb = new StringBuilder("{\"pose\":");
        // Each repeat opens an object and an array, which makes 20,000 levels. The closing loop
        // below mirrors it, so the text is well formed and depth is the only reason to refuse it.
        for (int i = 0; i < 10_000; i++) sb.Append("{\"children\":[");
        sb.Append("{}");
        for (int i = 0; i < 10_000; i++) sb.Append("]}");
        sb.Append('}');

        Assert.False(Json.TryFromJson<Message>(sb.ToString(), out _, out string error));
        Assert.StartsWith("nesting deeper than 128", error);
    }

    [Fact]
    public void Writing_a_reference_cycle_fails_instead_of_overflowing()
    {
        var pose = new Pose { children = new List<Pose>() };
        // The pose contains itself, so output would never end. Each lap adds an object and an
        // array level, which brings the writer to the same depth limit as the reader.
        pose.children.Add(pose);

        var ex = Assert.Throws<JsonMappingException>(() => Json.ToJson(pose));
        Assert.StartsWith("nesting deeper than 128", ex.Message);
    }

    // ------------------------------------------------------------ large input

    [Fact]
    public void A_ten_megabyte_message_is_mapped()
    {
        // The largest sample is 599,999 × 0.25 = 149,999.75, which a float holds exactly, so the
        // last element can be compared without a tolerance.
        const int sampleCount = 600_000;
        var sb = new StringBuilder(11 << 20);
        sb.Append("{\"samples\":[");
        for (int i = 0; i < sampleCount; i++)
        {
            if (i > 0) sb.Append(',');
            // The invariant culture is required: a decimal comma would split one number into two
            // array elements.
            sb.Append((i * 0.25f).ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        }
        sb.Append("],\"ignored\":[");
        // A large array under a key that `Big` lacks, placed between two mapped ones, so skipping
        // is exercised at scale and must resume at the right spot.
        for (int i = 0; i < 40_000; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"a\":[1,2,{\"b\":\"text\"}],\"c\":null}");
        }
        sb.Append("],\"poses\":[");
        for (int i = 0; i < 20_000; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"scale\":").Append(i).Append(",\"position\":{\"x\":1,\"y\":2,\"z\":3}}");
        }
        sb.Append("],\"blob\":\"").Append('x', 3 << 20).Append("\"}");
        string json = sb.ToString();
        // Guards the premise of the test: should the loops above be shortened, it fails here
        // instead of passing on a smaller text.
        Assert.True(json.Length >= 10_000_000, $"only {json.Length} characters");

        var big = Json.FromJson<Big>(json);

        Assert.Equal(sampleCount, big.samples.Length);
        Assert.Equal((sampleCount - 1) * 0.25f, big.samples[^1]);
        Assert.Equal(20_000, big.poses.Count);
        Assert.Equal(19_999f, big.poses[^1].scale);
        Assert.Equal(3 << 20, big.blob.Length);

        // The same text cut short must be rejected, not half-mapped.
        Assert.False(Json.TryFromJson<Big>(json[..^2], out var partial, out string error));
        // The cut removes the final quote and brace, so `samples` and `poses` are complete and
        // only `blob` is unterminated. Even so, nothing may be returned.
        Assert.Null(partial);
        Assert.StartsWith("invalid JSON", error);
    }

    // ------------------------------------------------------------ round trips

    [Theory]
    [InlineData(0x00000000)] // 0
    [InlineData(unchecked((int)0x80000000))] // -0
    [InlineData(0x00000001)] // smallest subnormal
    [InlineData(0x007FFFFF)] // largest subnormal
    [InlineData(0x00800000)] // smallest normal
    [InlineData(0x7F7FFFFF)] // float.MaxValue
    [InlineData(unchecked((int)0xFF7FFFFF))] // float.MinValue
    [InlineData(0x3DCCCCCD)] // 0.1f
    [InlineData(0x3EAAAAAB)] // 1/3f
    [InlineData(0x4B800001)] // 16777218, past the exact-integer range
    [InlineData(0x7F800000)] // +Infinity
    [InlineData(unchecked((int)0xFF800000))] // -Infinity
    public void Floats_round_trip_bit_for_bit(int bits)
    {
        // Rows give raw bits because a decimal literal would itself need parsing and rounding.
        float value = BitConverter.Int32BitsToSingle(bits);
        // Widening a float to double is exact, so the double field tests the same value, though it
        // may need more digits: 0.1f becomes about 0.10000000149.
        double wide = value;

        var back = Json.FromJson<Floats>(Json.ToJson(new Floats { f = value, d = wide }));

        // Bits are compared because 0 and -0 are equal as numbers, which would hide a lost sign.
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(back.f));
        Assert.Equal(BitConverter.DoubleToInt64Bits(wide), BitConverter.DoubleToInt64Bits(back.d));
    }

    [Fact]
    public void Random_floats_and_doubles_round_trip_bit_for_bit()
    {
        // The fixed seed repeats the same sequence on each run, so a failure can be reproduced.
        var random = new Random(1234);
        var source = new Floats { fs = new float[5000], ds = new double[5000] };
        for (int i = 0; i < source.fs.Length; i++)
        {
            float f;
            // `Next()` is never negative and so leaves the sign bit clear; the extra 0 or 1
            // shifted into bit 31 makes negative values possible. Patterns that give infinity or
            // NaN are drawn again.
            do f = BitConverter.Int32BitsToSingle(random.Next() ^ (random.Next(2) << 31));
            while (!float.IsFinite(f));
            source.fs[i] = f;

            double d;
            // Same scheme in 64 bits: `NextInt64()` leaves the top bit clear and the second draw
            // supplies it.
            do d = BitConverter.Int64BitsToDouble(random.NextInt64() ^ ((long)random.Next(2) << 63));
            while (!double.IsFinite(d));
            source.ds[i] = d;
        }

        var back = Json.FromJson<Floats>(Json.ToJson(source));

        // Compares whole sequences of bit patterns, so length and order are checked along with the
        // values.
        Assert.Equal(source.fs.Select(BitConverter.SingleToInt32Bits), back.fs.Select(BitConverter.SingleToInt32Bits));
        Assert.Equal(source.ds.Select(BitConverter.DoubleToInt64Bits), back.ds.Select(BitConverter.DoubleToInt64Bits));
    }

    /// <summary>
    /// JSON has no literal for these values, and the reader rejects a bare `NaN`, so they travel as
    /// quoted names. Number fields accept exactly such names; `"nan"` in lower case is a type
    /// mismatch.
    /// </summary>
    [Fact]
    public void Non_finite_values_are_written_as_strings_and_read_back()
    {
        var source = new Floats { f = float.NaN, d = double.NegativeInfinity, fs = new[] { float.PositiveInfinity, float.NaN } };

        string json = Json.ToJson(source);
        var back = Json.FromJson<Floats>(json);

        Assert.Contains("\"f\":\"NaN\"", json);
        Assert.Contains("\"d\":\"-Infinity\"", json);
        Assert.Contains("\"fs\":[\"Infinity\",\"NaN\"]", json);
        Assert.True(float.IsNaN(back.f));
        Assert.Equal(double.NegativeInfinity, back.d);
        Assert.Equal(float.PositiveInfinity, back.fs[0]);
        Assert.True(float.IsNaN(back.fs[1]));
    }

    [Fact]
    public void A_record_with_every_field_kind_round_trips()
    {
        // Integers sit at the ends of their ranges and `money` is `decimal.MaxValue`, so a detour
        // through a narrower or floating type would lose digits. The text mixes characters that
        // need escaping with a surrogate pair.
        var source = new AllKinds
        {
            text = "quote \" backslash \\ tab \t nul \0 bell \u0007 é 日本語 😀 </script>",
            letter = 'ß',
            flag = true,
            i8 = sbyte.MinValue,
            u8 = byte.MaxValue,
            i16 = short.MinValue,
            u16 = ushort.MaxValue,
            i32 = int.MinValue,
            u32 = uint.MaxValue,
            i64 = long.MinValue,
            u64 = ulong.MaxValue,
            f32 = 0.1f,
            f64 = Math.PI,
            money = 79228162514264337593543950335m,
            mode = Mode.Tracking,
            wide = Wide.Top,
            maybe = -4,
            position = new Vec3 { x = 1.5f, y = -2, z = 1e-30f },
            pose = new Pose { scale = 3, children = new List<Pose> { new() { scale = 4 } } },
            ints = new[] { 3, 1, 2 },
            strings = new[] { "a", null, "" },
            jagged = new[] { new[] { 1f, 2f }, Array.Empty<float>() },
            points = new List<Vec3> { new() { x = 7 } },
            poses = new List<Pose> { new() { scale = 0.5f } },
            byName = new Dictionary<string, Pose> { ["ünïcødé key"] = new() { scale = 6 } },
            weights = new Dictionary<string, double> { ["w"] = 0.3 },
        };

        string json = Json.ToJson(source);
        var back = Json.FromJson<AllKinds>(json);

        // Equal text covers all written fields at once, but a field the writer left out would be
        // missing from both sides. The direct comparisons that follow close that gap.
        Assert.Equal(json, Json.ToJson(back));
        Assert.Equal(source.text, back.text);
        Assert.Null(back.nothing);
        Assert.Null(back.noPose);
        Assert.Null(back.maybeNot);
        Assert.Equal(source.letter, back.letter);
        Assert.Equal(source.u64, back.u64);
        Assert.Equal(source.i64, back.i64);
        Assert.Equal(source.money, back.money);
        Assert.Equal(source.wide, back.wide);
        Assert.Equal(-4, back.maybe);
        Assert.Equal(source.position, back.position);
        Assert.Equal(4, back.pose.children[0].scale);
        // Keeps null and the empty string apart as array elements.
        Assert.Equal(source.strings, back.strings);
        Assert.Equal(source.jagged, back.jagged);
        Assert.Equal(6, back.byName["ünïcødé key"].scale);
        // Enums are written as numbers, although the reader also accepts their names.
        Assert.Contains("\"mode\":7", json);
        // Null fields are written out, not omitted; on an overwrite such a null leaves the
        // target's value as it was.
        Assert.Contains("\"noPose\":null", json);
        Assert.Contains("日本語", json);
    }

    /// <summary>
    /// Both forms must agree in content and order. An empty array stays `[]` even when indented,
    /// and the infinite float appears as a string.
    /// </summary>
    [Theory]
    [InlineData(false, "{\"z\":0,\"a\":1,\"b\":\"x\",\"c\":[1,2],\"d\":{\"x\":0,\"y\":0,\"z\":0},\"e\":[],\"next\":null,\"mode\":7,\"inf\":\"-Infinity\"}")]
    [InlineData(true, """
        {
            "z": 0,
            "a": 1,
            "b": "x",
            "c": [
                1,
                2
            ],
            "d": {
                "x": 0,
                "y": 0,
                "z": 0
            },
            "e": [],
            "next": null,
            "mode": 7,
            "inf": "-Infinity"
        }
        """)]
    public void Output_lists_fields_in_declaration_order(bool indented, string expected)
    {
        // A raw string literal takes its line breaks from the source file, which may be checked
        // out with `\r\n`. Normalising the expected side also pins the writer to `\n` on each
        // platform.
        Assert.Equal(expected.ReplaceLineEndings("\n"), Json.ToJson(new Small(), indented));
    }

    [Fact]
    public void Written_configuration_reads_back_onto_an_existing_object()
    {
        // The inner `Small` leaves its own `next` null, which ends the chain and gives the file an
        // explicit null to read.
        var saved = new Small { a = 10, b = "saved", next = new Small { a = 20 } };
        string file = Json.ToJson(saved, indented: true);

        // Starts with values unlike both the defaults and the saved ones, so the assertions can
        // only pass if the overwrite took effect.
        var live = new Small { a = -1, b = "live" };
        Json.FromJsonOverwrite(file, live);

        Assert.Equal(10, live.a);
        Assert.Equal("saved", live.b);
        // `live.next` was null before the call, so the nested object had to be created from the
        // text.
        Assert.Equal(20, live.next.a);
        Assert.Null(live.next.next);
        // The private field is never written to the text, so it keeps its initial 3.
        Assert.Equal(3, live.Hidden);
    }
}
