/*
 * Checks how log messages are made printable and how errors are counted. Printable is tested
 * directly; the other test goes through Log.Error and listens on LineWritten, so it sees the line
 * as it is written out.
 */
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Tests.Core;

public class LogTests
{
    [Theory]
    [InlineData("plain text ünï 🚗", "plain text ünï 🚗")]
    [InlineData("char \0", "char \\0")]
    [InlineData("\u001b[2Jcleared", "\\u001B[2Jcleared")]
    [InlineData("bell\u0007 del\u007f c1\u0085", "bell\\u0007 del\\u007F c1\\u0085")]
    [InlineData("name\u202egnp.exe", "name\\u202Egnp.exe")]
    [InlineData("first\r\nfake ERROR line", "first\n  fake ERROR line")]
    [InlineData("tab\there", "tab\\u0009here")]
    public void Printable_EscapesControlCharacters_AndIndentsFurtherLines(string message, string expected) =>
        Assert.Equal(expected, Log.Printable(message));

    [Fact]
    public void Error_IsCounted_AndWrittenEscaped()
    {
        var lines = new List<string>();
        // The log is static and other tests may write to it meanwhile, so just lines with this
        // test's marker are kept.
        void Keep(string line, bool error) { if (line.Contains("log-test", StringComparison.Ordinal)) lines.Add(line); }
        Log.LineWritten += Keep;
        int before = Log.ErrorCount;
        try { Log.Error("log-test \0"); }
        finally { Log.LineWritten -= Keep; }
        // Greater than, not exactly one more, because errors from other tests may be counted in
        // between.
        Assert.True(Log.ErrorCount > before);
        Assert.Equal(["log-test \\0"], lines);
    }
}
