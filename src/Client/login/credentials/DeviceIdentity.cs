using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Login
{
    /// <summary>
    /// The guest's device identifier: a keyed hash of the operating system's machine id and the user
    /// name, so the same user on the same machine gets the same identifier even when the credential
    /// store is lost. The machine id itself never leaves the machine. Where the system has no machine
    /// id, the caller falls back to a random identifier that it stores.
    /// </summary>
    public static class DeviceIdentity
    {
        // Names this application in the hash, so the identifier is of no use to any other program
        // and tells nothing about the machine id. Not a secret: it only separates applications.
        private static readonly byte[] ApplicationKey = Encoding.UTF8.GetBytes("BugHeroes guest device identifier v1");

        /// <summary>32 lower-case hexadecimal digits derived from the machine id and the user; null without a machine id.</summary>
        public static string Derive(string machineId, string user)
        {
            if (string.IsNullOrWhiteSpace(machineId))
                return null;
            byte[] input = Encoding.UTF8.GetBytes(machineId.Trim() + "\n" + (user ?? string.Empty));
            byte[] mac = HMACSHA256.HashData(ApplicationKey, input);
            return Convert.ToHexString(mac, 0, 16).ToLowerInvariant();
        }

        /// <summary>The identifier of this machine and user, or null when the system offers no machine id.</summary>
        public static string ForThisMachine() => Derive(ReadMachineId(), Environment.UserName);

        /// <summary>The operating system's stable machine id, or null.</summary>
        public static string ReadMachineId()
        {
            try
            {
                if (OperatingSystem.IsWindows())
                    return ReadWindowsMachineGuid();
                if (OperatingSystem.IsMacOS())
                    return ReadMacPlatformUuid();
                foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
                {
                    if (!File.Exists(file))
                        continue;
                    string id = File.ReadAllText(file).Trim();
                    if (id.Length > 0)
                        return id;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException or System.Security.SecurityException)
            {
                PlatformLog.Warning("the machine id could not be read: " + ex.Message);
            }
            return null;
        }

        [System.Runtime.Versioning.SupportedOSPlatform("windows")]
        private static string ReadWindowsMachineGuid()
        {
            using var key = Microsoft.Win32.Registry.LocalMachine.OpenSubKey(@"SOFTWARE\Microsoft\Cryptography");
            return key?.GetValue("MachineGuid") as string;
        }

        private static string ReadMacPlatformUuid()
        {
            var start = new ProcessStartInfo("/usr/sbin/ioreg", "-rd1 -c IOPlatformExpertDevice")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process == null)
                return null;
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit(2000);
            const string Marker = "\"IOPlatformUUID\" = \"";
            int at = output.IndexOf(Marker, StringComparison.Ordinal);
            if (at < 0)
                return null;
            at += Marker.Length;
            int end = output.IndexOf('"', at);
            return end > at ? output.Substring(at, end - at) : null;
        }
    }
}
