using BenchmarkDotNet.Attributes;
using com.tavrin.message;
using com.tavrin.message.player;

/// <summary>Encoding and decoding the player data that arrives once per login, for a player some weeks in.</summary>
[MemoryDiagnoser]
public class MessageBenchmarks
{
    private InitGameDataResponse __player;
    private MemoryStream __payload;
    private int __length;

    [GlobalSetup]
    public void Setup()
    {
        ProtoMsgHeader.Warm();
        __player = RealisticPlayer();
        var buffer = ProtoMsgHeader.WriteMsg((int)__player.cmd, __player, out ushort length);
        __length = length;
        var copy = buffer.AsSpan(0, length).ToArray();
        __payload = new MemoryStream(copy, 0, copy.Length, false, true);
    }

    [Benchmark]
    public int Encode()
    {
        ProtoMsgHeader.WriteMsg((int)ProtobufMessageCommand.InitGameDataResponse, __player, out ushort length);
        return length;
    }

    [Benchmark]
    public InitGameDataResponse Decode() => ProtoMsgHeader.GetMsg<InitGameDataResponse>(__payload, __length);

    private static InitGameDataResponse RealisticPlayer()
    {
        var m = new InitGameDataResponse
        {
            playerId = "100023", level = 17, exp = 3450, gold = 12800, diamond = 340, seekKey = 3, name = "Beetle Bailey",
            heroId = "1004", picture = "3", skinTicket = 12, photoFrame = "2", guideId = 11, vipLevel = 2, vipExp = 180,
            bugExp = 900, propExp = 420, epicKey = 1, rareKey = 4, curCup = 1520, maxCup = 1610, skillGroupId = "201",
            skillGroupId2 = "305", challengeUpdateTime = 1767225600000, challengeUpdateTimeInterval = 86400, rareMedal = 7,
            rareMedalTime = 1767312000000, unionId = "u88", unionMaxNum = 30, untionTitle = 1, adSkinCount = 2,
        };
        for (int i = 0; i < 12; i++)
        {
            m.heroInfos.Add(new HeroInfoMsgData
            {
                index = (1001 + i).ToString(), skin = (5001 + i).ToString(), time = i % 4 == 0 ? 1767398400000 : 0,
                level = 1 + i % 7, exp = 37 * i, cup = 120 + 13 * i, honor = 1 + i % 3, talentList = { "71", "72", (80 + i).ToString() },
            });
            m.skinInfos.Add(new SkinInfoMsgData { index = (5001 + i).ToString(), time = -1 });
        }
        for (int i = 0; i < 16; i++)
            m.skillInfos.Add(new SkillMsgData { groupId = (201 + i).ToString(), level = 1 + i % 5, exp = 11 * i });
        for (int i = 0; i < 8; i++)
        {
            m.headList.Add((1 + i).ToString());
            m.headBoxList.Add((1 + i / 2).ToString());
        }
        m.roomInfo = new RoomMsgInfo { roomId = "r77", leaderId = "100023", warModeId = "2", isInvite = true };
        for (int i = 0; i < 3; i++)
        {
            m.roomInfo.playerInfos.Add(new MemberMsgInfo
            {
                playerId = (100023 + i).ToString(), name = "Member" + i, level = 10 + i, head = "3", headBox = "1", ready = i > 0,
                state = FriendState.TEAMING, skillInfos = { new() { groupId = "201", level = 3 }, new() { groupId = "305", level = 2 } },
                heroInfo = new MemberHeroMsgInfo { heroId = "1004", skin = "5004", level = 4, cup = 300, honor = 2, talentList = { "71" } },
            });
        }
        for (int i = 0; i < 3; i++)
        {
            m.skinADDatas.Add(new SkinADMsgData { goodsId = (900 + i).ToString(), skinId = (5010 + i).ToString(), adCDTime = 1767225600000 });
            m.medalAdDatas.Add(new MedalADMsgData { medalId = 1 + i, adCount = i, adCDTime = 1767225600000 });
        }
        return m;
    }
}
