/*
 * Checks how registered exporters and importers change what JsonMapper writes and reads. Most
 * cases first call RegisterJsonMapperHelper.HelperRegister, which adds the mappings for floats and
 * the protected types, and then send a Player or a Vault to JSON and back. The others register
 * mappings of their own or use none, to show the plain behaviour next to the mapped one. The
 * registrations are shared by the whole class, so a case that needs them must register them
 * itself.
 */
using System.Globalization;
using Velkor.Core;
using Velkor.Helper;

namespace Velkor.Tests.script_host;

/// <summary>The mapper's registrations are class-wide, so each case starts and ends with none.</summary>
public sealed class JsonMappingTests : IDisposable
{
    public JsonMappingTests() => JsonMapper.Reset();

    public void Dispose() => JsonMapper.Reset();

    public sealed class Player
    {
        public string name = "";
        public float speed;
        public float[] marks = [];
        public Vault? vault;
    }

    /// <summary>
    /// Has one field for each kind of protected value, so a new kind needs a field here as well as
    /// a value and an expected text in the round trip below.
    /// </summary>
    public sealed class Vault
    {
        public Protected<int> gold;
        public Protected<bool> vip;
        public Protected<byte> level;
        public Protected<long> id;
        public Protected<sbyte> mood;
        public Protected<short> rank;
        public Protected<uint> gems;
        public Protected<ulong> exp;
        public Protected<ushort> keys;
        public Protected<char> grade;
        public ProtectedString? title;
        public Protected<float> luck;
        public Protected<decimal> balance;
        public Protected<double> ratio;
    }

    [Fact]
    public void A_float_is_written_as_the_text_of_the_number_and_read_back()
    {
        RegisterJsonMapperHelper.HelperRegister(null!);

        var json = JsonMapper.ToJson(new Player { name = "甲", speed = 1.5f, marks = [0.1f, -2] });
        var back = JsonMapper.ToObject<Player>(json)!;

        // The mapping also reaches the elements of an array: -2 becomes the text "-2". A null
        // vault is still written as a bare null.
        Assert.Equal("""{"name":"甲","speed":"1.5","marks":["0.1","-2"],"vault":null}""", json);
        Assert.Equal(1.5f, back.speed);
        Assert.Equal([0.1f, -2f], back.marks);
    }

    [Fact]
    public void Floats_keep_a_decimal_point_whatever_the_culture()
    {
        RegisterJsonMapperHelper.HelperRegister(null!);
        var culture = CultureInfo.CurrentCulture;
        // German writes 1,5, so a mapping that followed the current culture would fail in both
        // directions.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal("\"1.5\"", JsonMapper.ToJson(1.5f));
            Assert.Equal(2.5f, JsonMapper.ToObject<float>("\"2.5\""));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_float_written_as_a_plain_number_still_reads()
    {
        RegisterJsonMapperHelper.HelperRegister(null!);

        // With the mappings in place floats are written as text, but JSON that holds a bare number
        // must stay readable.
        Assert.Equal(2.25f, JsonMapper.ToObject<Player>("""{"speed":2.25}""")!.speed);
    }

    [Fact]
    public void A_malformed_float_text_fails_with_the_parsers_error() =>
        Assert.ThrowsAny<FormatException>(() =>
        {
            // The float mapping has to be registered first, because it is what turns JSON text
            // into a float; the trailing x then makes the parse fail.
            RegisterJsonMapperHelper.HelperRegister(null!);
            JsonMapper.ToObject<Player>("""{"speed":"1.5x"}""");
        });

    [Fact]
    public void Every_protected_type_is_written_as_its_plain_text_and_read_back()
    {
        RegisterJsonMapperHelper.HelperRegister(null!);
        // Several values fit only their own type or a wider one: 4000000000 is above the largest
        // int, 65000 above the largest short and 200 above the largest sbyte.
        var vault = new Vault
        {
            gold = -7,
            vip = true,
            level = 200,
            id = long.MinValue,
            mood = -3,
            rank = 12000,
            gems = 4000000000,
            exp = ulong.MaxValue,
            keys = 65000,
            grade = 'S',
            title = "龙王",
            luck = 0.75f,
            balance = 12.345m,
            ratio = 1e-9,
        };

        var json = JsonMapper.ToJson(vault);
        var back = JsonMapper.ToObject<Vault>(json)!;

        // GetString throws on a JSON number or boolean, so this step also proves that each field
        // was written as text.
        var written = System.Text.Json.JsonDocument.Parse(json).RootElement.EnumerateObject()
            .ToDictionary(p => p.Name, p => p.Value.GetString());
        Assert.Equal(
            new Dictionary<string, string?>
            {
                ["gold"] = "-7",
                ["vip"] = "True",
                ["level"] = "200",
                ["id"] = "-9223372036854775808",
                ["mood"] = "-3",
                ["rank"] = "12000",
                ["gems"] = "4000000000",
                ["exp"] = "18446744073709551615",
                ["keys"] = "65000",
                ["grade"] = "S",
                ["title"] = "龙王",
                ["luck"] = "0.75",
                ["balance"] = "12.345",
                ["ratio"] = "1E-09",
            },
            written);
        // Writing the read-back vault again compares all its fields at once; a field lost or
        // changed on the way in would give a different text.
        Assert.Equal(JsonMapper.ToJson(back), json);
        Assert.Equal("龙王", back.title!.Value);
        Assert.Equal(ulong.MaxValue, back.exp.Value);
    }

    [Fact]
    public void A_protected_text_that_does_not_parse_fails_as_its_construction_does() =>
        Assert.ThrowsAny<OverflowException>(() =>
        {
            RegisterJsonMapperHelper.HelperRegister(null!);
            // 300 is above the byte limit of 255. The exception must come through the mapper as an
            // overflow, not wrapped in a JSON error.
            JsonMapper.ToObject<Vault>("""{"level":"300"}""");
        });

    [Fact]
    public void An_exporter_registered_after_the_type_was_written_takes_over_from_then_on()
    {
        // The type is written once before the exporter exists, so anything the mapper remembers
        // about Player from this call must not hide the later registration.
        var before = JsonMapper.ToJson(new Player { speed = 3 });

        JsonMapper.RegisterExporter<float>((value, writer) => writer.Write($"{value:0.00}"));
        var after = JsonMapper.ToJson(new Player { speed = 3 });
        JsonMapper.Reset();

        // The comma after the 3 belongs to the pattern: it shows a bare number that ends there, as
        // opposed to the quoted 3.00 below.
        Assert.Contains("\"speed\":3,", before);
        Assert.Contains("\"speed\":\"3.00\"", after);
        // After Reset the exporter is gone and the first form returns exactly.
        Assert.Equal(before, JsonMapper.ToJson(new Player { speed = 3 }));
    }

    [Fact]
    public void Reads_into_a_type_come_from_text_a_reader_or_a_type_object()
    {
        const string Json = """{"name":"乙","speed":4}""";

        Assert.Equal("乙", JsonMapper.ToObject<Player>(Json)!.name);
        Assert.Equal("乙", JsonMapper.ToObject<Player>(new StringReader(Json))!.name);
        Assert.Equal(4f, Assert.IsType<Player>(JsonMapper.ToObject(Json, typeof(Player))).speed);
        // The text breaks off after the colon, and incomplete JSON raises an error instead of
        // giving a half-filled player.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonMapper.ToObject<Player>("{\"name\":"));
    }

    [Fact]
    public void An_importer_is_chosen_by_the_kind_of_json_value()
    {
        RegisterJsonMapperHelper.HelperRegister(null!);
        // Two importers lead to the same type, and the JSON value picks between them: the number
        // 42 goes to the long one and becomes gold, the text "x" goes to the string one and
        // becomes the title.
        JsonMapper.RegisterImporter<long, Vault>(gold => new Vault { gold = (int)gold });
        JsonMapper.RegisterImporter<string, Vault>(title => new Vault { title = title });

        Assert.Equal(42, JsonMapper.ToObject<Vault>("42")!.gold.Value);
        Assert.Equal("x", JsonMapper.ToObject<Vault>("\"x\"")!.title!.Value);
        // An object has no importer here: it is read field by field, and its fields keep their own mappings.
        Assert.Equal(5, JsonMapper.ToObject<Vault>("""{"gold":"5"}""")!.gold.Value);
    }
}
