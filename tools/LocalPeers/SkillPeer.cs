using com.tavrin.message;
using com.tavrin.message.player;
using LocalPeers.Store;

namespace LocalPeers;

/// <summary>
/// What the game peer answers for skill items: the upgrade of an owned item (30003) and the choice of
/// the two battle skills (30014). Each account's items and its shared skill experience are rows of the
/// lobby store; each request is one transaction. An upgrade takes its level's cards (the shared skill
/// experience making up missing ones) and gold, and is followed by the balance change; a choice is
/// told to the room mates (30087).
/// </summary>
public sealed class SkillPeer
{
    private readonly LocalWorld world;

    private SkillPeer(LocalWorld world) => this.world = world;

    /// <summary>The skill items a new account starts with: one ready to upgrade, one short of cards, one at level 2.</summary>
    public List<SkillItemRow> StartingItems = new()
    {
        new SkillItemRow(SamplePlayer.SkillGroups[0], 1, 50),
        new SkillItemRow(SamplePlayer.SkillGroups[1], 1, 30),
        new SkillItemRow("30003", 2, 10),
    };

    /// <summary>The shared skill experience a new account starts with.</summary>
    public int StartingPower = 20;

    public static SkillPeer Install(LocalWorld world)
    {
        var skills = new SkillPeer(world);
        world.Game.On((int)ProtobufMessageCommand.SkillUpLevelRequest, skills.OnUpgrade);
        world.Game.On((int)ProtobufMessageCommand.SelectSkillRequest, skills.OnSelect);
        return skills;
    }

    /// <summary>The account's skill items inside a transaction; an account without any gets the starting ones once.</summary>
    public List<SkillItemRow> ItemsIn(LobbyTransaction tx, string userId)
    {
        if (!tx.HasSkillItems(userId))
        {
            foreach (SkillItemRow item in StartingItems)
                tx.SetSkillItem(userId, item);
            tx.SetSkillPower(userId, StartingPower);
        }
        return tx.SkillItems(userId);
    }

    /// <summary>The two battle skills of an account as its mates see them, each at its owned level (1 when not owned).</summary>
    public List<MemberSkillMsgInfo> MemberSkills(PlayerRow p) => world.Store.Run(tx =>
    {
        List<SkillItemRow> items = ItemsIn(tx, p.UserId);
        int LevelOf(string group) => items.FirstOrDefault(i => i.GroupId == group)?.Level ?? 1;
        return new List<MemberSkillMsgInfo>
        {
            new() { groupId = p.SkillGroup1, level = LevelOf(p.SkillGroup1) },
            new() { groupId = p.SkillGroup2, level = LevelOf(p.SkillGroup2) },
        };
    });

    private string UserOf(PeerSession s) => world.SessionUsers.TryGetValue(s, out string uid) ? uid : null;

    /// <summary>
    /// An upgrade of an owned skill item by the skill row of its level: 110 for an item not owned, 111
    /// at the last level, 100 short of gold, 241 when the shared skill experience cannot make up the
    /// missing cards; 1 for a group and level the table does not have. Cards beyond the need stay
    /// with the item.
    /// </summary>
    private void OnUpgrade(PeerSession s, PeerMessage m)
    {
        var r = m.Get<SkillUpLevelRequest>();
        string uid = UserOf(s);
        string group = r.groupId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        BalanceMsgData change = null;
        ErrorCode state = uid == null ? ErrorCode.PLAYER_NOT_EXIST : world.Store.Run(tx =>
        {
            PlayerRow p = world.PlayerIn(tx, uid);
            ItemsIn(tx, uid);
            SkillItemRow item = tx.SkillItem(uid, group);
            if (item == null)
                return ErrorCode.SKILL_NOT_EXIST;
            if (!world.Tables.SkillLevels.TryGetValue((group, item.Level), out var row))
                return ErrorCode.DATA_NOT_EXIST;
            if (row.Need < 0 || !row.HasNext)
                return ErrorCode.SKILL_MAX_LEVEL;
            if (p.Gold < row.Coin)
                return ErrorCode.GOLD_NOT_ENOUGH;
            int power = tx.SkillPower(uid);
            int gap = Math.Max(0, row.Need - item.Exp);
            if (gap > power)
                return ErrorCode.PROP_EXP_NOT_ENOUGH;
            p.Gold -= row.Coin;
            tx.SavePlayer(p);
            if (gap > 0)
                tx.SetSkillPower(uid, power - gap);
            var upgraded = new SkillItemRow(group, item.Level + 1, item.Exp + gap - row.Need);
            tx.SetSkillItem(uid, upgraded);
            change = new BalanceMsgData();
            change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.GOLD, value = p.Gold });
            if (gap > 0)
                change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.PROP_EXP, value = power - gap });
            change.skillItems.Add(new SkillItemMsgData { groupId = group, level = upgraded.Level, exp = upgraded.Exp });
            return ErrorCode.SUCCESS;
        });
        s.Send((int)ProtobufMessageCommand.SkillUpLevelResponse, new SkillUpLevelResponse { state = state });
        if (change != null)
            RewardPeer.SendBalance(s, change);
    }

    /// <summary>
    /// The two battle skills: two different groups the account owns (168 for the same group twice, 110
    /// for one it does not own, 2 for an empty one). They are kept and told to the room mates.
    /// </summary>
    private void OnSelect(PeerSession s, PeerMessage m)
    {
        var r = m.Get<SelectSkillRequest>();
        string uid = UserOf(s);
        ErrorCode state = uid == null ? ErrorCode.PLAYER_NOT_EXIST : world.Store.Run(tx =>
        {
            PlayerRow p = world.PlayerIn(tx, uid);
            if (string.IsNullOrEmpty(r.skillGroupId) || string.IsNullOrEmpty(r.skillGroupId2))
                return ErrorCode.DATA_NOT_MACTH;
            if (r.skillGroupId == r.skillGroupId2)
                return ErrorCode.SKILL_SELECTED;
            List<SkillItemRow> items = ItemsIn(tx, uid);
            if (!items.Any(i => i.GroupId == r.skillGroupId) || !items.Any(i => i.GroupId == r.skillGroupId2))
                return ErrorCode.SKILL_NOT_EXIST;
            p.SkillGroup1 = r.skillGroupId;
            p.SkillGroup2 = r.skillGroupId2;
            tx.SavePlayer(p);
            return ErrorCode.SUCCESS;
        });
        s.Send((int)ProtobufMessageCommand.SelectSkillResponse, new SelectSkillResponse { state = state });
        if (state == ErrorCode.SUCCESS)
            world.Rooms.SkillsChosen(uid);
    }
}
