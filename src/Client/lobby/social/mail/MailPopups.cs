using Common;
using com.tavrin.message;
using com.tavrin.message.mail;
using Engine;
using Engine.UI;
using Logic;

namespace Home
{
    /// <summary>The older mailbox's "received" confirmation: closes itself and shows the detail it stands for as taken.</summary>
    public class MailReceiveSuccess : Component
    {
        public GameObject Panel_mailReceive;
        [NotFromTemplate("the detail the popup stands for, set by whoever opens it")]
        public MailFriendReceive mFriendReceive;
        [NotFromTemplate("the friend detail the popup stands for, set by whoever opens it")]
        public GameObject mFriendReceiveContent;
        public bool isSystemClick;
        public bool isFriendClick;

        public override void Awake() => Panel_mailReceive ??= GameObject;

        public void OnTrueClick()
        {
            PlatformLog.Info("确定删除当前界面");
            if (Panel_mailReceive != null && !Panel_mailReceive.IsDestroyed)
                GameObject.Destroy(Panel_mailReceive);
            if (isSystemClick)
            {
                if (mFriendReceive != null)
                {
                    mFriendReceive.Panel_addItem?.SetActive(true);
                    mFriendReceive.buttonLingQu?.GameObject.SetActive(false);
                    mFriendReceive.buttonDeltet?.GameObject.SetActive(true);
                }
                MarkCells();
                isSystemClick = false;
            }
            else if (isFriendClick)
            {
                // The friend detail has no parts of its own here: only its cells are marked.
                MarkCells();
                isFriendClick = false;
            }
        }

        private static void MarkCells()
        {
            foreach (var cell in MailManager.SingleMail.listMailItem.OfType<Panel_Item>())
                cell.imgReceive?.SetActive(true);
        }
    }

    /// <summary>The parts of an older detail panel, kept for the templates that carry it; it has no operation.</summary>
    public class MailReceiveLogic : Component
    {
        public GameObject Panel_addItem;
        public GameObject buttonLingQu;
        public GameObject buttonDeltet;
        public GameObject TextReceive;
    }
}

namespace Home.MailSystem
{
    /// <summary>A collect-all control of the older mailbox: its button takes every system mail's attachments through the mail manager.</summary>
    public class MailCollect : Component
    {
        private HomeSystem system;
        private ProtoMsgFunMap.OnEventFire __handler;
        private ProtoMsgFunMap __map;

        public override void Start()
        {
            system = GameRoot.instance?.currentGameState as HomeSystem;
            __map = system?.netMsgMap;
            __handler = onExtractMailResponse;
            __map?.RegisterEvent((int)ProtobufMessageCommand.ExtractMailResponse, __handler);
        }

        // The manager answers the extraction; this control only listens.
        public void onExtractMailResponse(MemoryStream stream, int length)
        {
        }

        public void QuickCollectClick() => MailManager.SingleMail.Request_QuickExtract(new[] { MailMsgType.SYSTEM });

        public override void OnDestroy()
        {
            if (__handler != null)
                __map?.UnRegisterMessage((int)ProtobufMessageCommand.ExtractMailResponse, __handler);
        }
    }

    /// <summary>
    /// One of a chain of quick-collect popups: each click closes it and, while ids remain, opens the
    /// next for the next id, turning this popup's mail row to read. It sends nothing.
    /// </summary>
    public class MailQuickExtract : Component
    {
        public const string RES_PATH = "UI/EmailPrefabs/Panel_mailQuickExtract";

        public GameObject quickExtract;
        public List<string> mailIdList = new();
        public HomeSystem system;
        [NotFromTemplate("the mail row the popup stands for, set by whoever opens it")]
        public GameObject panelMailItem;

        public override void Awake() => quickExtract ??= GameObject;

        public void quickExtractClick()
        {
            PlatformLog.Info("快速领取");
            if (quickExtract != null && !quickExtract.IsDestroyed)
                GameObject.Destroy(quickExtract);
            if (mailIdList == null || mailIdList.Count == 0)
                return;
            var parent = HomeRootPanelNew.Current?.mailPanel;
            var next = parent == null ? null : UIScreens.Open<MailQuickExtract>(RES_PATH, parent.Transform);
            if (next != null)
            {
                next.quickExtract = next.GameObject;
                next.mailIdList = mailIdList;
                next.system = system;
            }
            if (panelMailItem != null && panelMailItem.GetComponent<MailOnClick>() is { } row)
            {
                row.imgWeiDu?.SetActive(false);
                row.imgYiDu?.SetActive(true);
            }
            mailIdList.RemoveAt(0);
        }
    }

    /// <summary>The older mailbox's "deleted" popup: its button closes it.</summary>
    public class MailQuickDeleteSuccess : Component
    {
        public GameObject buttonDelete;

        public override void Awake() => buttonDelete ??= GameObject;

        public void deleteMailClick()
        {
            if (buttonDelete != null && !buttonDelete.IsDestroyed)
                GameObject.Destroy(buttonDelete);
        }
    }
}
