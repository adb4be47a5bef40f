/*
 * Checks what SystemDeviceInfo reports about the app and the machine, and that it gives away
 * neither the user's name nor the host's. Identity, clock and build kind are passed to the
 * constructor, while other values come from the running system, so those are tested for shape
 * instead of exact content. The parsers for processor and memory text are called directly with
 * sample input, which makes them independent of the machine.
 */
using Xunit;

namespace Engine.Tests.Services;

public class DeviceInfoTests
{
    /// <summary>
    /// Gathers the text properties for the checks on blanks and on personal names. A new text
    /// property has to be added here as well; the list of property names in the test below fails
    /// when one appears.
    /// </summary>
    static string[] Strings(IDeviceInfo d) =>
        [d.ProductName, d.Version, d.PackageId, d.InstallerName, d.InstallMode, d.DeviceModel, d.ProcessorType, d.OperatingSystem];

    [Fact]
    public void System_info_takes_the_app_identity_from_its_arguments_and_the_time_from_the_clock()
    {
        var now = new DateTime(2030, 2, 3, 4, 5, 6, DateTimeKind.Local);
        var info = new SystemDeviceInfo("Memo", "2.3.4", "com.example.memo", () => now, developerBuild: true);

        Assert.Equal("Memo", info.ProductName);
        Assert.Equal("2.3.4", info.Version);
        Assert.Equal("com.example.memo", info.PackageId);
        Assert.Equal(now, info.LocalNow);
        // The lambda captures the variable, so changing it moves the clock that info reads.
        now = now.AddMinutes(1);
        Assert.Equal(now, info.LocalNow); // read live, not once
        Assert.Equal(InstallModes.DeveloperBuild, info.InstallMode);

        var defaults = new SystemDeviceInfo(developerBuild: false);
        Assert.Equal("com.wobbo.matchinggames", defaults.PackageId);
        Assert.NotEqual(InstallModes.DeveloperBuild, defaults.InstallMode);
    }

    [Fact]
    public void System_info_describes_the_machine_without_naming_the_person_or_the_host()
    {
        var info = new SystemDeviceInfo();

        // Text the system cannot supply must still come out as something readable, never blank.
        Assert.All(Strings(info), s => Assert.False(string.IsNullOrWhiteSpace(s)));
        Assert.Contains(info.InstallMode, new[] { "Unknown", "Store", "DeveloperBuild", "Adhoc", "Enterprise", "Editor" });
        Assert.True(info.MemoryMB > 0);
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, info.OperatingSystem);

        foreach (var secret in new[] { Environment.UserName, Environment.MachineName })
        {
            if (secret.Length < 3) continue; // too short to search for without false alarms
            Assert.All(Strings(info), s => Assert.DoesNotContain(secret, s, StringComparison.OrdinalIgnoreCase));
        }
        // The type offers nothing else to read.
        Assert.Equal(
            ["DeviceModel", "InstallMode", "InstallerName", "LocalNow", "MemoryMB", "NetworkReachable", "Offline",
             "OperatingSystem", "PackageId", "ProcessorType", "ProductName", "Version"],
            typeof(SystemDeviceInfo).GetProperties().Select(p => p.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Offline_forces_the_network_to_read_as_unreachable()
    {
        var info = new SystemDeviceInfo { Offline = true };
        // Holds whatever the real network state is, so the test does not depend on a connection.
        Assert.False(info.NetworkReachable);
    }

    [Fact]
    public void The_processor_is_the_first_model_name_and_memory_the_total()
    {
        // Two processors with different names show that the first is taken, with the space after
        // the colon trimmed and the later text kept whole.
        const string cpuinfo = "processor\t: 0\nvendor_id\t: Acme\nmodel name\t: Acme Turbo 9000 @ 3.0GHz\n\nprocessor\t: 1\nmodel name\t: Other\n";
        Assert.Equal("Acme Turbo 9000 @ 3.0GHz", SystemDeviceInfo.ParseCpuModel(cpuinfo));
        Assert.Null(SystemDeviceInfo.ParseCpuModel("processor\t: 0\nBogoMIPS\t: 48.00\n")); // ARM boards have none
        Assert.Null(SystemDeviceInfo.ParseCpuModel(null));

        // MemTotal is on the second line, so it has to be found by its label and not its position.
        // The number is returned in kB, and a missing label gives null, not zero.
        Assert.Equal(16323456L, SystemDeviceInfo.ParseMemTotalKb("MemFree:  100 kB\nMemTotal:       16323456 kB\n"));
        Assert.Null(SystemDeviceInfo.ParseMemTotalKb("MemFree: 100 kB\n"));
    }
}
