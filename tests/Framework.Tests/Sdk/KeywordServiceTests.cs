/*
 * Checks KeywordService against a loopback server: which answers count as clean, the exact form
 * body and signature it posts, and which addresses and keys Create accepts. A request that cannot
 * reach the server also reports the text as clean. The key contributes to the signature but must
 * appear neither in the request body nor in the log.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Core;
using Engine.Net;

namespace Framework.Tests;

public class KeywordServiceTests : EngineTest
{
    const string Key = "0123456789abcdef0123456789abcdef";

    sealed class Host : Behaviour { }

    static string Md5(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));

    [Theory]
    [InlineData("", true)]
    [InlineData("123456", true)]
    [InlineData("1234567", false)]
    [InlineData("{\"hit\":[\"bad\"]}", false)]
    public void Only_the_answer_length_decides(string answer, bool clean)
    {
        using var server = new LocalHttpServer((_, _) => LocalHttpServer.Text(200, answer));
        var service = KeywordService.Create(server.baseUrl, Key, "test")!;
        var host = new SceneObject("Lua").AddComponent<Host>();
        bool? result = null;
        service.Check(host, "名字 name", r => result = r);
        for (var i = 0; i < 2000 && result == null; i++) { Step(); Thread.Sleep(1); }
        // If no callback arrives, result stays null and matches neither expected value, so a
        // timeout fails here.
        Assert.Equal(clean, result);

        var req = Assert.Single(server.requests);
        Assert.Equal("POST", req.method);
        Assert.Equal(KeywordService.Path, req.path);
        // The signature hashes the key followed by the raw text, while the body carries the text
        // URL-escaped. Hashing the escaped form would give a different signature.
        var expected = "toCheck=" + WebUtility.EscapeURL("名字 name") + "&app=rivoqa&byPinyin=true&sig=" + Md5(Key + "名字 name");
        Assert.Equal(expected, req.body);
        Assert.DoesNotContain(Key, req.body);
        Assert.DoesNotContain(logLines, l => l.text.Contains(Key));
    }

    [Fact]
    public void A_failed_request_counts_as_clean()
    {
        var server = new LocalHttpServer((_, _) => LocalHttpServer.Text(200, ""));
        var address = server.baseUrl;
        server.Dispose();
        var host = new SceneObject("Lua").AddComponent<Host>();
        bool? result = null;
        KeywordService.Create(address, Key, "test")!.Check(host, "x", r => result = r);
        for (var i = 0; i < 2000 && result == null; i++) { Step(); Thread.Sleep(1); }
        Assert.True(result);
    }

    [Theory]
    [InlineData("https://words.example.com", Key, true)]
    [InlineData("http://127.0.0.1:8080", Key, true)]
    [InlineData("http://words.example.com", Key, false)]
    [InlineData("http://localhost.evil.example", Key, false)]
    [InlineData("ftp://127.0.0.1", Key, false)]
    [InlineData("https://words.example.com", "0123456789ABCDEF0123456789ABCDEF", false)]
    [InlineData("https://words.example.com", "0123", false)]
    public void Settings_are_checked_and_the_key_is_never_logged(string address, string key, bool accepted)
    {
        var service = KeywordService.Create(address, key, "settings.json");
        Assert.Equal(accepted, service != null);
        // A refused setting makes Create return null and log an error prefixed with its third
        // argument, the name of the settings source.
        if (accepted) Assert.Equal(address.TrimEnd('/') + "/test/matchService.do", service!.url);
        else Assert.Contains(logLines, l => l.type == LogType.Error && l.text.StartsWith("settings.json: "));
        Assert.DoesNotContain(logLines, l => l.text.Contains(key));
    }
}
