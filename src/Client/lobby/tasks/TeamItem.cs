using System.Globalization;
using System.Numerics;
using Engine;
using GameUtils;
using Engine.UI;
using KTUI;
using Logic;

namespace Home;

/// <summary>
/// One seat of the older team room: the occupied or the empty look, head and frame, leader mark,
/// name (plain text), level, dan, VIP badge, the ready mark and the leader's kick button. Drawn by
/// <see cref="Comm_TeamRoom"/>; the kick goes through the room manager. Main thread only.
/// </summary>
public class TeamItem : UINode
{
    public const string RES_PATH = "UI/TeamRoom/TeamItem";

    public GameObject Panel_TeamItem;
    public GameObject Img_Def;
    public Image Img_Head_Frame;
    public Image Img_Head;
    public GameObject Img_Leader;
    public Text Text_Name;
    public GameObject Btn_Kick;
    public Image Img_Ready;
    public Text Text_Lv;
    public Image Img_Crown;
    public Text TMP_DanStar;
    public GameObject objVip;
    public Text textVipLv;

    [NotFromTemplate("the seat painter sets it")]
    public Transform LeftTeamList;

    [NotFromTemplate("the seat painter sets it")]
    public string PlayerID;

    private bool __kicking;

    /// <summary>A kick of this seat waits for its reply.</summary>
    public bool isKicking => __kicking;

    /// <summary>The leader's kick: the seated player asked out of the cached room.</summary>
    public void OnKick()
    {
        if (__kicking || string.IsNullOrEmpty(PlayerID))
            return;
        __kicking = true;
        RoomManager.Single.Gun_Event += Single_Gun_Event;
        RoomManager.Single.Request_LeaderKickPlayer(RoomManager.Single.Room.RoomID, PlayerID);
    }

    private void Single_Gun_Event(int state)
    {
        RoomManager.Single.Gun_Event -= Single_Gun_Event;
        __kicking = false;
        if (state != 0)
        {
            Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(state));
            return;
        }
        var room = RoomManager.Single.Room;
        int seat = RoomManager.Seat(room, PlayerID);
        if (seat < 0)
            return;
        var info = room.PlayerList[seat];
        room.DelPlayer(seat);
        if (IsDestroyed || Transform.Parent == null)
            return;
        Comm_TeamRoom.Instance().SetTeamItem(Transform.Parent, seat, info, null, false);
    }

    public override void OnDestroy()
    {
        if (__kicking)
            RoomManager.Single.Gun_Event -= Single_Gun_Event;
    }
}

/// <summary>
/// The seat painter shared by the team room's seats: one hidden object made on first use in the
/// world and kept. Main thread only.
/// </summary>
public class Comm_TeamRoom : Component
{
    public const string NAME = "Comm_TeamRoom";

    /// <summary>Seconds the drawn seat takes to shrink back from 1.5 to its size.</summary>
    public const float POP_SECONDS = 0.2f;

    public const float POP_SCALE = 1.5f;

    [ThreadStatic]
    private static Comm_TeamRoom CommTeamRoom;

    public static Comm_TeamRoom Instance()
    {
        if (CommTeamRoom == null || CommTeamRoom.IsDestroyed || CommTeamRoom.World != World.Current)
        {
            var obj = new GameObject(NAME);
            obj.SetActive(false);
            GameObject.DontDestroyOnLoad(obj);
            CommTeamRoom = obj.AddComponent<Comm_TeamRoom>();
        }
        return CommTeamRoom;
    }

    private static string Me => GameRoot.instance?.gamePlayer?.playerId;

    /// <summary>
    /// Draws seat <paramref name="index"/> of <paramref name="parent"/> with <paramref name="info"/>:
    /// the occupied look when <paramref name="occupied"/>, else the empty one; the leader mark when
    /// <paramref name="leaderId"/> names the seated player; kick shown to the cached room's leader on
    /// another's seat. Nothing for no player.
    /// </summary>
    public void SetTeamItem(Transform parent, int index, TeamPlayerInfo info, string leaderId, bool occupied)
    {
        if (info == null || parent == null || index < 0 || index >= parent.ChildCount)
            return;
        var item = parent.GetChild(index).GameObject.GetComponent<TeamItem>();
        if (item == null)
            return;
        if (info.SeatID >= 0 && info.SeatID < parent.ChildCount)
        {
            var pop = parent.GetChild(info.SeatID);
            pop.GameObject.World.Tweens.Kill(pop);
            pop.LocalScale = new Vector3(POP_SCALE, POP_SCALE, 1f);
            pop.DOScale(1f, POP_SECONDS);
        }
        if (item.Img_Head != null)
            item.Img_Head.sprite = HomeCommMethod.GetHeadSprite(info.Head);
        if (item.Img_Head_Frame != null && !string.IsNullOrEmpty(info.HeadFrame))
            item.Img_Head_Frame.sprite = HomeCommMethod.GetHeadFrameSprite(info.HeadFrame);
        item.Panel_TeamItem?.SetActive(occupied);
        item.Img_Def?.SetActive(!occupied);
        string me = Me;
        item.Btn_Kick?.SetActive(info.PlayerID != me && !string.IsNullOrEmpty(me) && RoomManager.Single.Room.LeaderID == me);
        item.Img_Leader?.SetActive(!string.IsNullOrEmpty(leaderId) && leaderId == info.PlayerID);
        RoomNames.Show(item.Text_Name, ChatText.Name(info.Name));
        item.PlayerID = info.PlayerID;
        item.LeftTeamList = parent;
        if (item.Text_Lv != null)
            item.Text_Lv.text = info.Level.ToString(CultureInfo.InvariantCulture);
        int dan = info.CurtDan?.Level ?? 0;
        if (item.Img_Crown != null)
            item.Img_Crown.sprite = HomeCommMethod.GetBigDanSprite(dan);
        if (item.TMP_DanStar != null)
            item.TMP_DanStar.text = RankedGameManager.Single.GetSmallDanNum(dan).ToString(CultureInfo.InvariantCulture);
        bool vip = info.vipLevel != 0 && !info.vipHid;
        item.objVip?.SetActive(vip);
        if (vip && item.textVipLv != null)
            item.textVipLv.text = info.vipLevel.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A skill plan in its slots: each slot's skill icon, rarity mark (the rarity's picture of the slot's list) and level.</summary>
    public void SetSkillPlan(List<SkillPlanSlot> slots, ItemSkillPlanInfo plan)
    {
        if (slots == null || plan?.SkillInfoList == null)
            return;
        var items = GameRoot.instance?.gamePlayer?.itemManager;
        for (int i = 0; i < slots.Count && i < plan.SkillInfoList.Count; i++)
        {
            var slot = slots[i];
            var skill = plan.SkillInfoList[i];
            if (slot == null || skill == null)
                continue;
            var row = items?.GetSkillModel(skill.GroupItemID, skill.Level);
            if (row == null)
                continue;
            if (slot.ImgSkillIcon != null)
                slot.ImgSkillIcon.sprite = GameTools.GetResource<Sprite>(row.icon);
            if (slot.ImgSkillItemLvIcon != null && row.raity >= 1 && row.raity - 1 < slot.ItemRaityLvIcon.Count)
                slot.ImgSkillItemLvIcon.sprite = slot.ItemRaityLvIcon[row.raity - 1];
            if (slot.TextSkillItemLv != null)
                slot.TextSkillItemLv.text = skill.Level.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The ready mark of the seat at the player's seat number: opaque white when ready, clear otherwise.</summary>
    public static void SetReadyImg(Transform parent, TeamPlayerInfo info)
    {
        if (parent == null || info == null || info.SeatID < 0 || info.SeatID >= parent.ChildCount)
            return;
        var item = parent.GetChild(info.SeatID).GameObject.GetComponent<TeamItem>();
        if (item?.Img_Ready != null)
            item.Img_Ready.Color = new Color32(255, 255, 255, info.IsReady ? (byte)255 : (byte)0);
    }
}
