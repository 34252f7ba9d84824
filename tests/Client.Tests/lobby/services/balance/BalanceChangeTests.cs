/*
 * Sends balance notices through the client's handler and checks what they leave behind: the
 * player's stored values, the pack, the reward list and the events raised. A test makes a
 * RewardTestKit, sets the values held before, and calls Apply, which encodes the notice and passes
 * it to LogicSystem.ResponseChangeBalance. Numbers in a notice are new totals, not gains, so an
 * entry normally shows the rise from the old total. The reward list and the pack belong to
 * singletons, so the kit comes first: its constructor empties them. The last test uses a scripted
 * connection in place of Apply.
 */
using com.tavrin.message;
using com.tavrin.message.player;
using Engine;
using LocalPeers;
using Logic;
using Net;
using static Client.Tests.lobby.services.balance.RewardTestKit;

namespace Client.Tests.lobby.services.balance;

public class BalanceChangeTests
{
    /// <summary>
    /// The entry amount is the new value less the one before, so gold going from 100 to 150 gives
    /// 50. A fall or an equal value gives 0, and the icon is then null because the test returns
    /// before it compares icons.
    /// </summary>
    public static IEnumerable<object[]> CurrencyCases() => new[]
    {
        // type, stored before, new value, stored after, entry amount (0 = no entry), icon
        new object[] { BalanceMsgType.GOLD, 100, 150, 150, 50, "Icon_Big_gold" },
        new object[] { BalanceMsgType.GOLD, 150, 100, 100, 0, null },
        new object[] { BalanceMsgType.GOLD, 150, 150, 150, 0, null },
        new object[] { BalanceMsgType.DIAMOND, 0, 30, 30, 30, "Icon_Big_diamond" },
        new object[] { BalanceMsgType.SKIN_TICKET, 2, 3, 3, 1, "Icon_Big_skinTicket" },
        new object[] { BalanceMsgType.SEEK_KEY, 1, 4, 4, 3, "Icon_Big_MagicKey" },
        new object[] { BalanceMsgType.BUG_EXP, 10, 25, 25, 15, "Icon_Big_skill" },
        new object[] { BalanceMsgType.PROP_EXP, 10, 5, 5, 0, null },
        new object[] { BalanceMsgType.EPIC_KEY, 1, 3, 3, 2, "epicKey" },
        new object[] { BalanceMsgType.RARE_KEY, 4, 5, 5, 1, "rareKey" },
        // The rare medal is stored only when it rises and never makes an entry.
        new object[] { BalanceMsgType.RARE_MEDAL, 5, 9, 9, 0, null },
        new object[] { BalanceMsgType.RARE_MEDAL, 9, 5, 9, 0, null },
    };

    /// <summary>
    /// Returns a reference, so the same mapping serves both to set the value before the notice and
    /// to read it afterwards. RARE_MEDAL has no case of its own and takes the default, so a
    /// currency added to CurrencyCases needs a case here or it would be written and read as
    /// rareMedal.
    /// </summary>
    private static ref int Field(GamePlayer p, BalanceMsgType type)
    {
        switch (type)
        {
            case BalanceMsgType.GOLD: return ref p.gold;
            case BalanceMsgType.DIAMOND: return ref p.diamond;
            case BalanceMsgType.SKIN_TICKET: return ref p.skinTicket;
            case BalanceMsgType.SEEK_KEY: return ref p.seekKey;
            case BalanceMsgType.BUG_EXP: return ref p.heroPower;
            case BalanceMsgType.PROP_EXP: return ref p.propPower;
            case BalanceMsgType.EPIC_KEY: return ref p.epicKey;
            case BalanceMsgType.RARE_KEY: return ref p.rareKey;
            default: return ref p.rareMedal;
        }
    }

    [Theory]
    [MemberData(nameof(CurrencyCases))]
    public void CurrencyValuesAreAbsoluteAndOnlyARiseMakesAnEntry(BalanceMsgType type, int before, int value, int after, int entry, string icon)
    {
        using var kit = new RewardTestKit();
        Field(kit.Player, type) = before;
        // Counts the notices to the screens; one is expected per Apply, even when the value falls,
        // stays the same or is not stored.
        int updates = 0;
        LogicSystem.UpdateGamePlayer_EventHandler onUpdate = () => updates++;
        LogicSystem.Single.UpdateGamePlayer_Event += onUpdate;
        try
        {
            kit.Apply(Coins(Coin(type, value)));
        }
        finally
        {
            // Taken off even when Apply throws, so the handler does not stay on the shared
            // LogicSystem.
            LogicSystem.Single.UpdateGamePlayer_Event -= onUpdate;
        }
        Assert.Equal(after, Field(kit.Player, type));
        Assert.Equal(1, updates);
        // Zero stands for no entry at all, not for an entry with the amount 0.
        if (entry == 0)
        {
            Assert.Empty(kit.Rewards);
            return;
        }
        var info = Assert.IsType<CoinBalanceInfo>(Assert.Single(kit.Rewards));
        Assert.Equal(type, info.type);
        Assert.Equal(entry, info.Num);
        Assert.Equal(icon, info.Icon);
    }

    [Fact]
    public void KeyRisesAreAddedToTheHomeCounters()
    {
        using var kit = new RewardTestKit();
        // The kit does not reset the home counter, so the test measures from whatever it holds
        // now.
        int epic = HomeDataManager.Single.epicKeyCount;
        kit.Player.epicKey = 1;
        kit.Apply(Coins(Coin(BalanceMsgType.EPIC_KEY, 4)));
        // A fall from 4 to 2 must not be taken off again: only the earlier rise from 1 to 4
        // counts, which is the 3 expected below.
        kit.Apply(Coins(Coin(BalanceMsgType.EPIC_KEY, 2)));
        Assert.Equal(epic + 3, HomeDataManager.Single.epicKeyCount);
    }

    [Fact]
    public void AnEmptyChangeStillEmptiesTheListAndTellsTheScreens()
    {
        using var kit = new RewardTestKit();
        // Leaves one entry in the list, so that the empty list at the end shows that it was
        // cleared and not merely that nothing was added.
        kit.Apply(Coins(Coin(BalanceMsgType.GOLD, 10)));
        Assert.Single(kit.Rewards);
        int updates = 0;
        LogicSystem.UpdateGamePlayer_EventHandler onUpdate = () => updates++;
        // Attached after the gold notice, so that only the two empty notices are counted.
        LogicSystem.Single.UpdateGamePlayer_Event += onUpdate;
        kit.Apply(new BalanceMsgData());
        // Here the response carries no balance data at all, while the one before carries a set
        // with nothing in it. Both must clear the list and raise the event.
        kit.Apply(null);
        LogicSystem.Single.UpdateGamePlayer_Event -= onUpdate;
        Assert.Empty(kit.Rewards);
        Assert.Equal(2, updates);
    }

    /// <summary>
    /// The contents are a full balance set of their own, so a box can hold currencies, heroes or
    /// further boxes.
    /// </summary>
    private static BalanceBoxMsgData Box(string id, BalanceMsgData contents) => new BalanceBoxMsgData { boxId = id, msgData = contents };

    [Fact]
    public void ACurrencyAndABoxGiveTheCurrencyEntryAndOneBoxHoldingItsOwnCurrencies()
    {
        using var kit = new RewardTestKit();
        kit.Player.gold = 100;
        var data = Coins(Coin(BalanceMsgType.GOLD, 150));
        data.boxInfos.Add(Box("5002", Coins(Coin(BalanceMsgType.DIAMOND, 20))));
        kit.Apply(data);

        // The box's diamonds do not appear as a third entry beside the gold; they are found only
        // in the box's contents.
        Assert.Equal(2, kit.Rewards.Count);
        Assert.Equal(50, Assert.IsType<CoinBalanceInfo>(kit.Rewards[0]).Num);
        var box = Assert.IsType<BoxBalanceInfo>(kit.Rewards[1]);
        Assert.True(box.isBox);
        Assert.Equal("5002", box.boxId);
        var inside = Assert.IsType<CoinBalanceInfo>(Assert.Single(box.boxContents));
        Assert.Equal(BalanceMsgType.DIAMOND, inside.type);
        Assert.Equal(20, inside.Num);
        // The current stack entry still points at the box after the handler has returned, while
        // the isBox flag is already back to false.
        Assert.Same(box, UpdatePlayerDataModel.Single.curStackInfo);
        Assert.False(LogicSystem.Single.isBox);
    }

    [Fact]
    public void TwoBoxesInOneListGiveOneEntryWithBothContentsAndTheFirstId()
    {
        using var kit = new RewardTestKit();
        var data = new BalanceMsgData();
        data.boxInfos.Add(Box("5001", Coins(Coin(BalanceMsgType.GOLD, 30))));
        data.boxInfos.Add(Box("5002", Coins(Coin(BalanceMsgType.GOLD, 70), Coin(BalanceMsgType.DIAMOND, 5))));
        kit.Apply(data);

        var box = Assert.IsType<BoxBalanceInfo>(Assert.Single(kit.Rewards));
        Assert.Equal("5001", box.boxId);
        // Amounts inside boxes are totals too, applied one after the other. Gold goes from 0 to 30
        // and then from 30 to 70, which gives entries of 30 and 40, and the player ends with 70,
        // not 100.
        Assert.Equal(new[] { (BalanceMsgType.GOLD, 30), (BalanceMsgType.GOLD, 40), (BalanceMsgType.DIAMOND, 5) },
            box.boxContents.Select(e => (e.type, e.Num)));
        Assert.Equal(70, kit.Player.gold);
    }

    [Fact]
    public void ABoxInsideABoxIsAnEntryOfTheOuterBoxAndLaterEntriesGoToTheList()
    {
        using var kit = new RewardTestKit();
        var inner = new BalanceMsgData();
        inner.boxInfos.Add(Box("5002", Coins(Coin(BalanceMsgType.DIAMOND, 9))));
        // Heroes come after boxes within a set, so this one follows the inner box.
        inner.heroInfos.Add(new HeroMsgData { heroId = "1001", level = 1, exp = 4 });
        var data = new BalanceMsgData();
        data.boxInfos.Add(Box("5001", inner));
        // Within the outer set the hero is applied before its boxes: it lands in the outer box.
        kit.Apply(data);

        var outer = Assert.IsType<BoxBalanceInfo>(Assert.Single(kit.Rewards));
        Assert.Equal("5001", outer.boxId);
        Assert.Equal(2, outer.boxContents.Count);
        // The hero stands at index 0 and the inner box at index 1, although the message was given
        // its box first: the order of the entries follows the kind, not the order of adding.
        Assert.IsType<HeroBalanceInfo>(outer.boxContents[0]);
        var nested = Assert.IsType<BoxBalanceInfo>(outer.boxContents[1]);
        // The diamonds belong to the inner box alone; the outer box holds that box as a single
        // entry.
        Assert.Equal(9, Assert.Single(nested.boxContents).Num);
    }

    /// <summary>
    /// The kit's player table asks 100 experience for level 1. From level 1 with 40 to level 2 with
    /// 10, the gain is 100 - 40 + 10 = 70. Going to level 3 gives the same 70, as the 200 of level
    /// 2 is not added.
    /// </summary>
    [Theory]
    [InlineData(1, 40, 1, 70, 30, false)]   // same level: the difference
    [InlineData(1, 40, 2, 10, 70, true)]    // one level up: the old level's remainder plus the new experience
    [InlineData(1, 40, 3, 10, 70, true)]    // two levels up: still only one level's remainder
    [InlineData(3, 40, 2, 10, 10, false)]   // a lower level: the new experience
    public void PlayerExperienceEntriesAndTheLevelUpEventRaisedOnce(int level, int exp, int newLevel, int newExp, int gain, bool levelUp)
    {
        using var kit = new RewardTestKit();
        kit.Player.level = level;
        kit.Player.exp = exp;
        var levels = new List<int>();
        // Stays at -1 when the event is not raised, which the last assertion relies on for the
        // rows without a level-up.
        int expAtLevelUp = -1;
        // Reads the player's experience inside the event, since after Apply the old value can no
        // longer be seen.
        LogicSystem.Int_EventHandler onLevel = l => { levels.Add(l); expAtLevelUp = kit.Player.exp; };
        LogicSystem.Single.Player_LvUp_Event += onLevel;
        var data = new BalanceMsgData();
        data.exps.Add(new ExpMsgData { type = BalanceMsgType.PLAYER_EXP, level = newLevel, exp = newExp });
        try
        {
            kit.Apply(data);
        }
        finally
        {
            LogicSystem.Single.Player_LvUp_Event -= onLevel;
        }
        var info = Assert.IsType<CoinBalanceInfo>(Assert.Single(kit.Rewards));
        Assert.Equal(BalanceMsgType.PLAYER_EXP, info.type);
        Assert.Equal(gain, info.Num);
        Assert.Equal("Icon_Big_exp", info.Icon);
        Assert.Equal(newExp, kit.Player.exp);
        // A rise of two levels still raises the event once, with the final level: going from 1 to
        // 3 gives only 3.
        Assert.Equal(levelUp ? new[] { newLevel } : Array.Empty<int>(), levels);
        // A lower level is not stored, although its experience is: a player at level 3 who is sent
        // level 2 with 10 stays at level 3 with 10.
        Assert.Equal(levelUp ? newLevel : level, kit.Player.level);
        // Listeners hear of the level-up before the new experience is stored.
        Assert.Equal(levelUp ? exp : -1, expAtLevelUp);
    }

    /// <summary>
    /// Builds one notice from pairs of id and new total. Ids are strings, so a test can also send
    /// one that is not a number.
    /// </summary>
    private static BalanceMsgData Items(params (string id, int count)[] items)
    {
        var d = new BalanceMsgData();
        foreach (var (id, count) in items)
            d.items.Add(new ItemMsgData { type = BalanceMsgType.ITEM, itemId = id, count = count });
        return d;
    }

    [Fact]
    public void ItemCountsAreAbsoluteARiseMakesAnEntryAndZeroRemovesTheItem()
    {
        using var kit = new RewardTestKit();
        var pack = PackManager.SinglePack;
        // The kit's constructor leaves this flag alone, so it is cleared here; otherwise a value
        // left from before could satisfy the check below.
        RedDotModel.Single.PackRedDot = false;

        kit.Apply(Items(("5001", 3)));
        var entry = Assert.IsType<ItemBalanceInfo>(Assert.Single(kit.Rewards));
        Assert.Equal(3, entry.Num);
        Assert.Equal("Art/Common/Currency/seekKey", entry.Icon);
        Assert.Equal(5001, entry.ItemModel.id);
        Assert.True(RedDotModel.Single.PackRedDot);
        // The red dot is also written to the settings, not only held in the model.
        Assert.Equal("1", kit.Host.Host.Settings.GetString(LogicSystem.PACK_RED_DOT_KEY));
        Assert.Equal(3, pack.GetPackCountById("5001"));

        // A drop from 3 to 2 is stored but is no reward, and the list no longer holds the entry of
        // the notice before.
        kit.Apply(Items(("5001", 2)));
        Assert.Empty(kit.Rewards);
        Assert.Equal(2, pack.GetPackCountById("5001"));

        kit.Apply(Items(("5001", 0)));
        Assert.Empty(kit.Rewards);
        // A count of zero must take the item out of both the map and the list, not leave it there
        // with 0.
        Assert.False(pack.packItemMap.ContainsKey("5001"));
        Assert.Equal(0, pack.GetPackCountById("5001"));
        Assert.Empty(pack.packInfoList);
    }

    [Theory]
    [InlineData("9999")]  // no such row
    [InlineData("abc")]   // not a number
    [InlineData("")]
    public void AnItemWithoutARowIsStoredButMakesNoEntry(string id)
    {
        // The entry needs a row in the item table, but the pack does not: the count is kept under
        // the id as it was sent.
        using var kit = new RewardTestKit();
        kit.Apply(Items((id, 4)));
        Assert.Empty(kit.Rewards);
        Assert.Equal(4, PackManager.SinglePack.GetPackCountById(id));
    }

    [Fact]
    public void ANewHeroIsOwnedWithItsSkinAndAnOwnedOneKeepsItsExperienceBefore()
    {
        using var kit = new RewardTestKit();
        var data = new BalanceMsgData();
        data.heroInfos.Add(new HeroMsgData { heroId = "1001", level = 1, exp = 5 });
        kit.Apply(data);
        var first = Assert.IsType<HeroBalanceInfo>(Assert.Single(kit.Rewards));
        // isHave tells whether the hero was owned before this notice, so it is false here even
        // though the hero is in HeroMap by now.
        Assert.False(first.isHave);
        Assert.Equal(0, first.sourceNum);
        Assert.Equal(5, first.Num);
        var hero = kit.Player.heroManager.HeroMap["1001"];
        Assert.Equal("1001", hero.Skin);
        // The talents come from the hero's row in the kit's role table, where they are written as
        // 7,8.
        Assert.Equal(new[] { "7", "8" }, hero.talentList);
        Assert.Equal(-1, kit.Player.heroManager.HeroSkinMap["1001"].time);

        // The same message is changed and sent again; Apply encodes it anew each time. The level
        // stays at 1 and the experience goes from 5 to 12, so the entry shows 5 as its source and
        // 7 as its gain.
        data.heroInfos[0].exp = 12;
        kit.Apply(data);
        var second = Assert.IsType<HeroBalanceInfo>(Assert.Single(kit.Rewards));
        Assert.True(second.isHave);
        Assert.Equal(5, second.sourceNum);
        Assert.Equal(7, second.Num);
    }

    [Theory]
    [InlineData(2, 0)]     // the level-up spent the 30 it had: left with 0 at level 2
    [InlineData(2, 5)]     // spent 30 of 35
    [InlineData(1, 20)]    // lowered without a level-up
    [InlineData(1, 30)]    // unchanged
    public void ALevelUpOrAnExperienceThatDidNotRiseIsNoRewardEntryButTheHeroTakesIt(int level, int exp)
    {
        using var kit = new RewardTestKit();
        // Placed straight into the map, so the hero counts as owned at level 1 with 30 experience
        // before the notice arrives.
        kit.Player.heroManager.HeroMap["1001"] = new HeroInfo { Index = "1001", Skin = "1001", level = 1, exp = 30 };
        var data = new BalanceMsgData();
        data.heroInfos.Add(new HeroMsgData { heroId = "1001", level = level, exp = exp });
        kit.Apply(data);
        Assert.Empty(kit.Rewards);
        var hero = kit.Player.heroManager.HeroMap["1001"];
        // Level and experience are taken as sent, including a fall from 30 to 20, even though no
        // entry reports it.
        Assert.Equal((level, exp), (hero.level, hero.exp));
    }

    [Fact]
    public void HeadsAndHeadFramesAreAppendedEvenWithoutARow()
    {
        using var kit = new RewardTestKit();
        var data = new BalanceMsgData();
        // The kit adds no table for heads or head frames, so neither id has a row; the ids are
        // still added to the player's lists, but nothing goes to the reward list.
        data.datas.Add(new DataMsgData { type = BalanceMsgType.HEAD, dataId = "12" });
        data.datas.Add(new DataMsgData { type = BalanceMsgType.HEAD_BOX, dataId = "13" });
        kit.Apply(data);
        Assert.Contains("12", kit.Player.headList);
        Assert.Contains("13", kit.Player.headBoxList);
        Assert.Empty(kit.Rewards);
    }

    [Fact]
    public void TheLocalPeersNoticeReachesThePlayerThroughTheCommonMap()
    {
        using var kit = new RewardTestKit();
        var connection = new ScriptedConnection { Connected = true };
        // Both factories are replaced before the first frame runs, so the client builds its
        // message handling from them.
        kit.Host.Services.CreateNetClient = () => connection;
        kit.Host.Services.CreateCommonMsgLogic = root => new CommonMsgLogic(root);
        kit.Host.Frames(1);
        kit.Host.Root.netClient = connection;
        kit.Player.gold = 100;
        byte[] payload = RewardPeer.BalanceNotice(Coins(Coin(BalanceMsgType.GOLD, 150)));
        // The notice begins with its message number as a four-byte integer. The connection takes
        // the number and the body separately, so the body starts at byte 4.
        connection.PushData(BitConverter.ToInt32(payload, 0), payload.AsSpan(4).ToArray());
        // The pushed message is handled while a frame runs, so the gold is checked only after this
        // one.
        kit.Host.Frames(1);
        Assert.Equal(150, kit.Player.gold);
        Assert.Equal(50, Assert.Single(kit.Rewards).Num);
    }
}
