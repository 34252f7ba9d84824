/*
 * Checks how the login screen's account book keeps accounts between runs: a short list of own
 * accounts and one automatic login, both stored as JSON text in the device settings with protected
 * passwords. A test reports logins through OnLoginAccepted, then builds a second book over the
 * same settings and credentials to see what was really stored. The settings text and the log are
 * also read directly, to make sure no clear password is in them.
 */
using System.Text.Json;
using Engine;
using Login;

namespace Client.Tests.login;

public class AccountBookTests
{
    /// <summary>
    /// Both objects are shared by all books of one test. A later book finds the earlier one's
    /// records in the settings and needs the same credential store to read their passwords back.
    /// xUnit creates a new test object for each test, so the fields are built anew.
    /// </summary>
    private readonly DeviceSettings settings = new DeviceSettings();
    private readonly CredentialStore credentials = new CredentialStore(null);

    /// <summary>
    /// Stands for a client restart: the list comes from the stored text, not from another book's
    /// memory.
    /// </summary>
    private AccountBook NewBook()
    {
        var book = new AccountBook(settings, credentials);
        book.LoadUserList();
        return book;
    }

    /// <summary>
    /// The user name doubles as the display name. VEQ_USER marks an account that belongs in the
    /// list and is stored as ct 1.
    /// </summary>
    private static User Own(string name, string pwd = "pw1") => new User(name, pwd, name, LoginRoutes.VEQ_USER);

    /// <summary>
    /// The list holds five. Logging in user1 to user6 drops user1, the oldest.
    /// </summary>
    [Fact]
    public void TheSixthOwnAccountPushesOutTheOldestAndARemovedOneReturnsAtTheEnd()
    {
        PlatformLog.WriteToConsole = false;
        var book = NewBook();
        for (int i = 1; i <= 6; i++)
            book.OnLoginAccepted(Own("user" + i));
        var reread = NewBook();
        Assert.Equal(new[] { "user2", "user3", "user4", "user5", "user6" }, reread.userList.Select(u => u.user));

        // Index 1 is user3. Its removal leaves four, so its return makes five again and pushes
        // nobody out.
        reread.DelUser(reread.userList[1]);
        reread.OnLoginAccepted(Own("user3"));
        Assert.Equal(new[] { "user2", "user4", "user5", "user6", "user3" }, NewBook().userList.Select(u => u.user));
    }

    /// <summary>
    /// Names are compared with case, so "Player" and "player" are two accounts. The third login
    /// repeats the first and neither adds an entry nor moves it to the end.
    /// </summary>
    [Fact]
    public void NamesDifferingOnlyInCaseAreKeptApartAndARepeatIsNotAddedTwice()
    {
        PlatformLog.WriteToConsole = false;
        var book = NewBook();
        book.OnLoginAccepted(Own("Player"));
        book.OnLoginAccepted(Own("player"));
        book.OnLoginAccepted(Own("Player"));
        Assert.Equal(new[] { "Player", "player" }, NewBook().userList.Select(u => u.user));
    }

    [Fact]
    public void GuestAndSignInLoginsReplaceTheAutomaticAccountButNeverJoinTheList()
    {
        PlatformLog.WriteToConsole = false;
        var book = NewBook();
        book.OnLoginAccepted(Own("owner"));
        // A guest login is stored with ct 0. It takes over the automatic login from "owner", while
        // the list stays as it was.
        book.OnLoginAccepted(new User("device-1", "472958", "游客", LoginRoutes.QUEST_USER));
        Assert.Equal(new[] { "owner" }, NewBook().userList.Select(u => u.user));
        var auto = book.LoadAutoUser();
        Assert.Equal(("device-1", "472958", "游客", 0), (auto.user, auto.pwd, auto.name, auto.ct));
        // The device identifier of a guest is kept protected like a password.
        Assert.DoesNotContain("device-1", settings.GetString(AccountBook.AUTO_USER_KEY));
        book.OnLoginAccepted(new User("gp-77", "gp-77", "G", LoginRoutes.GOOGLE_USER));
        Assert.Equal("gp-77", book.LoadAutoUser().user);
        Assert.Single(NewBook().userList);
    }

    [Fact]
    public void StoredRecordsHaveTheirShapeAndNeverHoldOrLogAPasswordInTheClear()
    {
        using var log = PlatformLog.Capture();
        PlatformLog.WriteToConsole = false;
        var book = NewBook();
        book.OnLoginAccepted(Own("alice", "s3cretPw"));

        string userdata = settings.GetString(AccountBook.USER_DATA_KEY);
        using var doc = JsonDocument.Parse(userdata);
        var target = doc.RootElement.GetProperty("target");
        Assert.Equal(JsonValueKind.Array, target.ValueKind);
        var item = target[0];
        // The names are compared in order, so renaming, adding or reordering a stored field fails
        // here.
        Assert.Equal(new[] { "user", "pwd", "name", "ct" }, item.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Number, item.GetProperty("ct").ValueKind);
        Assert.Equal(1, item.GetProperty("ct").GetInt32());
        Assert.Equal("alice", item.GetProperty("user").GetString());
        Assert.True(credentials.IsProtected(item.GetProperty("pwd").GetString()));

        string autouser = settings.GetString(AccountBook.AUTO_USER_KEY);
        using var auto = JsonDocument.Parse(autouser);
        Assert.Equal(new[] { "user", "pwd", "name", "ct" }, auto.RootElement.EnumerateObject().Select(p => p.Name));

        Assert.DoesNotContain("s3cretPw", userdata);
        Assert.DoesNotContain("s3cretPw", autouser);
        // Even the field name "pwd" must stay out of the log, which also catches a stored record
        // being logged whole.
        Assert.DoesNotContain(log.Lines, l => l.Line.Contains("s3cretPw") || l.Line.Contains("pwd"));
        Assert.True(log.Contains("用户登录成功，添加user=alice,name=alice,ct=1"));
        Assert.True(log.Contains("保持自动登录用户信息："));
        // Protection has to be reversible: a new book with the same credential store gets the
        // clear password back.
        Assert.Equal("s3cretPw", NewBook().userList[0].pwd);
    }

    [Fact]
    public void DeletingTheAutomaticAccountClearsTheAutomaticLoginButDeletingAnotherDoesNot()
    {
        PlatformLog.WriteToConsole = false;
        var book = NewBook();
        book.OnLoginAccepted(Own("first"));
        book.OnLoginAccepted(Own("second"));
        // The last login, "second", is the automatic one, so deleting "first" leaves it alone.
        // "second" then moves to index 0, and deleting it removes the stored key altogether.
        book.DelUser(book.userList[0]);
        Assert.Equal("second", book.LoadAutoUser().user);
        book.DelUser(book.userList[0]);
        Assert.Null(book.LoadAutoUser());
        Assert.False(settings.HasKey(AccountBook.AUTO_USER_KEY));
    }

    [Fact]
    public void AClearPasswordOfAnOlderClientIsReadAndWrittenProtectedAtTheNextSave()
    {
        PlatformLog.WriteToConsole = false;
        // The password is stored unprotected here. Loading accepts it as it stands, and
        // SaveUserList rewrites it protected with the same value.
        settings.SetString(AccountBook.USER_DATA_KEY, "{\"target\":[{\"user\":\"old\",\"pwd\":\"plain99\",\"name\":\"old\",\"ct\":1}]}");
        var book = NewBook();
        Assert.Equal("plain99", book.userList[0].pwd);
        book.SaveUserList();
        Assert.DoesNotContain("plain99", settings.GetString(AccountBook.USER_DATA_KEY));
        Assert.Equal("plain99", NewBook().userList[0].pwd);
    }

    /// <summary>
    /// The cases are text that is no JSON, a target that is a number and not an array, and a root
    /// that is an array and not an object. Loading must end with an empty list and a null automatic
    /// user, without throwing.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"target\":5}")]
    [InlineData("[1,2]")]
    public void RecordsThatDoNotParseMeanNoAccounts(string text)
    {
        PlatformLog.WriteToConsole = false;
        settings.SetString(AccountBook.USER_DATA_KEY, text);
        settings.SetString(AccountBook.AUTO_USER_KEY, text);
        var book = NewBook();
        Assert.Empty(book.userList);
        Assert.Null(book.LoadAutoUser());
    }

    /// <summary>
    /// ToString can end up in log lines, so it gives user, name and ct and leaves the password out.
    /// </summary>
    [Fact]
    public void TheTextFormCarriesNoPassword()
    {
        Assert.Equal("user=a,name=b,ct=1", new User("a", "secret", "b", 1).ToString());
    }
}
