/*
 * Checks the JSON text that JsonMapper.ToJson writes with no mappings registered by these cases:
 * public fields in the order they are declared, a null as null, and the runtime type of the value
 * deciding its form.
 */
using Velkor.Core;

namespace Velkor.Tests.script_host;

public sealed class JsonMapperTests
{
    public sealed class Options
    {
        public string title = "客服";
        public int[] tags = [1, 2];
        public Options? parent;
    }

    public static TheoryData<object?, string> Values => new()
    {
        { null, "null" },
        { "a\"b", "\"a\\u0022b\"" },
        { new Options(), """{"title":"客服","tags":[1,2],"parent":null}""" },
        // Written as the value's own type, whatever the variable that held it.
        { (object)new List<object> { 1, "二" }, """[1,"二"]""" },
        { "<script>", "\"\\u003Cscript\\u003E\"" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_become_json_text_with_their_fields_and_letters_kept(object? value, string json) =>
        Assert.Equal(json, JsonMapper.ToJson(value));

    [Fact]
    public void A_value_that_contains_itself_fails_with_an_error()
    {
        var options = new Options();
        // An object that is its own parent would nest without end, so writing it has to stop with
        // an exception.
        options.parent = options;

        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonMapper.ToJson(options));
    }
}
