using Kiln.Engine;

namespace Kiln.Engine.Tests;

public sealed class LogTextRedactTests
{
    // Every form the URL parser takes as "user info then host", and refusal messages that print a URL it does not take.
    public static TheoryData<string, string> Credentials => new()
    {
        { "http:\\\\alice:PW@127.0.0.1:8080", "http:\\\\127.0.0.1:8080" },
        { "http:/\\alice:PW@127.0.0.1:8080/x", "http:/\\127.0.0.1:8080/x" },
        { "HTTPS:\\/alice:PW@cdn.example", "HTTPS:\\/cdn.example" },
        { "http://alice:P W@127.0.0.1/", "http://127.0.0.1/" },
        { "http://alice:P\tW@127.0.0.1/", "http://127.0.0.1/" },
        { "http://alice:P\nW@127.0.0.1/", "http://127.0.0.1/" },
        { "http:// alice:PW@127.0.0.1/", "http://127.0.0.1/" },
        { "ResourceHost=http:\\\\alice:PW@127.0.0.1:8080 Editor=False", "ResourceHost=http:\\\\127.0.0.1:8080 Editor=False" },
        { "ResourceHost=http://alice:P W@h/a Editor=False", "ResourceHost=http://h/a Editor=False" },
        { "Remote URL 'http:alice:PW@127.0.0.1:8080' is not an absolute URL.", "Remote URL 'http:127.0.0.1:8080' is not an absolute URL." },
        { "Remote URL 'http://alice:P W@h:99999/' has the port 99999", "Remote URL 'http://h:99999/' has the port 99999" },
    };

    [Theory]
    [MemberData(nameof(Credentials))]
    public void No_password_survives_in_any_form_the_parser_accepts(string text, string expected)
    {
        var shown = LogText.Redact(text);
        Assert.Equal(expected, shown);
        Assert.DoesNotContain("PW", shown);
        Assert.DoesNotContain("P W", shown);
    }

    [Theory]
    [InlineData("Failed: bob@example.com is unknown")]
    [InlineData("GET http://host/a?to=a@b 200")]
    [InlineData("mail me at a@b.c")]
    public void Text_without_user_info_is_left_alone(string text) => Assert.Equal(text, LogText.Redact(text));
}
