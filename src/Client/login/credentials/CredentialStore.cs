using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;

namespace Login
{
    /// <summary>
    /// Secrets encrypted with AES-GCM under one random 256-bit key. On Windows the key is wrapped by
    /// the user's data-protection facility (DPAPI), so copying the files to another account or machine
    /// does not open them. Elsewhere the key is a file beside the secrets, readable and writable only
    /// by the user: anything running as that user can read both, so this only keeps the secrets out of
    /// plain settings, logs and casual backups. With no folder the key and the secrets live in memory;
    /// so they do, for the session, when the folder cannot be made, its key or secrets cannot be read
    /// or its files cannot be written: the client starts anyway and says once that nothing is saved.
    /// </summary>
    public sealed class CredentialStore : ICredentialStore
    {
        public const string KeyFileName = "credentials.key";
        public const string SecretsFileName = "credentials.bin";
        private const string Prefix = "enc1:";
        private const int NonceSize = 12;
        private const int TagSize = 16;

        private readonly string __folder;
        private readonly Dictionary<string, string> __secrets = new Dictionary<string, string>(StringComparer.Ordinal);

        // The first cryptographic call of the process loads the platform's crypto library (tens of
        // milliseconds): the key is read, and the secrets opened, on first need or by Prepare.
        private readonly Lazy<byte[]> __opened;

        public CredentialStore(string folder)
        {
            __folder = folder;
            if (string.IsNullOrEmpty(folder))
            {
                __folder = null;
                Protection = "memory only";
                __opened = new Lazy<byte[]>(() => RandomNumberGenerator.GetBytes(32), LazyThreadSafetyMode.ExecutionAndPublication);
                return;
            }
            Protection = OperatingSystem.IsWindows() ? "key wrapped by the Windows data protection of the user" : "key file readable only by the user";
            __opened = new Lazy<byte[]>(OpenFolder, LazyThreadSafetyMode.ExecutionAndPublication);
        }

        private byte[] __key => __opened.Value;

        /// <summary>Reads the key and opens the secrets now (on any thread); later uses find them open.</summary>
        public void Prepare() => _ = __opened.Value;

        private byte[] OpenFolder()
        {
            try
            {
                if (OperatingSystem.IsWindows())
                    Directory.CreateDirectory(__folder);
                else
                    Directory.CreateDirectory(__folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                byte[] key = LoadOrCreateKey(Path.Combine(__folder, KeyFileName));
                LoadSecrets(key);
                return key;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Nothing on disk is touched from now on: a key or secrets that cannot be read now may
                // be readable at the next start, and writing would replace them.
                __secrets.Clear();
                __unusable = true;
                __problem = "the credential store cannot be used (" + ex.GetType().Name + ": " + ex.Message + ")";
                PlatformLog.Warning(__problem + "; the login token and saved passwords are kept for this session only");
                return RandomNumberGenerator.GetBytes(32);
            }
        }

        public string Protection { get; }

        // Set while opening (on whichever thread opens) or by the first failed write (main thread).
        private bool __unusable;
        private string __problem;
        private bool __saveWarned;

        /// <summary>False when the secrets live in memory only, by choice or because the folder cannot be used.</summary>
        public bool IsPersistent
        {
            get
            {
                Prepare();
                return __folder != null && !__unusable && __problem == null;
            }
        }

        /// <summary>Why the store cannot keep its secrets on the device, or null while it can (or was never asked to).</summary>
        public string Problem
        {
            get
            {
                Prepare();
                return __problem;
            }
        }

        /// <summary>
        /// <see cref="Problem"/> once the store is open, null before: asking does not open it (nor wait
        /// for an opening on another thread).
        /// </summary>
        public string ProblemSoFar => __opened.IsValueCreated ? __problem : null;

        public bool IsProtected(string stored) => stored != null && stored.StartsWith(Prefix, StringComparison.Ordinal);

        public string Protect(string clear)
        {
            if (clear == null)
                return null;
            return Prefix + Convert.ToBase64String(Seal(Encoding.UTF8.GetBytes(clear)));
        }

        public string Unprotect(string stored)
        {
            if (stored == null)
                return null;
            if (!IsProtected(stored))
                return stored;
            try
            {
                byte[] sealedBytes = Convert.FromBase64String(stored.Substring(Prefix.Length));
                return Encoding.UTF8.GetString(Open(sealedBytes));
            }
            catch (Exception ex) when (ex is FormatException or CryptographicException or ArgumentException)
            {
                return null;
            }
        }

        public void Put(string name, string value)
        {
            Prepare();
            if (value == null)
                __secrets.Remove(name);
            else
                __secrets[name] = value;
            SaveSecrets();
        }

        public string Get(string name)
        {
            Prepare();
            return __secrets.TryGetValue(name, out var v) ? v : null;
        }

        private byte[] Seal(byte[] plain)
        {
            var output = new byte[NonceSize + TagSize + plain.Length];
            var nonce = output.AsSpan(0, NonceSize);
            RandomNumberGenerator.Fill(nonce);
            using var aes = new AesGcm(__key, TagSize);
            aes.Encrypt(nonce, plain, output.AsSpan(NonceSize + TagSize), output.AsSpan(NonceSize, TagSize));
            return output;
        }

        private byte[] Open(byte[] sealedBytes) => Open(__key, sealedBytes);

        private static byte[] Open(byte[] key, byte[] sealedBytes)
        {
            if (sealedBytes.Length < NonceSize + TagSize)
                throw new CryptographicException("sealed text too short");
            var plain = new byte[sealedBytes.Length - NonceSize - TagSize];
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(sealedBytes.AsSpan(0, NonceSize), sealedBytes.AsSpan(NonceSize + TagSize), sealedBytes.AsSpan(NonceSize, TagSize), plain);
            return plain;
        }

        private static byte[] LoadOrCreateKey(string path)
        {
            bool windows = OperatingSystem.IsWindows();
            if (File.Exists(path) || Directory.Exists(path))
            {
                try
                {
                    // A key the user cannot read raises to the opening, which keeps the store in memory.
                    byte[] stored = File.ReadAllBytes(path);
                    byte[] key = windows ? UnwrapWindows(stored) : stored;
                    if (key.Length == 32)
                        return key;
                }
                catch (CryptographicException)
                {
                }
                PlatformLog.Warning("the credential key could not be read; saved passwords and the login token are forgotten");
            }
            byte[] fresh = RandomNumberGenerator.GetBytes(32);
            WritePrivate(path, windows ? WrapWindows(fresh) : fresh);
            // A new key cannot open secrets sealed under the old one.
            string secrets = Path.Combine(Path.GetDirectoryName(path), SecretsFileName);
            if (File.Exists(secrets))
                File.Delete(secrets);
            return fresh;
        }

        private static byte[] WrapWindows(byte[] key)
        {
            if (!OperatingSystem.IsWindows())
                return key;
            return ProtectedData.Protect(key, null, DataProtectionScope.CurrentUser);
        }

        private static byte[] UnwrapWindows(byte[] stored)
        {
            if (!OperatingSystem.IsWindows())
                return stored;
            return ProtectedData.Unprotect(stored, null, DataProtectionScope.CurrentUser);
        }

        private void LoadSecrets(byte[] key)
        {
            string path = Path.Combine(__folder, SecretsFileName);
            if (!File.Exists(path))
                return;
            try
            {
                byte[] plain = Open(key, File.ReadAllBytes(path));
                var map = JsonSerializer.Deserialize<Dictionary<string, string>>(plain);
                if (map != null)
                    foreach (var kv in map)
                        __secrets[kv.Key] = kv.Value;
            }
            catch (Exception ex) when (ex is CryptographicException or JsonException)
            {
                PlatformLog.Warning("the credential store could not be opened (" + ex.GetType().Name + "); it starts empty");
            }
        }

        private void SaveSecrets()
        {
            if (__folder == null || __unusable)
                return;
            byte[] plain = JsonSerializer.SerializeToUtf8Bytes(__secrets);
            try
            {
                WritePrivate(Path.Combine(__folder, SecretsFileName), Seal(plain));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The secret stays in memory for the session; one warning, not one per write.
                __problem ??= "the credential store cannot be written (" + ex.GetType().Name + ": " + ex.Message + ")";
                if (!__saveWarned)
                {
                    __saveWarned = true;
                    PlatformLog.Warning(__problem + "; the login token is kept for this session only");
                }
            }
            finally
            {
                CryptographicOperations.ZeroMemory(plain);
            }
        }

        /// <summary>Writes a file that only the user may read, through a temporary file renamed over the old one.</summary>
        private static void WritePrivate(string path, byte[] bytes)
        {
            string temp = path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temp, path, true);
        }
    }
}
