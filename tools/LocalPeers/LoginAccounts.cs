using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using com.tavrin.message;
using com.tavrin.message.general;

namespace LocalPeers;

/// <summary>
/// The login server's accounts: an own account is made by its first login and from then on needs
/// its password (kept only as a salted hash); a guest account is made for a device identifier that
/// logs in with the shared guest password. Banned names and a closed server are refused with their
/// error codes. In memory only.
/// </summary>
public sealed class LoginAccounts
{
    public const int GuestRoute = 0;
    public const int OwnRoute = 1;

    private sealed class Account
    {
        public string userId;
        public int route;
        public byte[] salt;
        public byte[] hash;
    }

    private readonly ConcurrentDictionary<string, Account> accounts = new(StringComparer.Ordinal);
    private int nextUser = 20000;

    public LoginAccounts(string guestPassword)
    {
        GuestPassword = guestPassword ?? string.Empty;
    }

    /// <summary>What every guest login must send as its password.</summary>
    public string GuestPassword { get; }

    /// <summary>User names that may not log in.</summary>
    public ConcurrentDictionary<string, bool> Banned { get; } = new(StringComparer.Ordinal);

    /// <summary>While set the server is closed to play: every login is refused with this bulletin.</summary>
    public string ClosedBulletin { get; set; }

    /// <summary>A bulletin sent with accepted logins (none when empty).</summary>
    public string Bulletin { get; set; } = string.Empty;

    /// <summary>Accepted logins so far by user id, with their route (tests read it).</summary>
    public ConcurrentDictionary<string, int> Accepted { get; } = new();

    /// <summary>Checks one login; a refusal gives the reply's state, an acceptance the user id.</summary>
    public ErrorCode Check(LoginRequest request, out string userId, out int gameState, out string bulletin)
    {
        userId = string.Empty;
        gameState = 0;
        bulletin = Bulletin;
        string name = request.userName ?? string.Empty;
        string password = request.password ?? string.Empty;
        if (!string.IsNullOrEmpty(ClosedBulletin))
        {
            gameState = 1;
            bulletin = ClosedBulletin;
            return ErrorCode.GAME_CLOSE;
        }
        if (name.Length == 0 || (request.channelType != GuestRoute && request.channelType != OwnRoute))
            return ErrorCode.LOGIN_FAIL;
        if (Banned.ContainsKey(name))
            return ErrorCode.USER_BANNED_LOGIN;
        string key = request.channelType + ":" + name;
        if (request.channelType == GuestRoute && !FixedTimeEquals(password, GuestPassword))
            return ErrorCode.PASSWORD_ERROR;
        var account = accounts.GetOrAdd(key, _ => NewAccount(request.channelType, password));
        if (request.channelType == OwnRoute && !Verify(account, password))
            return ErrorCode.PASSWORD_ERROR;
        userId = account.userId;
        Accepted[userId] = request.channelType;
        return 0;
    }

    private Account NewAccount(int route, string password)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        return new Account
        {
            userId = Interlocked.Increment(ref nextUser).ToString(),
            route = route,
            salt = salt,
            hash = Hash(password, salt),
        };
    }

    private static byte[] Hash(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, 10_000, HashAlgorithmName.SHA256, 32);

    private static bool Verify(Account account, string password) =>
        CryptographicOperations.FixedTimeEquals(Hash(password, account.salt), account.hash);

    private static bool FixedTimeEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
