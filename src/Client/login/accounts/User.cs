/// <summary>
/// A saved account: the user name and password sent to the login server, the display name and the
/// account route. The text form leaves the password out, so it is safe for the log.
/// </summary>
[Serializable]
public class User
{
    public string user;
    public string pwd;
    public string name;
    public int ct;

    public User()
    {
    }

    public User(string user, string pwd, string name, int ct)
    {
        this.user = user;
        this.pwd = pwd;
        this.name = name;
        this.ct = ct;
    }

    public override string ToString() => "user=" + user + ",name=" + name + ",ct=" + ct;
}
