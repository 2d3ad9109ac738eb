using System.Reflection;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>The game's content schemas: the engine's, the kit's and the game's components, the project's tags and layers.</summary>
public static class GameSchema
{
    /// <summary>The assemblies whose components scene and template files name.</summary>
    public static IReadOnlyList<Assembly> ComponentAssemblies { get; } =
        [typeof(Component).Assembly, typeof(Character).Assembly, typeof(CGame).Assembly];

    public static IReadOnlyList<SchemaFile> Generate(string contentRoot) =>
        ContentSchema.Generate(ProjectSettingsFile.Load(contentRoot), ComponentAssemblies);
}
