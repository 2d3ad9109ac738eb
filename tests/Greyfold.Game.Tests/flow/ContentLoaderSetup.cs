using System.Runtime.CompilerServices;
using Greyfold.Engine;
using Greyfold.Game.Tests.persistence;

namespace Greyfold.Game.Tests.flow;

internal static class ContentLoaderSetup
{
    /// <summary>
    /// The menu scenes bind art and localized pictures by path, so every test that loads them needs the real
    /// loaders, as the game registers them at start-up; registering once here keeps that from depending on
    /// which test happened to run first.
    /// </summary>
    [ModuleInitializer]
    internal static void RegisterContentLoaders()
    {
        // The art cache goes to the test run's own data folder, never the real home folder.
        TestEnvironment.IsolateUserData();
        ContentLoaders.Register();
    }
}
