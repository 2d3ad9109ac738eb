/*
 * Checks how the save password and salt are read from a flat JSON settings file. The first test
 * uses the real content file through Default, while the others pass JSON text to Parse and so
 * don't depend on the build's values.
 */
namespace Greyfold.Game.Tests.persistence;

public sealed class SaveSettingsTests
{
    [Fact]
    public void The_build_settings_come_from_the_content_file()
    {
        var path = SaveSettings.FindSettingsFile();
        Assert.EndsWith(Path.Combine("content", "settings.json"), path);

        var settings = SaveSettings.Default;
        // Tests only the form, so the password itself need not appear here.
        Assert.Matches("^[a-z0-9]{18}$", settings.Password);
        Assert.Equal(8, settings.Salt.Length);
        // Keeps the password out of any log or message that prints the settings object.
        Assert.DoesNotContain(settings.Password, settings.ToString());
    }

    [Fact]
    public void Other_keys_of_the_flat_file_are_ignored()
    {
        // The comma before the closing brace is deliberate: trailing commas must be accepted.
        var settings = SaveSettings.Parse(
            "{\"adUnit\":\"x\",\"savePassword\":\"abc\",\"saveSalt\":[1,2,3,4,5,6,7,8],\"achievements\":[\"a\"],}");

        Assert.Equal("abc", settings.Password);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], settings.Salt);
    }

    [Theory]
    [InlineData("", "not valid JSON")]
    [InlineData("[1]", "JSON object")]
    [InlineData("{\"saveSalt\":[1,2,3,4,5,6,7,8]}", "savePassword")]
    [InlineData("{\"savePassword\":\"\",\"saveSalt\":[1,2,3,4,5,6,7,8]}", "savePassword")]
    [InlineData("{\"savePassword\":\"abc\"}", "saveSalt")]
    [InlineData("{\"savePassword\":\"abc\",\"saveSalt\":[1,2,3]}", "saveSalt")]
    [InlineData("{\"savePassword\":\"abc\",\"saveSalt\":[1,2,3,4,5,6,7,256]}", "saveSalt")]
    [InlineData("{\"savePassword\":\"abc\",\"saveSalt\":\"12345678\"}", "saveSalt")]
    public void Bad_settings_fail_with_a_message_naming_the_problem(string json, string named)
    {
        // The second argument names the source, and the message must contain it along with the key
        // or problem at fault.
        var error = Assert.Throws<InvalidOperationException>(() => SaveSettings.Parse(json, "test.json"));
        Assert.Contains("test.json", error.Message);
        Assert.Contains(named, error.Message);
    }
}
