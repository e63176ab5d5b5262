/*
 * Checks how JSON text becomes a record of string members, and how a web request fails when
 * nothing answers. ReplyRecord is the target type: the tests pass text to JsonRecord.FromJson and
 * compare the filled fields, or expect null when the text as a whole is not one object. The last
 * test needs an Engine but runs no frame.
 */
namespace Sleight.Platform.Tests;

public sealed class ReplyRecord
{
    public string status = "";
    public string code = "";
    public string Name { get; set; } = "unset";
    public int NotAString;
}

public class JsonRecordTests
{
    [Fact]
    public void Members_fill_the_string_fields_and_missing_ones_are_empty()
    {
        var r = JsonRecord.FromJson<ReplyRecord>("{\"status\":\"ok\",\"Name\":\"Ann\",\"extra\":1}");
        Assert.NotNull(r);
        Assert.Equal("ok", r.status);
        Assert.Equal("", r.code);
        Assert.Equal("Ann", r.Name);
    }

    [Theory]
    [InlineData("{\"code\":42}", "42")]
    [InlineData("{\"code\":-1.5}", "-1.5")]
    [InlineData("{\"code\":true}", "true")]
    [InlineData("{\"code\":null}", "")]
    [InlineData("{\"code\":{\"deep\":1}}", "")]
    [InlineData("{\"code\":[1,2]}", "")]
    [InlineData("{\"code\":\"\\u00e9\"}", "é")]
    public void Non_string_members_are_read_as_their_text_or_left_empty(string json, string expected)
    {
        Assert.Equal(expected, JsonRecord.FromJson<ReplyRecord>(json)!.code);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("[1,2,3]")]
    [InlineData("\"just text\"")]
    [InlineData("42")]
    [InlineData("null")]
    [InlineData("{\"status\":")]
    [InlineData("<html>500 Internal Server Error</html>")]
    [InlineData("{\"status\":\"ok\"} trailing")]
    public void Text_that_is_not_one_json_object_gives_null(string text)
    {
        Assert.Null(JsonRecord.FromJson<ReplyRecord>(text));
    }

    [Fact]
    public void A_web_request_on_a_machine_without_network_finishes_as_a_network_error()
    {
        var engine = new Engine();
        // No frame runs between the post and the asserts, so the request must already be finished
        // when Post returns. The result depends on nothing listening on that loopback port.
        var req = WebRequest.Post(engine, new Uri("http://127.0.0.1:9/x"), ("a", "b"));
        Assert.True(req.IsDone);
        Assert.True(req.IsNetworkError);
        Assert.Equal("", req.Text);
    }
}
