using System.Globalization;
using Common;
using Engine;
using Engine.UI;
using Logic;

namespace Home.CharacterInformation
{
    /// <summary>
    /// The simpler player panel: the player's head picture through the head picture cache, a custom
    /// picture menu and the picture list. No lobby flow opens it. Main thread only.
    /// </summary>
    public class CharacterPannel : Component
    {
        public const string RES_PATH = "UI/RolePicture/Panel_CharacterInformation";

        // Bound by the template.
        public GameObject imgCustom;
        public GameObject Panel_CharacterInformation;
        public Image imgIcon;

        public CharacterSelectPicture list { get; private set; }

        public override void Start() => HomeRoleGetPictureLogic.Instance().GetPicture(imgIcon);

        public void OnZiDingYiClick() => imgCustom?.SetActive(true);

        public void OnAvatarLibraryClick()
        {
            imgCustom?.SetActive(false);
            list = LobbyScreens.PictureList.Open();
            if (list == null)
                return;
            if (Panel_CharacterInformation != null)
                list.Transform.SetParent(Panel_CharacterInformation.Transform, false);
            list.owner = this;
        }

        public void OnChangeNameClick() => imgCustom?.SetActive(false);

        public void OnCameraClick() => imgCustom?.SetActive(false);

        public void OnInformationBackClick() => GameObject.Destroy(GameObject);

        /// <summary>The built-in picture of a number, after the server took it.</summary>
        public void ShowPicture(string number)
        {
            if (imgIcon != null && RewardUi.Sprite(CharacterSelectPicture.PICTURE_FOLDER + number) is Sprite s)
                imgIcon.sprite = s;
        }
    }

    /// <summary>The picture list: 21 built-in pictures; the chosen one is asked for through the head manager.</summary>
    public class CharacterSelectPicture : Component
    {
        public const string RES_PATH = "UI/RolePicture/Panel_SelectPicture";
        public const string PICTURE_FOLDER = "Art/RoleIcon/";

        /// <summary>The pictures' labels, picture 1 first.</summary>
        public static readonly IReadOnlyList<string> Labels = new[]
        {
            "米一", "米二", "米三", "米四", "米五", "木六", "木七", "木八", "十九", "一十",
            "一一", "一二", "一三", "一四", "一五", "一六", "一七", "一八", "一九", "二十", "二一",
        };

        // Bound by the template.
        public Transform scrollPicture;

        public CharacterPannel owner { get; set; }

        public Dictionary<int, GameObject> pictureItemMap { get; } = new();

        public string head { get; private set; }

        public override void Start()
        {
            // Only the lobby has the head manager's queue.
            if (GameRoot.instance?.currentGameState is not HomeSystem)
                return;
            for (int n = 1; n <= Labels.Count; n++)
            {
                var button = LobbyScreens.PictureButton.Open();
                if (button == null)
                    continue;
                if (scrollPicture != null)
                    button.Transform.SetParent(scrollPicture, false);
                button.Init(n, this);
                pictureItemMap[n] = button.GameObject;
            }
        }

        public void OnClickPicture(int pictureId) => head = pictureId.ToString(CultureInfo.InvariantCulture);

        public void OnReplaceClick()
        {
            if (string.IsNullOrEmpty(head))
                return;
            string asked = head;
            GameRoot.instance?.gamePlayer?.headManager?.Request_OnModifyHead(asked, state =>
            {
                if (state == 0 && owner != null && !owner.IsDestroyed)
                    owner.ShowPicture(asked);
                if (!IsDestroyed)
                    GameObject.Destroy(GameObject);
            });
        }

        public void onBackClick() => GameObject.Destroy(GameObject);
    }
}

namespace Home
{
    /// <summary>One picture of the list: its picture and label; a tap chooses it.</summary>
    public class CharacterPictureClick : Component
    {
        public const string RES_PATH = "UI/RolePicture/ButtonPicture";

        // Bound by the template.
        public Image icon;
        public Text texName;

        public int pictureId;

        public CharacterInformation.CharacterSelectPicture characterSelectPicture { get; private set; }

        public void Init(int number, CharacterInformation.CharacterSelectPicture list)
        {
            pictureId = number;
            characterSelectPicture = list;
            if (icon != null && RewardUi.Sprite(CharacterInformation.CharacterSelectPicture.PICTURE_FOLDER + number.ToString(CultureInfo.InvariantCulture)) is Sprite s)
                icon.sprite = s;
            if (texName != null)
                texName.text = CharacterInformation.CharacterSelectPicture.Labels[number - 1];
        }

        public void onPictureClick() => characterSelectPicture?.OnClickPicture(pictureId);
    }
}
