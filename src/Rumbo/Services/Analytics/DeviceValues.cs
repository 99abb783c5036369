using System.Net;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Rumbo.Services.Analytics;

/// <summary>
/// What the desktop reports about itself in every analytics event, read once per process: the lookups touch
/// files and the name service, which a per-event read would repeat for nothing.
/// </summary>
internal sealed record DeviceValues(string UDID, string OperatingSystem, string ApplicationPlatform, string Version, string IP)
{
    /// <summary>Sent as "IP" when the host lookup fails or answers no address.</summary>
    public const string UNKNOWN_IP = "0.0.0.0";

    // The name service may hang on a machine without a network; the start waits this long at most.
    private static readonly TimeSpan HOST_LOOKUP_LIMIT = TimeSpan.FromSeconds(1);

    private static readonly string[] MACHINE_ID_FILES = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    private static DeviceValues? _current;
    private static Task<DeviceValues>? _ahead;

    /// <summary>This machine's values, read ahead if <see cref="ReadAhead"/> was called; tests may set their own.</summary>
    public static DeviceValues Current
    {
        get => _current ??= TakeAhead() ?? Read();
        set => _current = value;
    }

    /// <summary>
    /// Starts reading the values on the thread pool. The host lookup asks the name service, which answers in tens
    /// of milliseconds here and may take up to its limit elsewhere; read at the start beside the settings and
    /// the window, the first analytics event need not wait for it.
    /// </summary>
    public static void ReadAhead() => _ahead ??= Task.Run(Read);

    public static DeviceValues Read() => new(StableDeviceId(), RuntimeInformation.OSDescription, PlatformName(), AppVersion(), LastHostAddress());

    /// <summary>
    /// A hash of the machine's id, so the collector can tell devices apart without ever seeing the id itself
    /// (which other software on the machine uses as a secret of its own).
    /// </summary>
    internal static string StableDeviceId()
    {
        var id = ReadMachineId() ?? Environment.MachineName + "/" + Environment.UserName;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("Rumbo device\n" + id));
        return Convert.ToHexStringLower(hash, 0, 16);
    }

    internal static string PlatformName()
    {
        if (System.OperatingSystem.IsLinux())
        {
            return "Linux";
        }

        if (System.OperatingSystem.IsWindows())
        {
            return "Windows";
        }

        return System.OperatingSystem.IsMacOS() ? "macOS" : RuntimeInformation.OSDescription;
    }

    internal static string AppVersion()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(DeviceValues).Assembly;
        return assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString()
            ?? "0.0.0";
    }

    /// <summary>The last address of the machine's own host entry, as a phone reports it; a fixed text when there is none.</summary>
    internal static string LastHostAddress()
    {
        try
        {
            var lookup = Dns.GetHostEntryAsync(Dns.GetHostName());
            if (!lookup.Wait(HOST_LOOKUP_LIMIT))
            {
                return UNKNOWN_IP;
            }

            var addresses = lookup.Result.AddressList;
            return addresses.Length == 0 ? UNKNOWN_IP : addresses[^1].ToString();
        }
        catch (Exception e) when (e is AggregateException or System.Net.Sockets.SocketException or ArgumentException)
        {
            return UNKNOWN_IP;
        }
    }

    private static DeviceValues? TakeAhead()
    {
        var ahead = _ahead;
        _ahead = null;
        return ahead?.GetAwaiter().GetResult();
    }

    private static string? ReadMachineId()
    {
        foreach (var path in MACHINE_ID_FILES)
        {
            try
            {
                if (File.Exists(path))
                {
                    var text = File.ReadAllText(path).Trim();
                    if (text.Length > 0)
                    {
                        return text;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The next file, or the machine's name.
            }
        }

        return null;
    }
}
