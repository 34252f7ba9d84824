using System.Collections;
using System.Globalization;
using System.Numerics;
using Common;
using Engine;
using Engine.UI;
using Logic;

namespace Home;

/// <summary>
/// The head bar's drop-down menu: battle record, ranking, mail and settings. It slides in from the
/// right with its entries following one by one, and slides out again before it goes. One at a time:
/// the head bar's menu button opens or closes it (<see cref="Toggle"/>), and any other lobby entry
/// closes it (<see cref="CloseOpen"/>). Main thread only.
/// </summary>
public class HomeSettingUIWidget : Component
{
    public const string RES_PATH = "UI/HomeSettingUIWidget";
    public const int LAYER = CommStaticVariable.PopUp_FourthHierarchy;

    /// <summary>How far the menu moves in, and where its entries start before they follow.</summary>
    public const float SLIDE = 280f;
    public const float ENTRY_START_X = 240f;
    public const float SECONDS = 0.2f;
    public const float ENTRY_GAP = 0.1f;

    // Bound by the template.
    public GameObject obj_Log;
    public GameObject obj_Top;
    public GameObject obj_Mail;
    public GameObject obj_Setting;
    public GameObject obj_RedMail;
    public Text txt_MailNum;

    public float oldPositionParent;
    public float oldPosition1;
    public float oldPosition2;
    public float oldPosition3;
    public float oldPosition4;

    [ThreadStatic]
    private static HomeSettingUIWidget __open;

    private bool __closing;

    /// <summary>The open menu, or null once it is gone.</summary>
    public static HomeSettingUIWidget open => __open != null && !__open.IsDestroyed ? __open : null;

    /// <summary>The head bar's menu button: opens the menu, or closes the open one.</summary>
    public static HomeSettingUIWidget Toggle()
    {
        if (open is HomeSettingUIWidget menu)
        {
            menu.OnClickClose();
            return null;
        }
        __open = LobbyScreens.SettingsMenu.Open();
        return __open;
    }

    /// <summary>Closes the open menu, if any (every other lobby entry calls this first).</summary>
    public static void CloseOpen() => open?.OnClickClose();

    public override void Start()
    {
        __open ??= this;
        var self = RectTransform.Of(GameObject);
        oldPositionParent = self.anchoredPosition.X;
        var entries = Entries();
        float[] old = new float[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i] == null)
                continue;
            var r = RectTransform.Of(entries[i]);
            old[i] = r.anchoredPosition.X;
            r.anchoredPosition = new Vector2(ENTRY_START_X, r.anchoredPosition.Y);
        }
        (oldPosition1, oldPosition2, oldPosition3, oldPosition4) = (old[0], old[1], old[2], old[3]);
        self.DOAnchorPos(new Vector2(oldPositionParent - SLIDE, self.anchoredPosition.Y), SECONDS);
        StartCoroutine(EntriesIn());
        SetMailNum();
    }

    private GameObject[] Entries() => new[] { obj_Log, obj_Top, obj_Mail, obj_Setting };

    private IEnumerator EntriesIn()
    {
        var entries = Entries();
        float[] old = { oldPosition1, oldPosition2, oldPosition3, oldPosition4 };
        for (int i = 0; i < entries.Length; i++)
        {
            if (i > 0)
                yield return new WaitForSeconds(ENTRY_GAP);
            if (entries[i] == null || entries[i].IsDestroyed)
                continue;
            var r = RectTransform.Of(entries[i]);
            r.DOAnchorPos(new Vector2(old[i], r.anchoredPosition.Y), SECONDS);
        }
    }

    /// <summary>The mail count on the menu: hidden without mail, "99+" from 100; the head bar's own dot is hidden meanwhile.</summary>
    public void SetMailNum()
    {
        int mail = RedDotModel.Single.Mail_RedDot;
        obj_RedMail?.SetActive(mail >= 1);
        if (txt_MailNum != null)
            txt_MailNum.text = MailText(mail);
    }

    public static string MailText(int count) => count >= 100 ? "99+" : count.ToString(CultureInfo.InvariantCulture);

    /// <summary>Slides back to where it started and goes once there.</summary>
    public void OnClickClose()
    {
        if (__closing || IsDestroyed)
            return;
        __closing = true;
        if (ReferenceEquals(__open, this))
            __open = null;
        var self = RectTransform.Of(GameObject);
        GameObject.World.Tweens.Kill(self);
        self.DOAnchorPos(new Vector2(oldPositionParent, self.anchoredPosition.Y), SECONDS).OnComplete(() =>
        {
            if (!IsDestroyed)
                GameObject.Destroy(GameObject);
        });
    }

    public void OnClickLog()
    {
        OnClickClose();
        LobbyScreens.BattleRecord.OpenScreen();
    }

    public void OnClickTop()
    {
        OnClickClose();
        LobbyScreens.Ranking.OpenScreen();
    }

    public void OnClickMail()
    {
        OnClickClose();
        LobbyScreens.Mail.OpenScreen();
    }

    public void OnClickSetting()
    {
        OnClickClose();
        LobbyScreens.Settings.OpenScreen();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(__open, this))
            __open = null;
    }
}
