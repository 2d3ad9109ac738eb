/*
 * Checks how a JSON content file gets its "$schema" member and how the path in it is worked out.
 * The edit is compared as whole text, so a changed space or line ending fails, and the result is
 * read back through SchemaOf.
 */
using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Content;

/// <summary>Naming a file's schema changes that one member and leaves every other character of the file as it was.</summary>
public sealed class ContentSchemaFileTests
{
    /// <summary>
    /// A new member copies the indentation and line ending already in use. An existing one is
    /// replaced in place, while the same word used as a value stays. A root array or broken JSON
    /// gives null.
    /// </summary>
    [Theory]
    [InlineData("{\n \"objects\": []\n}\n", "{\n \"$schema\": \"s.json\",\n \"objects\": []\n}\n")]
    [InlineData("{\n  \"voices\": [1, 2]\n}", "{\n  \"$schema\": \"s.json\",\n  \"voices\": [1, 2]\n}")]
    [InlineData("{\r\n\t\"a\": 1\r\n}\r\n", "{\r\n\t\"$schema\": \"s.json\",\r\n\t\"a\": 1\r\n}\r\n")]
    [InlineData("{\n \"$schema\": \"../old.json\", \"a\": \"$schema\"\n}", "{\n \"$schema\": \"s.json\", \"a\": \"$schema\"\n}")]
    [InlineData("{}", "{ \"$schema\": \"s.json\" }")]
    [InlineData("[1, 2]", null)]
    [InlineData("{ broken", null)]
    public void A_file_gets_its_schema_named_and_nothing_else_changes(string before, string? after)
    {
        Assert.Equal(after, ContentSchema.WithSchema(before, "s.json"));
        if (after is not null)
            Assert.Equal("s.json", ContentSchema.SchemaOf(after));
    }

    [Fact]
    public void The_reference_is_relative_to_the_file()
    {
        var root = Path.Combine(Path.GetTempPath(), "content");
        // One "../" for each folder between the file and the root, with forward slashes on any
        // system. Nothing is created on disk here.
        Assert.Equal("../schema/scene.schema.json", ContentSchema.ReferenceFrom(root, Path.Combine(root, "scenes", "01.scene.json"), "scene.schema.json"));
        Assert.Equal("../../../schema/template.schema.json", ContentSchema.ReferenceFrom(root, Path.Combine(root, "templates", "a", "b", "X.json"), "template.schema.json"));
    }
}
