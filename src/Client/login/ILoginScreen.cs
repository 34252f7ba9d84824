namespace Login;

/// <summary>
/// What the login sequence shows and reads on its screen. The login panel implements it on its
/// template's widgets; a test records the calls instead. Main thread only.
/// </summary>
public interface ILoginScreen
{
    /// <summary>True once the screen is gone (the state was left): late replies change nothing.</summary>
    bool IsClosed { get; }

    /// <summary>The user-name field's text as typed (for the log).</summary>
    string TypedUserName { get; }

    void ShowVersion(string text);

    /// <summary>The status line of the resource progress.</summary>
    void ShowLoadingText(string text);

    void ResetProgress();

    void ShowProgress(float progress, string resource);

    void HideProgress();

    /// <summary>The own-account form, both fields emptied, the enter-game panel hidden.</summary>
    void ShowEmptyAccountForm();

    /// <summary>The account choice instead of the own-account form.</summary>
    void ShowAccountChoice();

    /// <summary>The own-account form; with <paramref name="hideChoice"/> the account choice goes.</summary>
    void ShowAccountForm(bool hideChoice);

    /// <summary>
    /// The own-account form in place of the account choice, with the account's name filled in and
    /// the password field empty: a saved account whose password can no longer be read.
    /// </summary>
    void AskPassword(string userName);

    /// <summary>Neither the account choice nor the own-account form.</summary>
    void HideAccountScreens();

    void ShowPlayerName(string name);

    /// <summary>The enter-game panel and its button, in place of the account screens.</summary>
    void ShowEnterGame();

    void HideEnterGameButton();

    void ShowBulletin(string text);

    void HideBulletin();
}
