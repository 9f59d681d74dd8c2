using System.Security.Cryptography;
using System.Text;

namespace Orrin;

/// <summary>
/// Desktop stand-ins for a phone's model name and unique identifier: the board's product name (or
/// the OS), and a hash of the machine id, so the raw id never leaves the machine.
/// </summary>
public static class DeviceInfo
{
    // The machine's stamp: process-wide by nature.
    private static readonly Lazy<string> _model = new(ReadModel);
    private static readonly Lazy<string> _uniqueId = new(ReadUniqueId);

    public static string Model => _model.Value;
    public static string UniqueId => _uniqueId.Value;

    private static string ReadModel()
    {
        foreach (var path in new[] { "/sys/devices/virtual/dmi/id/product_name", "/proc/device-tree/model" })
        {
            try
            {
                if (File.Exists(path))
                {
                    var text = File.ReadAllText(path).Trim('\0', ' ', '\n', '\r');
                    if (text.Length > 0) return text;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        // The host name would identify the machine in every report; the OS is enough.
        return System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    }

    private static string ReadUniqueId()
    {
        string source = Environment.MachineName;
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path)) { source = File.ReadAllText(path).Trim(); break; }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("orrin-device:" + source));
        return Convert.ToHexString(hash, 0, 16).ToLowerInvariant();
    }
}
