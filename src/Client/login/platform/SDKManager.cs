using Engine;

/// <summary>
/// The games sign-in bridge. A desktop build has no games sign-in service: <see cref="IsAvailable"/>
/// is false and the sign-in route tells the player so instead of trying.
/// </summary>
public class SDKManager : Component
{
    [ThreadStatic]
    private static SDKManager __instance;

    public static SDKManager instance => __instance;

    /// <summary>The sign-in service, when the platform has one.</summary>
    public IGamesSignIn signIn;

    public bool IsAvailable => signIn != null;

    public override void Awake()
    {
        __instance = this;
        InitGoogle();
    }

    public void InitGoogle()
    {
        signIn?.Configure(requestIdToken: true);
    }

    public void InitFacebook()
    {
    }

    public void FBGetAPPLinkUrl()
    {
    }

    public void OnInitComplete()
    {
    }

    public void OnHideUnity(bool isGameShown)
    {
        PlatformLog.Info("Success - Check log for details");
        PlatformLog.Info("Is game shown: " + isGameShown);
    }

    public override void OnDestroy()
    {
        if (__instance == this)
            __instance = null;
    }
}

/// <summary>What the sign-in route needs of a games sign-in service.</summary>
public interface IGamesSignIn
{
    void Configure(bool requestIdToken);

    bool IsAuthenticated { get; }

    string ProfileId { get; }

    string UserName { get; }

    void Authenticate(Action<bool> done);
}
