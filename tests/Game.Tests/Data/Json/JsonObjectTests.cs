/*
 * Exercises JsonObject, the node that wraps parsed JSON, from parsing to conversion, editing and
 * writing. Most tests parse a literal with Deserialise and inspect it through the node (Keys,
 * indexers, ToString, TryGetValue), and some also look at NodeObject.FinishObj, the raw value
 * beneath. A refused conversion shows in two places, the false or null result and the lines
 * collected in _log, so tests often assert both. The nested types are conversion targets, and
 * expected strings depend on their field names, types and order.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;
using Game;

namespace Game.Tests.Data.Json;

public sealed class JsonObjectTests : IDisposable
{
    // A world of the test's own keeps other tests' lines out of its capture.
    private readonly LogCapture _log = new(new World());
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so a
    /// capture never carries lines from one case into the next.
    /// </summary>
    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The tests need "Neutral" to stay absent from these names, because it stands for text that
    /// matches no member.
    /// </summary>
    public enum Team { Own, Enemy }

    public sealed class UserRecord
    {
        public string username = "";
        /// <summary>
        /// Has to be a long: the value used below, 9000000000, is beyond the int maximum of
        /// 2147483647.
        /// </summary>
        public long gold;
        public Team team;
        public List<int>? scores;
        public Vector3 home;
        public Dictionary<string, string>? labels;
    }

    /// <summary>
    /// The order of the fields is part of the expected output of the Serialise tests, so moving one
    /// breaks their literal strings.
    /// </summary>
    public sealed class Message
    {
        public string user = "";
        public string password = "";
        public int attempt;
    }

    [Fact]
    public void AnObjectGivesOneChildPerMemberWithItsKindInDocumentOrder()
    {
        // The keys run backwards from z to t, so a container that sorted them would fail where one
        // that keeps document order passes.
        var root = JsonObject.Deserialise("{\"z\":3,\"y\":1.5,\"x\":true,\"w\":\"s\",\"v\":null,\"u\":[1,2],\"t\":{\"a\":1}}");

        Assert.Equal(JsonElementType.Dictionary, root.ElementType);
        Assert.Equal(new[] { "z", "y", "x", "w", "v", "u", "t" }, root.Keys);
        Assert.Equal(
            new[] { JsonElementType.Long, JsonElementType.Double, JsonElementType.Bool, JsonElementType.String, JsonElementType.Null, JsonElementType.List, JsonElementType.Dictionary },
            root.Keys.Select(k => root[k]!.ElementType));
        // The raw dictionary keeps the same order.
        Assert.Equal(root.Keys, ((IDictionary<string, object?>)root.NodeObject!.FinishObj!).Keys);
    }

    /// <summary>
    /// Assert.Same compares references, so a copy with equal contents would fail. Both nestings are
    /// tried, an object inside a list and a list inside an object.
    /// </summary>
    [Fact]
    public void ChildrenWrapTheVeryElementsOfTheParentsRawContainer()
    {
        var root = JsonObject.Deserialise("{\"list\":[{\"a\":1}],\"obj\":{\"b\":[2]}}");
        var rawRoot = (IDictionary<string, object?>)root.NodeObject!.FinishObj!;
        var rawList = (List<object?>)rawRoot["list"]!;

        Assert.Same(rawList, root["list"]!.NodeObject!.FinishObj);
        Assert.Same(rawList[0], root["list"]![0].NodeObject!.FinishObj);
        Assert.Same(((IDictionary<string, object?>)rawRoot["obj"]!)["b"], root["obj"]!["b"]!.NodeObject!.FinishObj);
    }

    /// <summary>
    /// The spelling decides, not the value: 5.0 and 1e2 are whole numbers yet become doubles. The
    /// exception is size: 9223372036854775807 is the largest long, and one more falls over to
    /// Double instead of failing.
    /// </summary>
    [Theory]
    [InlineData("5", JsonElementType.Long)]
    [InlineData("-12", JsonElementType.Long)]
    [InlineData("9223372036854775807", JsonElementType.Long)]
    [InlineData("9223372036854775808", JsonElementType.Double)]
    [InlineData("5.0", JsonElementType.Double)]
    [InlineData("1e2", JsonElementType.Double)]
    [InlineData("1E+2", JsonElementType.Double)]
    [InlineData("0.25", JsonElementType.Double)]
    public void NumbersWithAPointOrExponentAreDoublesOthersLongs(string text, JsonElementType kind)
    {
        Assert.Equal(kind, JsonObject.Deserialise(text).ElementType);
        Assert.Equal(kind == JsonElementType.Long ? typeof(long) : typeof(double), JsonObject.Deserialise(text).NodeObject!.FinishObj!.GetType());
    }

    [Fact]
    public void NumbersParseTheSameUnderACommaDecimalCulture()
    {
        // The current culture outlives this method on its thread, so it is put back in the finally
        // block even when an assertion fails.
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma and uses the point to group digits. Parsing "1.5" by
            // that culture would give 15 and printing it would give "1,5", so both directions must
            // ignore the current culture.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var node = JsonObject.Deserialise("{\"v\":1.5,\"s\":{\"attackRange\":2.5}}");
            Assert.Equal(1.5, node["v"]!.NodeObject!.FinishObj);
            Assert.Equal("1.5", node["v"]!.ToString());
            Assert.Equal(2.5f, node["s"]!.TryGetValue<Stats>()!.attackRange);
            Assert.Equal("{\"attackRange\":2.5}", node["s"]!.ToString());
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void KeysDifferingInCaseAreSeparateForTheIndexerButNotForRecordConversion()
    {
        var root = JsonObject.Deserialise("{\"Health\":5,\"health\":7,\"ATTACKCOOLDOWN\":1.5,\"AttackDamage\":3,\"unknown\":9}");

        Assert.Equal("5", root["Health"]!.ToString());
        Assert.Equal("7", root["health"]!.ToString());
        // The indexer compares keys exactly, and a key that is missing gives null, not an
        // exception.
        Assert.Null(root["HEALTH"]);

        var stats = root.TryGetValue<Stats>()!;
        Assert.Equal(7, stats.health); // both keys reach the field, the later one wins
        Assert.Equal(1.5f, stats.attackCooldown);
        Assert.Equal(3, stats.attackDamage);
        // "unknown" matches no field of Stats and is passed over without an error line.
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void ABalanceEntryConvertsToStatsWithWholeNumbersIntoFloatFields()
    {
        // attackCooldown is written as 1, which parses to a Long node, yet it must land in a float
        // field. Inside a record whole numbers widen, unlike a bare Long node asked for a float.
        var balance = JsonObject.Deserialise("""
            {"Swordsman": {"attackCooldown": 1, "attackDamage": 10, "attackDelay": 0.4,
                           "attackRange": 1.5, "buildTime": 0, "health": 100, "cost": 40}}
            """);

        var s = balance["Swordsman"]!.TryGetValue<Stats>()!;

        Assert.Equal((1f, 10, 0.4f, 1.5f, 0, 100, 40), (s.attackCooldown, s.attackDamage, s.attackDelay, s.attackRange, s.buildTime, s.health, s.cost));
        Assert.Null(balance["Archer"]);
    }

    [Fact]
    public void AFieldWithoutItsKeyStaysZero()
    {
        var s = JsonObject.Deserialise("{\"health\":3}").TryGetValue<Stats>()!;
        Assert.Equal((0f, 0, 3), (s.attackRange, s.cost, s.health));
    }

    /// <summary>
    /// One case each for text, a fraction, a number above the int maximum and a list, all aimed at
    /// an int field. The oversized 99999999999 is refused here, whereas a bare Long node asked for
    /// an int keeps its low 32 bits.
    /// </summary>
    [Theory]
    [InlineData("{\"health\":\"lots\"}")]
    [InlineData("{\"health\":2.5}")]
    [InlineData("{\"health\":99999999999}")]
    [InlineData("{\"health\":[1]}")]
    public void ARecordThatCannotBeFilledIsLoggedAndGivesNone(string json)
    {
        // One bad field costs the whole record: the caller gets null, not a partly filled Stats
        // and not an exception.
        Assert.Null(JsonObject.Deserialise(json).TryGetValue<Stats>());
        Assert.Contains(_log.Errors, e => e.Contains("health") && e.Contains("Int32"));
    }

    [Fact]
    public void ADoubleNodeConvertsToNothingNotEvenFloatingPoint()
    {
        // The rule is about asking the node itself. The same 2.5 does fill a float field when the
        // object around it is converted, as the culture test shows with attackRange.
        var node = JsonObject.Deserialise("2.5");
        Assert.False(node.TryGetValue<double>(out _));
        Assert.False(node.TryGetValue<float>(out _));
        Assert.False(node.TryGetValue<decimal>(out _));
        Assert.False(node.TryGetValue<int>(out _));
        Assert.Null(node.TryGetValue<string>());
        Assert.Null(node.TryGetValue<object>());
        Assert.Null(node.TryGetValue<double?>());
    }

    /// <summary>
    /// Narrowing is silent, with no overflow error. 4294967301 is 1 in the upper 32 bits and 5 in
    /// the lower, so an int gets 5; a caller that needs the full number must ask for a long.
    /// </summary>
    [Fact]
    public void ALongConvertsToTheLow32BitsOfAnInt()
    {
        var node = JsonObject.Deserialise("4294967301"); // 2^32 + 5
        Assert.Equal(5, node.TryGetValue<int>());
        Assert.Equal(4294967301L, node.TryGetValue<long>());
        Assert.Equal(5, node.TryGetValue<int?>());
    }

    [Fact]
    public void ALongAskedForAnotherTypeLogsTheTypeNameAndGivesNone()
    {
        Assert.False(JsonObject.Deserialise("3").TryGetValue<float>(out _));
        // The log uses the runtime's type name, so a float appears as Single and an int as Int32.
        Assert.Contains(_log.Errors, e => e.Contains("Single"));
        Assert.False(JsonObject.Deserialise("true").TryGetValue<int>(out _));
        Assert.Contains(_log.Errors, e => e.Contains("Int32"));
    }

    [Fact]
    public void StringsConvertToTextDatesGuidsBytesAndConcreteEnums()
    {
        Assert.Equal("Own", JsonObject.Deserialise("\"Own\"").TryGetValue<string>());
        Assert.Equal(Team.Enemy, JsonObject.Deserialise("\"Enemy\"").TryGetValue<Team>());
        Assert.Equal(new DateTime(2024, 5, 1, 12, 30, 0, DateTimeKind.Utc), JsonObject.Deserialise("\"2024-05-01T12:30:00Z\"").TryGetValue<DateTime>());
        var g = Guid.NewGuid();
        Assert.Equal(g, JsonObject.Deserialise("\"" + g + "\"").TryGetValue<Guid>());
        // Byte arrays travel as base64 text, four characters for these three bytes.
        Assert.Equal(new byte[] { 1, 2, 250 }, JsonObject.Deserialise("\"AQL6\"").TryGetValue<byte[]>());
        // Digits inside quotes still convert to a number, although the node's kind is String.
        Assert.Equal(12, JsonObject.Deserialise("\"12\"").TryGetValue<int>());
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void TheAbstractEnumTypeIsRefused()
    {
        // Enum itself has no members to match a name against, so the request is turned down with a
        // fixed message, compared here in full.
        Assert.Null(JsonObject.Deserialise("\"Own\"").TryGetValue<Enum>());
        Assert.Contains("Pls get concrete enum type, not abstract enum", _log.Errors);
    }

    [Fact]
    public void TextThatNamesNothingOfTheTypeIsLoggedAndGivesNone()
    {
        Assert.False(JsonObject.Deserialise("\"Neutral\"").TryGetValue<Team>(out _));
        Assert.Contains(_log.Errors, e => e.Contains("Neutral") && e.Contains("Team"));
        Assert.Null(JsonObject.Deserialise("\"not base64!\"").TryGetValue<byte[]>());
        Assert.Contains(_log.Errors, e => e.Contains("Byte[]"));
    }

    /// <summary>
    /// Asking for the raw container's own type hands out that very object, so changing it changes
    /// the node's raw data. Any other element type gives a new container with converted items, such
    /// as longs to floats for float[].
    /// </summary>
    [Fact]
    public void ContainersGiveTheirRawValueOrATypedCopy()
    {
        var list = JsonObject.Deserialise("[1,2,3]");
        Assert.Same(list.NodeObject!.FinishObj, list.TryGetValue<List<object?>>());
        Assert.Equal(new List<int> { 1, 2, 3 }, list.TryGetValue<List<int>>());
        Assert.Equal(new[] { 1f, 2f, 3f }, list.TryGetValue<float[]>());

        var dict = JsonObject.Deserialise("{\"a\":\"x\",\"b\":\"y\"}");
        Assert.Same(dict.NodeObject!.FinishObj, dict.TryGetValue<IDictionary<string, object?>>());
        Assert.Equal(new Dictionary<string, string> { ["a"] = "x", ["b"] = "y" }, dict.TryGetValue<Dictionary<string, string>>());
    }

    [Fact]
    public void EngineValuesAreBuiltFromTheirMembers()
    {
        Assert.Equal(new Vector3(1, 2.5f, -3), JsonObject.Deserialise("{\"x\":1,\"y\":2.5,\"z\":-3}").TryGetValue<Vector3>());
        // Upper-case member names work as well, since these conversions ignore case.
        Assert.Equal(new Vector2(1, 2), JsonObject.Deserialise("{\"X\":1,\"Y\":2}").TryGetValue<Vector2>());
        Assert.Equal(new Quaternion(0, 0.5f, 0, 1), JsonObject.Deserialise("{\"x\":0,\"y\":0.5,\"z\":0,\"w\":1}").TryGetValue<Quaternion>());
        // No "a" is given, and alpha comes out as 1, so a colour without it is opaque.
        Assert.Equal(new Color(1, 0.5f, 0, 1), JsonObject.Deserialise("{\"r\":1,\"g\":0.5,\"b\":0}").TryGetValue<Color>());
        Assert.Equal(new Rect(1, 2, 3, 4), JsonObject.Deserialise("{\"x\":1,\"y\":2,\"width\":3,\"height\":4}").TryGetValue<Rect>());
        var bounds = JsonObject.Deserialise("{\"center\":{\"x\":1,\"y\":0,\"z\":0},\"size\":{\"x\":2,\"y\":4,\"z\":6}}").TryGetValue<Bounds>();
        // The file gives the full size while extents are half of it: (2, 4, 6) becomes (1, 2, 3).
        Assert.Equal((new Vector3(1, 0, 0), new Vector3(1, 2, 3)), (bounds.center, bounds.extents));
        var ray = JsonObject.Deserialise("{\"origin\":{\"x\":0,\"y\":5,\"z\":0},\"direction\":{\"x\":0,\"y\":-2,\"z\":0}}").TryGetValue<Ray>();
        // The direction is brought to unit length: (0, -2, 0) comes back as (0, -1, 0).
        Assert.Equal((new Vector3(0, 5, 0), -Vector3.UnitY), (ray.Origin, ray.Direction));
    }

    [Fact]
    public void RecordsFillNestedListsVectorsEnumsAndDictionaries()
    {
        // "Username" and "enemy" differ in case from the field and the enum member and must still
        // match, while "extra" has no field and is skipped together with its nested content.
        var user = JsonObject.Deserialise("""
            {"Username":"Ritter","gold":9000000000,"team":"enemy","scores":[3,4],
             "home":{"x":1,"y":0,"z":2},"labels":{"a":"b"},"extra":{"deep":[1]}}
            """).TryGetValue<UserRecord>()!;

        Assert.Equal(("Ritter", 9000000000L, Team.Enemy), (user.username, user.gold, user.team));
        Assert.Equal(new List<int> { 3, 4 }, user.scores);
        Assert.Equal(new Vector3(1, 0, 2), user.home);
        Assert.Equal("b", user.labels!["a"]);
    }

    /// <summary>
    /// A string node prints its bare, unescaped text, but the same kind of value inside a list or
    /// object is quoted, because containers print as JSON. So ToString of a string node is not
    /// itself valid JSON.
    /// </summary>
    [Fact]
    public void ToStringGivesTextBareNumbersAsDigitsAndContainersAsJson()
    {
        var root = JsonObject.Deserialise("{\"s\":\"he said \\\"hi\\\"\",\"n\":7,\"d\":0.5,\"b\":false,\"z\":null,\"l\":[1,\"a\"],\"o\":{\"k\":[]}}");
        Assert.Equal("he said \"hi\"", root["s"]!.ToString());
        Assert.Equal("7", root["n"]!.ToString());
        Assert.Equal("0.5", root["d"]!.ToString());
        Assert.Equal("false", root["b"]!.ToString());
        Assert.Equal("null", root["z"]!.ToString());
        Assert.Equal("[1,\"a\"]", root["l"]!.ToString());
        Assert.Equal("{\"k\":[]}", root["o"]!.ToString());
        Assert.Equal("null", new JsonObject().ToString());
    }

    [Fact]
    public void IndexingANodeOfTheWrongKindWarnsAndGivesAnEmptyNode()
    {
        var root = JsonObject.Deserialise("{\"list\":[1],\"n\":3}");

        // A node of the wrong kind answers with an empty node, which prints as "null" and converts
        // to null. A missing key on a real object gives a null reference instead, so callers can
        // tell the two apart.
        var byKey = root["list"]!["x"];
        var byIndex = root["n"]![0];

        Assert.True(byKey!.IsEmpty);
        Assert.True(byIndex.IsEmpty);
        // Each of the two wrong accesses leaves one warning, and the text is matched exactly.
        Assert.Equal(2, _log.Warnings.Count(w => w == "JSONObject is null"));
        Assert.Equal("null", byKey.ToString());
        Assert.Null(byKey.TryGetValue<Stats>());
        // Leniency ends at the kind: on a true list, an index past the end throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => root["list"]![1]);
    }

    /// <summary>
    /// 1e999 is well-formed JSON but lies beyond the range of a double, about 1.8e308, and is
    /// refused instead of becoming infinity. ThrowsAny also accepts subclasses of JsonException,
    /// which System.Text.Json throws for malformed text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1,]")]
    [InlineData("{\"a\":1} x")]
    [InlineData("{'a':1}")]
    [InlineData("NaN")]
    [InlineData("{\"a\":1e999}")]
    public void TextThatIsNotJsonRaisesAParseError(string text) =>
        Assert.ThrowsAny<JsonException>(() => JsonObject.Deserialise(text));

    [Fact]
    public void NestingTooDeepIsAParseErrorNotACrash()
    {
        // The brackets balance, so depth is the only fault. Unbounded recursion would overflow the
        // stack, which .NET cannot catch, and would take the whole test run down.
        var deep = new string('[', 5000) + new string(']', 5000);
        Assert.ThrowsAny<JsonException>(() => JsonObject.Deserialise(deep));
    }

    [Fact]
    public void NonAsciiTextSurvivesParsingAndWriting()
    {
        // Mixes umlauts, Chinese characters and an emoji that needs two UTF-16 units, so cutting
        // or escaping by single chars would show.
        const string name = "Ritter äöü 騎士 🛡";
        var node = JsonObject.Deserialise("{\"name\":\"" + name + "\",\"esc\":\"\\u00e9\"}");
        Assert.Equal(name, node["name"]!.ToString());
        Assert.Equal("é", node["esc"]!.ToString());
        Assert.Equal(name, JsonObject.Deserialise(JsonObject.Serialise(new Message { user = name }, false))["user"]!.ToString());
    }

    [Fact]
    public void SerialiseWritesTheRecordsMembersInDeclarationOrder()
    {
        // The inner quote must be written as a backslash and a quote, not as a numeric escape.
        // Passing false leaves out the $type entry.
        Assert.Equal("{\"user\":\"ann\",\"password\":\"p\\\"w\",\"attempt\":2}", JsonObject.Serialise(new Message { user = "ann", password = "p\"w", attempt = 2 }, false));
        // 0.1f is written as 0.1, not as the longer digits it has once widened to a double, and
        // fields left at zero are written too.
        Assert.Equal(
            "{\"attackCooldown\":1.5,\"attackDamage\":2,\"attackDelay\":0,\"attackRange\":0.1,\"buildTime\":0,\"health\":5,\"cost\":0}",
            JsonObject.Serialise(new Stats { attackCooldown = 1.5f, attackDamage = 2, attackRange = 0.1f, health = 5 }, false));
    }

    [Fact]
    public void SerialiseWithTypesNamesTheTypeFirst()
    {
        var text = JsonObject.Serialise(new Message(), true);
        // The type is given as full name, comma, assembly name. Message is a nested class, so its
        // full name holds a plus sign that has to appear unescaped, and renaming the test assembly
        // would break the match.
        Assert.StartsWith("{\"$type\":\"" + typeof(Message).FullName + ", Game.Tests\",\"user\":", text);
    }

    [Fact]
    public void SettingAKeyUpdatesBothViews()
    {
        var root = JsonObject.Deserialise("{\"a\":1}");
        root["b"] = new JsonObject("two");
        // Replacing a value keeps the key's place, so "a" stays ahead of the newly added "b".
        root["a"] = new JsonObject(true);

        Assert.Equal(new[] { "a", "b" }, root.Keys);
        Assert.Equal("{\"a\":true,\"b\":\"two\"}", root.ToString());
    }

    [Fact]
    public void SettingAnIndexInsertsInBothViews()
    {
        var root = JsonObject.Deserialise("[1,3]");
        // Assigning to an index inserts and does not overwrite: 2 goes in at position 1 and the 3
        // moves on to position 2.
        root[1] = new JsonObject(2L);
        Assert.Equal("[1,2,3]", root.ToString());
        Assert.Equal("2", root[1].ToString());
    }

    [Fact]
    public void SettersRefuseNoneAndNodesOfTheWrongKind()
    {
        // A Long node is the wrong kind for both setters, so the null cases also show that the
        // null check runs before the kind check.
        var leaf = new JsonObject(5L);
        Assert.Equal("obj", Assert.Throws<ArgumentNullException>(() => leaf["k"] = null).ParamName);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => leaf[0] = null!).ParamName);
        Assert.Equal("Pls change parent of this node to dictionary: Long", Assert.Throws<InvalidOperationException>(() => leaf["k"] = new JsonObject(1L)).Message);
        Assert.Equal("Pls change parent of this node to list: Long", Assert.Throws<InvalidOperationException>(() => leaf[0] = new JsonObject(1L)).Message);
    }

    [Fact]
    public void EnumerationGivesArrayChildrenOrKeyChildPairs()
    {
        // Cast throws on an element of another type, so these lines check what is yielded as well
        // as how much: plain nodes for a list, pairs for an object, nothing for a leaf.
        var list = JsonObject.Deserialise("[1,2]");
        Assert.Equal(new[] { "1", "2" }, list.Cast<JsonObject>().Select(c => c.ToString()));
        var dict = JsonObject.Deserialise("{\"a\":1,\"b\":2}");
        Assert.Equal(new[] { "a", "b" }, dict.Cast<KeyValuePair<string, JsonObject>>().Select(p => p.Key));
        Assert.Empty(new JsonObject(1L).Cast<object>());
    }

    /// <summary>
    /// JSON null counts as a finished value and maps to Finish. JsonFinishNode.Null is kept for
    /// numbers such as 7 and -1 that are no known kind, which map to it without an exception.
    /// </summary>
    [Theory]
    [InlineData(JsonElementType.Long, JsonFinishNode.Finish)]
    [InlineData(JsonElementType.Null, JsonFinishNode.Finish)]
    [InlineData(JsonElementType.List, JsonFinishNode.List)]
    [InlineData(JsonElementType.Dictionary, JsonFinishNode.Dict)]
    [InlineData((JsonElementType)7, JsonFinishNode.Null)]
    [InlineData((JsonElementType)(-1), JsonFinishNode.Null)]
    public void FinishNodeOfEachKind(JsonElementType kind, JsonFinishNode expected) =>
        Assert.Equal(expected, JsonObject.GetJsonFinishNode(kind));
}
