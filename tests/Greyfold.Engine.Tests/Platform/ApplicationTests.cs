/*
 * Checks three parts of the static Application class: the filter for links that may be opened, the
 * language name for a culture, and quitting.
 */
using System.Globalization;
using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Platform;

public sealed class ApplicationTests
{
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("market://details?id=game", true)]
    [InlineData("itms-apps://apps/id1", true)]
    [InlineData("http://example.org", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("https://", false)]
    public void OnlyHttpsAndStoreLinksOpen(string url, bool allowed) => Assert.Equal(allowed, Application.IsAllowedUrl(url));

    /// <summary>
    /// Chinese is split by script, so the TW and HK cultures give the traditional name. A culture
    /// with no matching name yields "Unknown" instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("ko-KR", "Korean")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-Hant-TW", "ChineseTraditional")]
    [InlineData("zh-HK", "ChineseTraditional")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("th-TH", "Thai")]
    [InlineData("nl-NL", "Unknown")]
    public void SystemLanguageNames(string culture, string expected) =>
        Assert.Equal(expected, Application.LanguageName(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void QuitRunsTheQuittingEventOnce()
    {
        using var host = new HeadlessHost();
        host.LoadScene("t", _ => { });
        var calls = 0;
        host.Runtime.Quitting += () => calls++;
        // No step follows, so the event must be raised within the call.
        Application.Quit();
        Application.Quit();
        Assert.Equal(1, calls);
        Assert.True(Application.IsQuitting);
    }
}
