/*
 * Checks that FormatJson indents by four spaces, leaves brackets, commas and escaped quotes inside
 * strings alone, and gives the same text through both JsonTool classes.
 */
namespace Jumbly.Tests.Save;

public class JsonToolTests
{
    /// <summary>
    /// In the last case the string ends in an escaped backslash, so the quote after it does close
    /// the string and the comma that follows must break the line.
    /// </summary>
    [Theory]
    [InlineData("[]", "[\n    \n]")]
    [InlineData("{\"a\":1,\"b\":[2,3]}", "{\n    \"a\": 1,\n    \"b\": [\n        2,\n        3\n    ]\n}")]
    [InlineData("{\"s\":\"x{y}[z],w:v\"}", "{\n    \"s\": \"x{y}[z],w:v\"\n}")]
    [InlineData("{\"q\":\"say \\\"hi, {you}\\\"\"}", "{\n    \"q\": \"say \\\"hi, {you}\\\"\"\n}")]
    [InlineData("{\"p\":\"C:\\\\\",\"n\":1}", "{\n    \"p\": \"C:\\\\\",\n    \"n\": 1\n}")]
    public void FormatJsonIndentsStructureAndLeavesStringContentsAlone(string compact, string expected)
    {
        Assert.Equal(expected, JsonTool.FormatJson(compact));
        Assert.Equal(JsonTool.FormatJson(compact), Orvik.Common.JsonTool.FormatJson(compact));
    }
}
