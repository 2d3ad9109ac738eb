/*
 * Finds the repository root, loads the locale table and fonts by paths relative to it, and builds
 * one rasterizer on those fonts. xUnit creates the object through TextContentCollection, hands it
 * to the classes that join by name, and disposes it, and with it the fonts, when their tests are
 * done.
 */
namespace Greyfold.Engine.Tests.Locale;

/// <summary>The repository's real texts and fonts, loaded once for all text tests.</summary>
public sealed class TextContent : IDisposable
{
    public TextContent()
    {
        Root = FindRepositoryRoot();
        Table = LocaleTable.Load(Path.Combine(Root, LocaleTable.DefaultRelativePath));
        Fonts = FontSet.Load(Path.Combine(Root, FontSet.DefaultRelativePath));
        Rasterizer = new TextRasterizer(Fonts);
    }

    public string Root { get; }
    public LocaleTable Table { get; }
    public FontSet Fonts { get; }
    public TextRasterizer Rasterizer { get; }

    /// <summary>
    /// Throws instead of returning -1, because LocaleTable.Get reads an index outside the list as
    /// English and would hide a misspelt name.
    /// </summary>
    public static int Lang(string name)
    {
        var i = LocaleTable.LanguageNames.ToList().IndexOf(name);
        return i >= 0 ? i : throw new ArgumentException($"unknown language {name}");
    }

    private static string FindRepositoryRoot()
    {
        // Climbs from the build output folder, since the current directory depends on how the
        // tests are started.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Greyfold.sln")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException($"no folder holding Greyfold.sln above {AppContext.BaseDirectory}");
    }

    public void Dispose() => Fonts.Dispose();
}

[CollectionDefinition(Name)]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "An xUnit collection definition.")]
public sealed class TextContentCollection : ICollectionFixture<TextContent>
{
    public const string Name = "text content";
}
