/*
 * Describes the machine and install the app runs on, behind one interface with a system-backed
 * version and a settable one. The system version fixes app identity, installer and install mode in
 * its constructor. Hardware values are read on first use and then kept, while the clock and the
 * network are asked on each read. The hardware readers share one path: read a Linux system file,
 * pick out the value, and use a fallback when the file or value is missing.
 */
using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The values <see cref="IDeviceInfo.InstallMode"/> takes.</summary>
public static class InstallModes
{
    /// <summary>
    /// Also what a manual install gets when it is not a developer build.
    /// </summary>
    public const string Unknown = "Unknown";
    public const string Store = "Store";
    public const string DeveloperBuild = "DeveloperBuild";
    public const string Adhoc = "Adhoc";
    public const string Enterprise = "Enterprise";
    public const string Editor = "Editor";
}

/// <summary>
/// What the app may know about where it runs. Nothing here names the person or the machine:
/// no user name, host name, hardware address or machine id.
/// </summary>
public interface IDeviceInfo
{
    string ProductName { get; }
    string Version { get; }
    string PackageId { get; }
    /// <summary>"manual", or the package manager that installed the app when that is plain to see.</summary>
    string InstallerName { get; }
    /// <summary>One of <see cref="InstallModes"/>.</summary>
    string InstallMode { get; }
    string DeviceModel { get; }
    string ProcessorType { get; }
    string OperatingSystem { get; }
    /// <summary>
    /// Counted in units of 1024 * 1024 bytes, rounded down.
    /// </summary>
    int MemoryMB { get; }
    DateTime LocalNow { get; }
    /// <summary>The OS view: some network interface other than loopback is up.</summary>
    bool NetworkReachable { get; }
}

public sealed class SystemDeviceInfo : IDeviceInfo
{
    public const string DefaultProductName = "Wobbo Matching Games";
    public const string DefaultVersion = "1.0.0";
    public const string DefaultPackageId = "com.wobbo.matchinggames";

    readonly Func<DateTime> _clock;
    /// <summary>
    /// Lazy puts the file reads off until a property is first asked for; concurrent first readers
    /// share one run and its result.
    /// </summary>
    readonly Lazy<string> _deviceModel = new(ReadDeviceModel);
    readonly Lazy<string> _processor = new(ReadProcessorType);
    readonly Lazy<int> _memory = new(ReadMemoryMB);

    /// <param name="developerBuild">Null: a Debug build of the entry assembly counts as a developer build.</param>
    public SystemDeviceInfo(string productName = DefaultProductName, string version = DefaultVersion,
        string packageId = DefaultPackageId, Func<DateTime>? clock = null, bool? developerBuild = null)
    {
        ProductName = productName;
        Version = version;
        PackageId = packageId;
        _clock = clock ?? (() => DateTime.Now);
        // Must be set before InstallMode, which is derived from it.
        InstallerName = DetectInstaller();
        // The developer answer wins over the installer. With it false, "flatpak" or "snap" gives
        // Store and "manual" gives Unknown. Passing false skips the assembly check, so even a
        // Debug build is then classed by installer.
        InstallMode = (developerBuild ?? IsDebugBuild(Assembly.GetEntryAssembly())) ? InstallModes.DeveloperBuild
            : InstallerName == "manual" ? InstallModes.Unknown : InstallModes.Store;
    }

    public string ProductName { get; }
    public string Version { get; }
    public string PackageId { get; }
    public string InstallerName { get; }
    public string InstallMode { get; }
    public string DeviceModel => _deviceModel.Value;
    public string ProcessorType => _processor.Value;
    public string OperatingSystem => RuntimeInformation.OSDescription;
    public int MemoryMB => _memory.Value;
    public DateTime LocalNow => _clock();

    /// <summary>Forces <see cref="NetworkReachable"/> to false (a parent's "offline" choice, or tests).</summary>
    public bool Offline { get; set; }

    public bool NetworkReachable
    {
        get
        {
            if (Offline) return false;
            try
            {
                // An adapter that is up is enough, so true does not prove that the internet can be
                // reached.
                return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                    n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
            }
            catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException)
            {
                // Failing to list the interfaces counts as offline, so callers need not handle
                // these exceptions.
                return false;
            }
        }
    }

    // Sandboxed package managers announce themselves through the environment; anything else is a manual install.
    static string DetectInstaller()
    {
        // An empty variable counts as unset. Flatpak is tested first and wins if both are set.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("FLATPAK_ID"))) return "flatpak";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SNAP_NAME"))) return "snap";
        return "manual";
    }

    /// <summary>
    /// Optimized builds can carry the attribute too, so its flag decides, not its presence. A null
    /// assembly or missing attribute compares null with true and gives false.
    /// </summary>
    internal static bool IsDebugBuild(Assembly? assembly) =>
        assembly?.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled == true;

    /// <summary>
    /// Null means missing, unreadable or empty; a blank first line comes back as an empty string,
    /// so callers must test for both.
    /// </summary>
    static string? ReadFirstLine(string path)
    {
        try { return File.Exists(path) ? File.ReadLines(path).FirstOrDefault()?.Trim() : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static string ReadDeviceModel()
    {
        var name = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
        return string.IsNullOrEmpty(name) ? "Desktop" : name;
    }

    /// <summary>
    /// Without a usable "model name" entry the result is the architecture of the process, such as
    /// "X64" or "Arm64".
    /// </summary>
    internal static string ReadProcessorType() =>
        ParseCpuModel(ReadAllOrNull("/proc/cpuinfo")) ?? RuntimeInformation.ProcessArchitecture.ToString();

    static int ReadMemoryMB()
    {
        var kb = ParseMemTotalKb(ReadAllOrNull("/proc/meminfo"));
        // 16384000 kB / 1024 gives 16000. The clamp comes before the cast so that a huge value
        // cannot wrap to a negative one.
        if (kb is > 0) return (int)Math.Min(int.MaxValue, kb.Value / 1024);
        // Reached when the total is missing or not positive; this is the memory available to the
        // garbage collector, which a container limit can make smaller than the machine's.
        return (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    static string? ReadAllOrNull(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    internal static string? ParseCpuModel(string? cpuinfo)
    {
        if (cpuinfo == null) return null;
        foreach (var line in cpuinfo.Split('\n'))
        {
            var colon = line.IndexOf(':');
            // The key is trimmed because padding may precede the colon, then must match exactly.
            if (colon < 0 || line[..colon].Trim() != "model name") continue;
            // Cuts at the first colon, so later colons stay in the value.
            var value = line[(colon + 1)..].Trim();
            // A blank value does not end the search; the first entry with text wins.
            if (value.Length > 0) return value;
        }
        return null;
    }

    internal static long? ParseMemTotalKb(string? meminfo)
    {
        if (meminfo == null) return null;
        foreach (var line in meminfo.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            // "MemTotal:  16384000 kB" leaves "16384000" and "kB"; the number is taken as kB
            // without checking the unit.
            var parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 1 && long.TryParse(parts[0], out var kb)) return kb;
        }
        return null;
    }
}

/// <summary>Every value settable, for tests.</summary>
public sealed class FakeDeviceInfo : IDeviceInfo
{
    public string ProductName { get; set; } = SystemDeviceInfo.DefaultProductName;
    public string Version { get; set; } = SystemDeviceInfo.DefaultVersion;
    public string PackageId { get; set; } = SystemDeviceInfo.DefaultPackageId;
    public string InstallerName { get; set; } = "manual";
    /// <summary>
    /// Set independently of InstallerName; changing one does not update the other as the system
    /// version's derivation would.
    /// </summary>
    public string InstallMode { get; set; } = InstallModes.DeveloperBuild;
    public string DeviceModel { get; set; } = "Desktop";
    public string ProcessorType { get; set; } = "Test CPU";
    public string OperatingSystem { get; set; } = "Test OS 1.0";
    public int MemoryMB { get; set; } = 4096;
    /// <summary>
    /// Stands still until a test sets it, which keeps time-dependent results repeatable.
    /// </summary>
    public DateTime LocalNow { get; set; } = new(2024, 1, 1, 9, 0, 0, DateTimeKind.Local);
    public bool NetworkReachable { get; set; } = true;
}
