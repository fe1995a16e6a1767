using System.Runtime.CompilerServices;
using Kucheh.Game.App;
using Kucheh.Testing;

namespace Kucheh.Game.Tests;

internal static class TestSetup
{
    // Every host these tests make, also a bare one, starts the game's statics afresh and offers its languages.
#pragma warning disable CA2255 // a test assembly sets its kit up once, before any test runs
    [ModuleInitializer]
    internal static void Init()
    {
        TestHost.DefaultStaticResets = GameEntry.StaticResets;
        TestHost.DefaultSetup = GameEntry.Prepare;
    }
#pragma warning restore CA2255
}
