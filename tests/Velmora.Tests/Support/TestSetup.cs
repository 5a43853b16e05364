using System.Globalization;
using System.Runtime.CompilerServices;

namespace Velmora.Tests.Support;

internal static class TestSetup
{
    /// <summary>Every test runs with the Turkish culture, so culture-dependent parsing ("I".ToLower(), "1,5") shows up as a failure.</summary>
    [ModuleInitializer]
    internal static void UseTurkishCulture()
    {
        var tr = CultureInfo.GetCultureInfo("tr-TR");
        CultureInfo.DefaultThreadCurrentCulture = tr;
        CultureInfo.DefaultThreadCurrentUICulture = tr;
        CultureInfo.CurrentCulture = tr;
        CultureInfo.CurrentUICulture = tr;
        // No test reaches the desktop's own keyring; tests that need a key set their own source.
        Velmora.Client.Frontend.LobbyUIController.LoginKeySourceFactory = () => null;
    }
}
