/*
 * Pins down how JsonHelper maps JSON text to records and back. The small Info and Answer classes
 * carry fields, a settable property and a read-only one, so a case can tell which members are
 * filled and which are written. Reading skips keys it does not know but gives up the whole record
 * on a wrong type, while writing returns an empty text when a value has no JSON form.
 */
using NetWork;

namespace Game.Tests.Common;

public class JsonHelperTests
{
    /// <summary>
    /// Nested inside Answer, to show that reading goes into a record and its list rather than
    /// stopping at the top level.
    /// </summary>
    public sealed class Info
    {
        public string? name;
        public List<int>? values;
    }

    public sealed class Answer
    {
        /// <summary>
        /// Starts at -1, not 0, so an absent key can be told from one that was read as zero.
        /// </summary>
        public int status = -1;
        public double amount;
        public bool flag;
        public string? error_msg;
        public Info? data;
        public Dictionary<string, double>? extra;
        public string Label { get; set; } = "from constructor";
        /// <summary>
        /// Has no setter: it is written out but ignored on reading.
        /// </summary>
        public string Shown => "read-only";
    }

    /// <summary>
    /// The unknown keys hold objects, arrays and null several levels deep, and known keys follow
    /// them. Skipping must end exactly behind the unknown value, or "data" would be lost.
    /// </summary>
    [Fact]
    public void Keys_the_record_lacks_are_skipped_however_deep()
    {
        var a = JsonHelper.ToObject<Answer>(
            "{\"status\":3,\"new_key\":{\"deep\":[{\"x\":[1,{\"y\":null}]}]},\"data\":{\"name\":\"n\",\"more\":true,\"values\":[1,2]}}")!;
        Assert.Equal(3, a.status);
        Assert.Equal("n", a.data!.name);
        Assert.Equal([1, 2], a.data.values);
    }

    [Fact]
    public void Absent_keys_keep_constructor_values_and_names_match_exactly()
    {
        // "Status" and "label" differ from the members in case alone and are therefore treated as
        // unknown keys.
        var a = JsonHelper.ToObject<Answer>("{\"Status\":9,\"label\":\"lower\",\"Shown\":\"x\"}")!;
        Assert.Equal(-1, a.status);
        Assert.Null(a.data);
        Assert.Equal("from constructor", a.Label);
        Assert.Equal("read-only", a.Shown);
        Assert.Equal("set", JsonHelper.ToObject<Answer>("{\"Label\":\"set\"}")!.Label);
    }

    [Fact]
    public void An_integer_fills_a_double_and_a_repeated_key_keeps_the_later_value()
    {
        var a = JsonHelper.ToObject<Answer>("{\"amount\":20,\"status\":1,\"status\":2}")!;
        Assert.Equal(20.0, a.amount);
        Assert.Equal(2, a.status);
    }

    /// <summary>
    /// One bad member spoils the whole record: there is no half-filled result that a caller could
    /// take for a real answer. A reason of "" in a case means that any non-empty error will do.
    /// </summary>
    [Theory]
    [InlineData(null, "empty")]
    [InlineData("", "empty")]
    [InlineData("<html>502</html>", "")]
    [InlineData("null", "null")]
    [InlineData("[1,2]", "")]
    [InlineData("5", "")]
    [InlineData("{\"status\":\"3\"}", "")] // a string for a number
    [InlineData("{\"status\":1.5}", "")] // a fraction for an integer
    [InlineData("{\"status\":null}", "")] // null for a number
    [InlineData("{\"flag\":null}", "")] // null for a flag
    [InlineData("{\"data\":[1]}", "")] // an array for a record
    [InlineData("{\"status\":1", "")] // cut short
    public void Reading_fails_as_a_whole_with_a_reason(string? text, string reason)
    {
        Assert.False(JsonHelper.TryToObject<Answer>(text, out var result, out var error));
        Assert.Null(result);
        Assert.NotEmpty(error);
        Assert.Contains(reason, error);
        // The short form reports the same failure as null, without the reason.
        Assert.Null(JsonHelper.ToObject<Answer>(text));
    }

    [Fact]
    public void Writing_is_compact_by_member_name_with_fields_and_properties()
    {
        var a = new Answer
        {
            status = 1,
            amount = 4.99,
            error_msg = "支付失败 <x>",
            extra = new() { ["2"] = 500, ["1"] = 0.5 },
        };
        // Properties come before fields, null members are written, and Chinese text and angle
        // brackets stay unescaped. The dictionary keeps its order of insertion, "2" before "1",
        // and the double 500 has no decimal point.
        Assert.Equal(
            "{\"Label\":\"from constructor\",\"Shown\":\"read-only\",\"status\":1,\"amount\":4.99,\"flag\":false,\"error_msg\":\"支付失败 <x>\",\"data\":null,\"extra\":{\"2\":500,\"1\":0.5}}",
            JsonHelper.ToJson(a));
        Assert.Equal("null", JsonHelper.ToJson(null));
    }

    [Fact]
    public void A_coin_pack_round_trips_with_its_server_names()
    {
        // The member names are the keys in the JSON, so the spelling "posision" has to stay as it
        // is; renaming it would lose the value.
        var c = new Commodity { id = 4, amount = 9.99, posision = 1200, extra_items = new() { ["2"] = 1200 }, productId = "coins_1200" };
        var json = JsonHelper.ToJson(c);
        Assert.Contains("\"posision\":1200", json);
        Assert.Contains("\"extra_items\":{\"2\":1200}", json);
        var back = JsonHelper.ToObject<Commodity>(json)!;
        Assert.Equal((4, 9.99, 1200, 1200.0, "coins_1200"), (back.id, back.amount, back.posision, back.extra_items!["2"], back.productId));
        // Not set before writing, so it comes back as null rather than as an empty object.
        Assert.Null(back.first_buy);
    }

    [Fact]
    public void A_value_that_cannot_be_written_gives_the_empty_text()
    {
        // The run supplies the log in which the failure is looked up.
        using var run = GameRun.Start();
        var log = run.Log;
        // NaN has no JSON number, so writing fails; the caller gets an empty text and one logged
        // error, not an exception.
        Assert.Equal("", JsonHelper.ToJson(new Answer { amount = double.NaN }));
        Assert.Single(log.At(Engine.LogLevel.Error));
    }
}
