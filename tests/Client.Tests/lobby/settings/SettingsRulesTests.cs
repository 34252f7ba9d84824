/*
 * Pins down the decision functions behind the lobby screens by calling SettingsRules,
 * BattleRecordRules and PlayerRules directly with values on both sides of each limit. Most cases
 * are pure input and output. Those whose result contains a translated text or a table row first
 * create a LobbyTestKit and add a small table to it, because the rule looks the row up while it
 * runs. SoundSwitches and VipPager keep state, so their tests are sequences in which each call
 * depends on the one before.
 */
using Client.Tests.data.tables;
using com.tavrin.message.pvp;
using Common;
using Engine;
using Home;
using Logic;
using Table;

namespace Client.Tests.lobby.settings;

/// <summary>
/// What the settings, language list, name dialog, battle record and player window decide without
/// widgets: switch thresholds and what a switch stores, the language marks and choices, name
/// widths, record texts and stand-ins, head availability, VIP pages and gift cells.
/// </summary>
public class SettingsRulesTests
{
    /// <summary>
    /// Holds the two volumes in memory, so the switches can be tested without an audio device.
    /// </summary>
    private sealed class Volumes : IAudioVolumes
    {
        public float MusicVolume { get; set; }
        public float EffectVolume { get; set; }
    }

    [Theory]
    [InlineData("abcdefghijkl", 12, true)]          // 12 Latin letters fit
    [InlineData("abcdefghijklm", 13, false)]        // 13 do not
    [InlineData("六个中文字符", 12, true)]             // 6 CJK characters fit
    [InlineData("七个中文字符啊", 14, false)]           // 7 do not
    [InlineData("五个中文字ab", 12, true)]              // 5 CJK and 2 Latin fit
    [InlineData("\u00FF", 2, true)]                 // U+00FF counts 2
    [InlineData("\u00FE", 1, true)]                 // U+00FE still counts 1
    [InlineData("", 0, true)]
    public void NameWidthsCountWideUnitsTwice(string name, int width, bool fits)
    {
        // The width is a sum over the text: 五个中文字ab gives 5 × 2 + 2 = 12, the largest width
        // CheckName accepts.
        Assert.Equal(width, SettingsRules.NameWidth(name));
        Assert.Equal(fits, SettingsRules.CheckName(name));
    }

    [Fact]
    public void ATooWideNameIsRefusedWithTheLimitInTheText()
    {
        using var kit = new LobbyTestKit();
        // The text is looked up by its id, and {0} is then filled with the limit of 12.
        kit.Tables.AddTable<LanguageCnTable>(TableBytes.Language(("139006", "", "At most {0}")));
        Assert.Equal("At most 12", SettingsRules.NameTooLongText());
    }

    [Theory]
    [InlineData(0.6f, true)]
    [InlineData(0.59f, false)]
    [InlineData(0f, false)]
    public void MusicShowsOnFromSixTenths(float volume, bool on) => Assert.Equal(on, SettingsRules.MusicShownOn(volume));

    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(0.89f, false)]
    [InlineData(1f, true)]
    public void SoundShowsOnFromNineTenths(float volume, bool on) => Assert.Equal(on, SettingsRules.SoundShownOn(volume));

    [Fact]
    public void ASwitchAlreadyOnStoresNothingAndTheOthersStoreTheirVolume()
    {
        var settings = new DeviceSettings();
        // The music sits exactly on its threshold and the sound just below its own, so one switch
        // starts on and the other off.
        var audio = new Volumes { MusicVolume = 0.6f, EffectVolume = 0.89f };
        var switches = new SoundSwitches(audio, settings);
        Assert.True(switches.musicOn);
        Assert.False(switches.soundOn);

        // False means that nothing changed. The missing key shows that the stored setting was left
        // alone as well.
        Assert.False(switches.SetMusic(true));
        Assert.False(settings.HasKey(GameRoot.MUSIC_VOLUME_KEY));

        Assert.True(switches.SetMusic(false));
        // The default of -1 is no volume a switch stores, so reading 0 proves that the key was
        // written.
        Assert.Equal((0f, 0f), (audio.MusicVolume, settings.GetFloat(GameRoot.MUSIC_VOLUME_KEY, -1f)));
        Assert.True(switches.SetMusic(true));
        // Switching on stores 0.6 for music, the lowest volume that still shows as on, so a later
        // start shows the same switch position.
        Assert.Equal((0.6f, 0.6f), (audio.MusicVolume, settings.GetFloat(GameRoot.MUSIC_VOLUME_KEY, -1f)));

        // 0.89 already counts as off, so switching off changes nothing and the quieter volume is
        // not replaced by 0.
        Assert.False(switches.SetSound(false));
        Assert.False(settings.HasKey(GameRoot.SOUND_EFFECT_VOLUME_KEY));
        Assert.True(switches.SetSound(true));
        // Sound goes to full volume, unlike music.
        Assert.Equal((1f, 1f), (audio.EffectVolume, settings.GetFloat(GameRoot.SOUND_EFFECT_VOLUME_KEY, -1f)));
    }

    [Fact]
    public void NoStoredLanguageMarksDes()
    {
        var settings = new DeviceSettings();
        Assert.Equal("des", SettingsRules.CurrentLanguage(settings));
        settings.SetString(GameRoot.LANGUAGE_KEY, "des1");
        Assert.Equal("des1", SettingsRules.CurrentLanguage(settings));
    }

    /// <summary>
    /// The current language gives Nothing; otherwise des and des1 ask for confirmation, and the
    /// listed keys tried beyond them are refused.
    /// </summary>
    [Theory]
    [InlineData("des", "des", SettingsRules.LanguageChoice.Nothing)]
    [InlineData("des1", "des", SettingsRules.LanguageChoice.Confirm)]
    [InlineData("des", "des1", SettingsRules.LanguageChoice.Confirm)]
    [InlineData("des2", "des", SettingsRules.LanguageChoice.Refuse)]
    [InlineData("des8", "des1", SettingsRules.LanguageChoice.Refuse)]
    public void OnlyDesAndDes1CanBeChosen(string key, string current, SettingsRules.LanguageChoice choice) =>
        Assert.Equal(choice, SettingsRules.Choose(key, current));

    /// <summary>
    /// Zero takes a plus sign too; a negative number brings its own minus.
    /// </summary>
    [Theory]
    [InlineData(0, "+0")]
    [InlineData(25, "+25")]
    [InlineData(-12, "-12")]
    public void RecordCupsCarryTheirSign(int cups, string text) => Assert.Equal(text, BattleRecordRules.CupText(cups));

    [Theory]
    [InlineData(0, "<color=#C2FD03>Win</color>")]
    [InlineData(1, "<color=#F90303>Lose</color>")]
    [InlineData(2, "Draw")]
    [InlineData(3, null)]     // the template's own text stays
    [InlineData(-1, null)]
    public void RecordOutcomes(int winState, string text)
    {
        using var kit = new LobbyTestKit();
        // One row for each named outcome: state 0 reads 210001, state 1 reads 150102 and state 2
        // reads 210003. Win and Lose are wrapped in a colour tag, Draw is not.
        kit.Tables.AddTable<LanguageCnTable>(TableBytes.Language(("210001", "", "Win"), ("150102", "", "Lose"), ("210003", "", "Draw")));
        Assert.Equal(text, BattleRecordRules.OutcomeText(winState));
    }

    /// <summary>
    /// At most the two largest units are shown: 7260 = 2 × 3600 + 60 gives 2h1m, and 90000 = 86400
    /// + 3600 gives 1d1h. Less than a minute, even zero, still reads as 1m.
    /// </summary>
    [Theory]
    [InlineData(30, "1m ago")]
    [InlineData(0, "1m ago")]
    [InlineData(7260, "2h1m ago")]
    [InlineData(90000, "1d1h ago")]
    public void RecordStartsShowTheShortElapsedFormAndAgo(int seconds, string text)
    {
        using var kit = new LobbyTestKit();
        kit.Tables.AddTable<LanguageCnTable>(TableBytes.Language(("131124", "", "ago")));
        Assert.Equal(text, BattleRecordRules.StartText(seconds));
    }

    /// <summary>
    /// The difference is divided by 1000 and the rest dropped: 30,999 ms gives 30. A start in the
    /// future stays negative and is not raised to zero.
    /// </summary>
    [Theory]
    [InlineData(1_000_000, 1_030_999, 30)]
    [InlineData(0, 7_260_000, 7260)]
    [InlineData(5_000, 1_000, -4)]      // a start the server's clock has not reached
    public void RecordElapsedTimeIsWholeSecondsOfServerMilliseconds(long start, long now, int seconds) =>
        Assert.Equal(seconds, BattleRecordRules.ElapsedSeconds(start, now));

    /// <summary>
    /// Text that is no number, empty text and an id without a row all give null instead of an
    /// exception, so a record with an unknown mode can still be listed.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("x1", false)]     // not a number
    [InlineData("", false)]
    [InlineData("99", false)]     // no row
    public void ARecordModeIsItsRowOrALoggedStandIn(string dataId, bool found)
    {
        using var kit = new LobbyTestKit();
        // The first array names the columns and the second is the only row, with id 1.
        kit.Tables.AddTable<WarModeTable>(LobbyTestKit.Table(new[] { "id", "nameIndex" }, new[] { "1", "5" }));
        Assert.Equal(found, BattleRecordRules.Mode(dataId) != null);
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(3, true, true)]
    public void AMemberWithFewerThanTwoSkillsKeepsEmptySlots(int count, bool first, bool second)
    {
        var member = new FightMemberMessage();
        // Skill i gets group 3000i and level i + 1, so a count of 2 adds 30000 at level 1 and
        // 30001 at level 2. With a count of 3, the last has no place in the returned pair.
        for (int i = 0; i < count; i++)
            member.skillInfos.Add(new MemberSkillMsgInfo { groupId = "3000" + i, level = i + 1 });
        var (a, b) = BattleRecordRules.Skills(member);
        Assert.Equal((first, second), (a != null, b != null));
    }

    /// <summary>
    /// The level is compared as "at least": 1 is below 2, while 2 and 5 both pass.
    /// </summary>
    [Theory]
    [InlineData(1, 2, false)]
    [InlineData(2, 2, true)]
    [InlineData(5, 2, true)]
    public void AHeadOfConditionThreeAndParameterTwoIsAvailableFromVipTwo(int vip, int parameter, bool available)
    {
        var row = new HeadDataTable.Config { id = 7, limitCondition = 3, parameter = parameter.ToString() };
        var player = new GamePlayer { VipLevel = vip };
        Assert.Equal(available, PlayerRules.UnLockEnable(row, player));
    }

    [Fact]
    public void HeadsOfTheOtherConditionsFollowTheirListHeroOrSkin()
    {
        var player = new GamePlayer();
        player.heroManager = new HeroManager();
        // The player owns head 1, hero 1001 and skin 100402; each condition below is tried against
        // one of these three.
        player.headList = new List<string> { "1" };
        player.heroManager.HeroMap["1001"] = new HeroInfo { Index = "1001" };
        player.heroManager.HeroSkinMap["100402"] = new HeroSkinInfo();
        // Condition -1 looks for the head's own id in headList, while 1 and 2 look up the
        // parameter as a hero or a skin. That is why head 2 fails under -1 but passes under 1 with
        // hero 1001.
        Assert.True(PlayerRules.UnLockEnable(new HeadDataTable.Config { id = 1, limitCondition = -1 }, player));
        Assert.False(PlayerRules.UnLockEnable(new HeadDataTable.Config { id = 2, limitCondition = -1 }, player));
        Assert.True(PlayerRules.UnLockEnable(new HeadDataTable.Config { id = 2, limitCondition = 1, parameter = "1001" }, player));
        Assert.False(PlayerRules.UnLockEnable(new HeadDataTable.Config { id = 3, limitCondition = 1, parameter = "1002" }, player));
        Assert.True(PlayerRules.UnLockEnable(new HeadDataTable.Config { id = 6, limitCondition = 2, parameter = "100402" }, player));
        // Condition 0 grants nothing, and a VIP parameter that is not a number makes the head
        // unavailable instead of throwing.
        Assert.False(PlayerRules.UnLockEnable(new HeadDataTable.Config { id = 8, limitCondition = 0 }, player));
        Assert.False(PlayerRules.UnLockEnable(new HeadDataTable.Config { id = 9, limitCondition = 3, parameter = "two" }, player));
    }

    [Fact]
    public void VipPagesRightFourTimesHideRightAndLeftFourTimesHideLeft()
    {
        var pager = new PlayerRules.VipPager();
        // Pages run from 0 to 4. Right and Left return whether the page moved, and an arrow is
        // hidden at the end it would lead past.
        Assert.Equal((0, false, true), (pager.page, pager.leftShown, pager.rightShown));
        Assert.True(pager.Right());
        Assert.Equal((1, true, true), (pager.page, pager.leftShown, pager.rightShown));
        pager.Right();
        pager.Right();
        Assert.True(pager.Right());
        Assert.Equal((4, true, false), (pager.page, pager.leftShown, pager.rightShown));
        Assert.False(pager.Right());
        // The refused Right above left the page at 4, so three steps left must end on 1.
        for (int i = 0; i < 3; i++)
            pager.Left();
        Assert.Equal((1, true, true), (pager.page, pager.leftShown, pager.rightShown));
        Assert.True(pager.Left());
        Assert.Equal((0, false, true), (pager.page, pager.leftShown, pager.rightShown));
        Assert.False(pager.Left());
    }

    /// <summary>
    /// An entry reads kind#name#count. The icon follows from the name only for currency, and
    /// seekKey shows that it is not always the name with a prefix. An unknown icon is null, but the
    /// cell and its count remain.
    /// </summary>
    [Theory]
    [InlineData("currency#gold#500", false, "currency", "Icon_gold", "X500")]
    [InlineData("currency#seekKey#3", false, "currency", "Icon_MagicKey", "X3")]
    [InlineData("currency#heroExp#80", false, "currency", "Icon_heroExp", "X80")]
    [InlineData("currency#heroExp#80", true, "currency", null, "X80")]   // weekly cells know gold and keys only
    [InlineData("headBox#2#1", false, "headBox", null, "X1")]
    public void GiftCellsTakeTheirIconAndCount(string reward, bool weekly, string kind, string icon, string count)
    {
        // Assert.Single also hands back the one cell, so a text that yields two cells fails here.
        var cell = Assert.Single(PlayerRules.GiftCells(reward, weekly));
        Assert.Equal((kind, icon, count), (cell.kind, cell.currencyIcon, cell.countText));
    }

    [Fact]
    public void GiftTextsSplitIntoOneCellPerEntryAndSkipBrokenOnes()
    {
        // The middle entry has no # parts and is dropped alone; its neighbours keep their order.
        Assert.Equal(new[] { "X500", "X2" }, PlayerRules.GiftCells("currency#gold#500,broken,item#5001#2", false).Select(c => c.countText));
        // Both "-1" and null mean no gifts and give an empty list, so a caller can loop over the
        // result without a check.
        Assert.Empty(PlayerRules.GiftCells("-1", false));
        Assert.Empty(PlayerRules.GiftCells(null, true));
    }
    /// <summary>
    /// Availability is decided first, and worn matters only for an available item. The first
    /// result, have, is the flag for the "not available" text, so it is true exactly when available
    /// is false.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, true, false)]      // available and worn: "worn", no change button
    [InlineData(true, false, false, false, true)]     // available, not worn: the change button alone
    [InlineData(false, false, true, false, false)]    // not available: its text alone
    [InlineData(false, true, true, false, false)]     // worn but no longer available: still not to be worn again
    public void ASelectedHeadOrFrameShowsWornChangeOrNotAvailable(bool available, bool worn, bool have, bool wear, bool change) =>
        Assert.Equal((have, wear, change), PlayerRules.CellChoice(available, worn));

    [Theory]
    [InlineData((int)com.tavrin.message.ErrorCode.DATA_NOT_MACTH, "DATA_NOT_MACTH")]
    [InlineData(987654, "987654")]                    // a code without a name shows its number
    public void ARefusedChangeIsToldByItsCodesName(int state, string shown) =>
        Assert.Equal(shown, PlayerRules.RefusalName(state));
}
