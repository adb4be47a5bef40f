using System.Runtime.CompilerServices;

namespace App.Tests.Voice;

static class TestLocale
{
    /// <summary>The app's first language follows LANG; tests expect English whatever the machine says.</summary>
    [ModuleInitializer]
    internal static void SpeakEnglish() => Environment.SetEnvironmentVariable("LANG", "C.UTF-8");
}
