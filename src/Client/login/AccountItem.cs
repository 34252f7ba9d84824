/*
 * Runs one row of the saved-account list: clicks on it go to the login panel, which must set user
 * and loginMainPannel after creating the row.
 */
using Engine;

namespace Home;

/// <summary>A row of the saved-account drop-down.</summary>
public class AccountItem : Component
{
    public GameObject textAccountName;
    public GameObject buttonDelete;
    public GameObject img_bg;
    public User user;
    [NotFromTemplate("the login panel sets it on each row it makes")]
    public LoginMainPannel loginMainPannel;
    public Color32 bg = new Color32(70, 90, 80);

    /// <summary>
    /// Tints even rows only: indexes 0 and 2 get bg, while 1 and 3 keep the template's colour.
    /// </summary>
    public void SetIndex(int index)
    {
        if (index % 2 != 0 || img_bg == null)
            return;
        if (img_bg.GetComponent<Engine.UI.Image>() is Engine.UI.Image image)
            image.color = bg;
    }

    public void OnAccountNameClick()
    {
        PlatformLog.Info("user:" + user.user);
        loginMainPannel.SelectUserItem(user);
        loginMainPannel.OnDropDownClick();
    }

    public void OnDeleteNameClick()
    {
        loginMainPannel.DelUser(user);
        GameObject.Destroy(GameObject);
    }
}
