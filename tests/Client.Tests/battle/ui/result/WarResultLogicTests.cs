/*
 * Plays the result sequence through the real screens on the shipped content, from the moment a
 * battle result arrives to the buttons at the end. WarResultLogic shows the game-over animation,
 * then a curtain, and reveals WarResultNew behind it; the screen plays its opening, waits for
 * Continue and then plays the detail. Since these steps take time, the tests advance the scene
 * frame by frame and wait for a state before checking it. They cover the full run, a teardown part
 * way through and data that the tables do not know.
 */
using System.Numerics;
using Client.Tests.battle.simulation.core;
using Client.Tests.foundation.ui;
using com.tavrin.message.pvp;
using Common;
using Engine;
using Engine.UI;
using War;

namespace Client.Tests.battle.ui.result;

/// <summary>
/// The result's road on the shipped content with the sample tables: the game-over animation, the
/// curtain, the screen behind it, the opening and the detail with their sounds, tweens, models and icons.
/// </summary>
public sealed class WarResultLogicTests : IDisposable
{
    private readonly UIScene scene = new UIScene();
    private readonly TestGameMode mode;

    public WarResultLogicTests()
    {
        mode = new WarFixture().Start(seats: 6);
        // After the fixture, whose own table manager would otherwise stand in for the sample tables.
        Table.TableLoader.LoadAll(new Table.ContentFolderTableSource(ClientTestHost.ShippedContent), string.Empty, 0.066f);
        // The roster is replaced after the battle has started. Even seats are camp 0 and odd seats
        // camp 1, which has to match the index lists in teamCamps below. The skins run through 0,
        // 1 and 2.
        var users = new WarGameMode.UserInfo[6];
        for (int i = 0; i < 6; i++)
        {
            users[i] = new WarGameMode.UserInfo
            {
                playerId = "p" + i, playerName = "Player " + i, camp = i % 2, cup = 10 * i, heroId = "1001",
                skinConfigIndex = i % 3, skillGroup0 = 20011, skillGroup1 = 30002, photoFrame = "1",
            };
            // This level is what the card later shows as "LV2".
            users[i].skillGroupLevelMap[20011] = 2;
        }
        mode.modeData.totalUserInfo = users;
        mode.modeData.teamCamps = new[]
        {
            new WarGameMode.TeamInfo { teamPlayerIndices = new[] { 0, 2, 4 } },
            new WarGameMode.TeamInfo { teamPlayerIndices = new[] { 1, 3, 5 } },
        };
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Checks the condition before each frame, so one that already holds costs no time. The limit
    /// is 900 frames: 30 s at the usual step and 90 s at a step of 0.1. On failure the message
    /// names the stage that was not reached.
    /// </summary>
    private void RunUntil(Func<bool> done, string what, float step = 1f / 30f)
    {
        for (int i = 0; i < 900 && !done(); i++)
            scene.Frames(1, step);
        Assert.True(done(), "never reached: " + what);
    }

    /// <summary>
    /// A winning result whose numbers the checks rely on. Damage rank 1 belongs to the first player
    /// of the first group, which makes the MVP place (true, 0). The 4 cups gained lead to a current
    /// 14, and both medal kinds are above zero, so the medal sound plays twice.
    /// </summary>
    private static BattleFinishResponse Win() => new BattleFinishResponse
    {
        winState = 0,
        finishReq = new WCBattleFinishRequest
        {
            groupInfo1 = new WCBattleFinishGroupInfo { playerInfos = { new() { damageRank = 1 }, new() { damageRank = 3 }, new() { damageRank = 5 } } },
            groupInfo2 = new WCBattleFinishGroupInfo { playerInfos = { new() { damageRank = 2 }, new() { damageRank = 4 }, new() { damageRank = 6 } } },
        },
        balanceMsgInfo = new BattleBalanceMsgInfo { addCup = 4, addExp = 3, medal1 = 2, medal2 = 1, curCup = 14, heroCup = 14, heroHonor = 1 },
    };

    [Fact]
    public void The_game_over_and_the_curtain_come_first_then_the_screen_plays_with_its_sounds_models_and_icons()
    {
        // Player and hero manager are created only where the scene has none. The hero's 10 cups
        // are the value before the battle, in line with the 14 in the result after a gain of 4.
        var player = scene.Root.gamePlayer ??= new Logic.GamePlayer();
        player.heroManager ??= new Logic.HeroManager();
        player.heroManager.HeroMap["1001"] = new Logic.HeroInfo { cup = 10, honor = 1 };
        // The two callbacks do nothing, as the test follows the screens themselves.
        var logic = new WarResultLogic(() => { }, () => { });
        Assert.False(logic.gameOverUI.GameObject.ActiveSelf);
        Assert.False(logic.resultUI.GameObject.ActiveSelf);

        logic.OnBattleResultReceive(Win(), mode, 0);
        Assert.True(logic.gameOverUI.GameObject.ActiveSelf);
        Assert.False(logic.resultUI.GameObject.ActiveSelf);
        scene.Frames(30);   // a second: the animation still plays
        Assert.Null(logic.zhuanChangUI);
        Assert.False(logic.resultUI.GameObject.ActiveSelf);

        RunUntil(() => logic.zhuanChangUI != null, "the curtain");
        // Kept in a local so that the same curtain can be checked after it has opened, whatever
        // the logic does with its own field.
        ZhuanchangUILogic curtain = logic.zhuanChangUI;
        RunUntil(() => logic.resultUI.GameObject.ActiveSelf, "the screen behind the closed curtain");
        Assert.False(logic.resultUI.playing);   // the opening waits for the curtain to open
        RunUntil(() => logic.resultUI.playing, "the opening once the curtain opened");
        Assert.False(curtain.GameObject.ActiveSelf);

        WarResultNew screen = logic.resultUI;
        RunUntil(() => !screen.playing, "the end of the opening");
        Assert.Equal(3, scene.Plays(WarResultNew.SOUND_SET_OUT));
        Assert.Equal(1, scene.Plays(WarResultNew.SOUND_MVP));
        Assert.Equal((true, 0), screen.mvpPlace);
        Assert.Equal("胜利", screen.txtWinner.text);
        Assert.Equal(new Color32(0xFF, 0xF0, 0x4C, 255), screen.txtWinner.Color);
        Assert.Equal(Vector3.One, screen.txtWinner.Transform.LocalScale);   // the title's pulse ended at its own size
        Assert.Equal(new Color32(0x4b, 0x51, 0xd6, 255), screen.imgBg.Color);  // a win turns the background
        // Six cards, each with its skin's model and its skill icon; shrunk in to 0.6.
        var cards = new List<WarResultRoleCard>();
        // Collects the cards from both teams' rows. The rows may hold other children, so those
        // without a card component are passed over.
        foreach (GameObject row in new[] { screen.objTopPlayerShow, screen.objDownPlayerShow })
        {
            for (int i = 0; i < row.Transform.ChildCount; i++)
            {
                if (row.Transform.GetChild(i).GameObject.GetComponent<WarResultRoleCard>() is WarResultRoleCard c)
                    cards.Add(c);
            }
        }
        Assert.Equal(6, cards.Count);
        Assert.All(cards, c =>
        {
            Assert.NotNull(c.model);
            Assert.NotNull(c.model.GameObject.GetComponent<RawImage>().Texture);
            Assert.Equal("Art/War/Icon/Skill_20011", c.imgProp1Icon.Sprite?.Name);
            Assert.Equal(new Vector3(0.6f), c.Transform.LocalScale);
        });
        Assert.Equal("LV2", cards[0].txtProp1Level.text);

        // The opening does not lead into the detail by itself; Continue starts it, and
        // buttonsReady turns true once it has ended.
        screen.Btn_ContinueClick();
        RunUntil(() => screen.flow.buttonsReady, "the end of the detail");
        // The positions are compared exactly, so these hold only if the tweens have finished and
        // landed on their end values.
        Assert.Equal(new Vector2(0, -200), RectTransform.Of(screen.objDownPlayerShow).AnchoredPosition);
        Assert.Equal(new Vector2(362, 77), RectTransform.Of(screen.objRightTop).AnchoredPosition);
        Assert.Equal(new Vector2(-476, 303), RectTransform.Of(screen.objLeftTop).AnchoredPosition);
        Assert.Equal(new Vector2(-360, -255), RectTransform.Of(screen.objButtom).AnchoredPosition);
        Assert.NotNull(screen.heroModel);
        scene.Frames(12);   // the Again and Exit panel fades in over 0.3 s
        Assert.Equal(1f, screen.objRightDown.GetComponent<CanvasGroup>().Alpha);
        // The left icon comes from skillGroup0 and the right one from skillGroup1, which resolves
        // to an item picture instead of a skill picture.
        Assert.Equal("Art/War/Icon/Skill_20011", screen.imgPropLeftIcon.Sprite?.Name);
        Assert.Equal("Art/War/Icon/Item_30002", screen.imgPropRightIcon.Sprite?.Name);
        foreach (string sound in new[] { WarResultNew.SOUND_CENTER, WarResultNew.SOUND_CUP_APPEAR, WarResultNew.SOUND_CUP_GET, WarResultNew.SOUND_EXP })
            Assert.Equal(1, scene.Plays(sound));
        Assert.Equal(3, scene.Plays(WarResultNew.SOUND_PLAYER_PROP));   // the model and the two skills
        Assert.Equal(2, scene.Plays(WarResultNew.SOUND_MEDAL));         // two kinds of medal won
        Assert.Equal("14", screen.honourCupText);
        logic.Destroy();
    }

    [Theory]
    [InlineData(0.5f)]   // during the game-over animation
    [InlineData(1.9f)]   // while the curtain closes
    public void A_battle_torn_down_before_the_screen_shows_leaves_no_closed_curtain(float after)
    {
        var logic = new WarResultLogic(() => { }, () => { });
        logic.OnBattleResultReceive(Win(), mode, 0);
        // Seconds become whole frames at 30 a second, so 0.5 gives 15.
        scene.Frames((int)(after * 30));
        // Read before Destroy, so the curtain can still be followed afterwards. It is null when
        // the teardown comes during the game-over animation, before a curtain exists.
        ZhuanchangUILogic curtain = logic.zhuanChangUI;
        logic.Destroy();
        Assert.Null(logic.resultUI);
        // Three more seconds let any animation still under way play out before the final check.
        scene.Frames(90);
        // Three outcomes pass: no curtain was made, it was destroyed, or it is no longer active.
        Assert.True(curtain == null || curtain.IsDestroyed || !curtain.GameObject.ActiveSelf, "the curtain stayed over the screen");
    }

    [Fact]
    public void Unknown_skins_skills_and_models_are_logged_and_the_rest_shows()
    {
        // Only the skin and the first skill are made unknown. The second skill stays valid, which
        // lets the end of the test show that one bad entry does not stop the others.
        foreach (WarGameMode.UserInfo u in mode.modeData.totalUserInfo)
        {
            u.skinConfigIndex = 99;
            u.skillGroup0 = 777;
        }
        // The capture starts before the logic is created, so messages from both the opening and
        // the detail are caught. It ends with the method.
        using var log = PlatformLog.Capture();
        var logic = new WarResultLogic(() => { }, () => { });
        logic.OnBattleResultReceive(Win(), mode, 0);
        // An active screen that is not playing is not enough: the same holds while the curtain is
        // still opening, before the opening begins. The count of six cards tells the finished
        // opening apart from that moment. The longer step of 0.1 s gets there in fewer frames.
        RunUntil(() => logic.resultUI.GameObject.ActiveSelf && !logic.resultUI.playing && logic.resultUI.cardCount == 6, "the opening", 0.1f);
        WarResultNew screen = logic.resultUI;
        screen.Btn_ContinueClick();
        RunUntil(() => screen.flow.buttonsReady, "the end of the detail", 0.1f);
        Assert.True(log.Contains("资源为空"));
        Assert.True(log.Contains("skill family 777"));
        Assert.True(log.Contains("不包含英雄id"));
        // The unknown skin leaves the detail without a hero model, yet the wait above still ended,
        // so the missing model does not hold up the buttons.
        Assert.Null(screen.heroModel);
        Assert.Equal("Art/War/Icon/Item_30002", screen.imgPropRightIcon.Sprite?.Name);   // the valid skill still shows
        logic.Destroy();
    }
}
