using System.Runtime.CompilerServices;

namespace App.Tests.Voice;

static class TestLocale
{
    /// <summary>The app's first language follows the locale variables; tests expect English whatever the machine says.</summary>
    [ModuleInitializer]
    internal static void SpeakEnglish()
    {
        Environment.SetEnvironmentVariable("LC_ALL", null);
        Environment.SetEnvironmentVariable("LC_MESSAGES", null);
        Environment.SetEnvironmentVariable("LANG", "C.UTF-8");
    }
}
