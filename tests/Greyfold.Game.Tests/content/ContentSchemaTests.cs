/*
 * Holds the generated JSON Schemas, the committed content and the content readers against each
 * other. `Build` generates the schemas once and registers them so that they can refer to one
 * another, and `Problems` evaluates a JSON text against one of them and lists what it refuses. The
 * tests run `Problems` over the committed files, over small broken documents, and over documents
 * that name their own schema, and for sound, music and animation they also run the matching
 * reader.
 */
using System.Text.Json;
using Greyfold.Engine;
using Json.Schema;

namespace Greyfold.Game.Tests.content;

/// <summary>
/// The JSON Schemas written from the code: the committed ones are current, every committed content file meets
/// its schema, and what the schema refuses the readers refuse too.
/// </summary>
public sealed class ContentSchemaTests
{
    private static readonly string Root = ContentRoot.Find();
    /// <summary>
    /// Gives each schema an absolute identity against which references between files resolve. The
    /// trailing slash is needed: without it, `new Uri(Base, name)` would replace `schema` instead
    /// of adding to it.
    /// </summary>
    private static readonly Uri Base = new("https://greyfold.invalid/content/schema/");
    /// <summary>
    /// Static and lazy, because xUnit makes a new instance of the class for each test case and
    /// generating the schemas once is enough.
    /// </summary>
    private static readonly Lazy<Dictionary<string, JsonSchema>> Schemas = new(Build);

    /// <summary>The schemas as the code makes them now, built with their cross-file references resolved.</summary>
    private static Dictionary<string, JsonSchema> Build()
    {
        var options = new BuildOptions();
        var files = GameSchema.Generate(Root);
        var built = new Dictionary<string, JsonSchema>(StringComparer.Ordinal);
        // The definitions file first: the others point into it.
        foreach (var f in files.OrderBy(f => f.Name == "objects.schema.json" ? 0 : 1))
        {
            var schema = JsonSchema.FromText(f.Text, options, new Uri(Base, f.Name));
            // Must follow each parse at once, so that the schemas read later in the loop find this
            // one in the same registry.
            options.SchemaRegistry.Register(schema);
            built[f.Name] = schema;
        }
        return built;
    }

    private static List<string> Problems(string schemaName, string json)
    {
        // Comments and trailing commas are allowed in the content, so the strict defaults of
        // `JsonDocument` would throw before the schema was even asked.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var result = Schemas.Value[schemaName].Evaluate(doc.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
        if (result.IsValid)
            return [];
        // Details without errors are dropped, and the rest become `location: message`. `Distinct`
        // is there because several branches of a schema can report the same error at the same
        // place.
        return [.. (result.Details ?? []).Where(d => d.Errors is { Count: > 0 })
            .SelectMany(d => d.Errors!.Select(e => $"{d.InstanceLocation}: {e.Value}"))
            .Distinct()];
    }

    [Fact]
    public void The_committed_schemas_are_what_the_code_makes_and_every_content_file_names_its_own()
    {
        var problems = ContentSchema.Check(Root, GameSchema.Generate(Root));
        Assert.True(problems.Count == 0, "run `greyfold schema`:\n" + string.Join('\n', problems));
    }

    [Fact]
    public void Every_committed_content_file_meets_its_schema()
    {
        var failures = new List<string>();
        var count = 0;
        foreach (var (file, kind, _) in ContentSchema.ContentFiles(Root))
        {
            count++;
            // Five problems per file, and forty in the final message, keep one badly broken file
            // from hiding the others.
            foreach (var p in Problems(kind.Schema, File.ReadAllText(file)).Take(5))
                failures.Add($"{ContentRoot.DisplayName(Root, file)} {p}");
        }
        // If the search for files found few or none, the loop would pass without checking
        // anything; this floor catches that.
        Assert.True(count > 200, $"only {count} content files were found");
        Assert.True(failures.Count == 0, string.Join('\n', failures.Take(40)));
    }

    /// <summary>
    /// The last value of a row is text that must appear in a reported problem: a JSON pointer to
    /// the faulty place, or the name of the unknown field.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        // A misspelt field, an unknown component, a wrong enum name, a layer that does not exist, a number past the limit.
        { "scene.schema.json", """{ "objects": [ { "name": "A", "components": [ { "type": "SpriteRenderer", "fields": { "sortingOrdr": 1 } } ] } ] }""", "sortingOrdr" },
        { "scene.schema.json", """{ "objects": [ { "name": "A", "components": [ { "type": "SpriteRendrer" } ] } ] }""", "/objects/0/components/0/type" },
        { "scene.schema.json", """{ "objects": [ { "name": "A", "components": [ { "type": "BoxCollider", "fields": { "size": [1] } } ] } ] }""", "/objects/0/components/0/fields/size" },
        { "scene.schema.json", """{ "objects": [ { "name": "A", "layer": "Platfroms" } ] }""", "/objects/0/layer" },
        { "scene.schema.json", """{ "objects": [ { "name": "A", "position": [2000000, 0] } ] }""", "/objects/0/position/0" },
        { "template.schema.json", """{ "template": "world/Box", "overrides": { "not a key": 1 } }""", "/overrides" },
        { "template.schema.json", """{ "name": "A", "children": [ { "name": "B", "tag": "Nope" } ] }""", "/children/0/tag" },
        { "scene.schema.json", """{ "objects": [], "extra": 1 }""", "extra" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void The_scene_schema_refuses_what_the_reader_refuses(string schema, string json, string where)
    {
        var problems = Problems(schema, json);
        // Each problem holds both location and message, so the text may match in either. This ties
        // the refusal to the intended fault rather than to some other one.
        Assert.Contains(problems, p => p.Contains(where, StringComparison.Ordinal));
    }

    /// <summary>
    /// A voice with only a `duration` and a state with only a `name` are accepted, as the last test
    /// shows, so what is added to them in these rows is what gets refused.
    /// </summary>
    public static TheoryData<string, string> BrokenRecipes => new()
    {
        { "sound", """{ "voices": [ { "duration": 0.1, "freq": 30000 } ] }""" },
        { "sound", """{ "voices": [ { "duration": 0.1, "wave": "sawtooth" } ] }""" },
        { "sound", """{ "voices": [ { "duration": 0.1, "envelope": { "attack": 0.1, "hold": 1 } } ] }""" },
        { "sound", """{ "voices": [] }""" },
        { "sound", """{ "voices": [ { "duration": 0.1, "lowpass": { "cutoff": 5 } } ] }""" },
        { "music", """{ "tempo": 500, "bars": 1, "instruments": {}, "tracks": [] }""" },
        { "music", """{ "tempo": 100, "bars": 1, "instruments": { "a": { "layers": [ { "ratio": 100 } ] } }, "tracks": [] }""" },
        { "animation", """{ "states": [ { "name": "A", "sped": 1 } ] }""" },
        { "animation", """{ "states": [ { "name": "A" } ], "parameters": [ { "name": "p", "type": "Boolean" } ] }""" },
    };

    [Theory]
    [MemberData(nameof(BrokenRecipes))]
    public void The_schema_and_the_reader_refuse_the_same_sound_music_and_animation_files(string kind, string json)
    {
        Assert.NotEmpty(Problems(kind + ".schema.json", json));
        // Any exception from the reader counts as a refusal; its type and message are not
        // compared.
        Exception? refused = Record.Exception(() =>
        {
            switch (kind)
            {
                case "sound": SoundRecipe.Parse(json, "test"); break;
                case "music": MusicScore.Parse(json, "test"); break;
                default: AnimatorController.Parse(json, "test"); break;
            }
        });
        Assert.NotNull(refused);
    }

    [Fact]
    public void The_readers_take_a_file_that_names_its_schema()
    {
        // `$schema` must be accepted on both sides: a schema closed to unknown fields, or a reader
        // that refuses them, would otherwise reject a file for naming its schema.
        const string sound = """{ "$schema": "../../schema/sound.schema.json", "voices": [ { "duration": 0.1 } ] }""";
        Assert.Empty(Problems("sound.schema.json", sound));
        Assert.Single(SoundRecipe.Parse(sound, "test").Voices);
        const string animation = """{ "$schema": "../schema/animation.schema.json", "states": [ { "name": "A" } ] }""";
        Assert.Empty(Problems("animation.schema.json", animation));
        Assert.Equal("A", AnimatorController.Parse(animation, "test").DefaultState);
    }
}
