using BeginnerGuide;
using Engine;
using Home;
using TreeRoom;

namespace Client.Tests.lobby.home;

/// <summary>
/// The lessons find the lobby screens' objects by name: every name they wait for or circle must be
/// in the shipped template of the screen that carries it, and every window they wait for must be
/// named after its template, so a renamed object fails here and not in a new player's first minutes.
/// </summary>
public class GuideContentTests
{
    public static IEnumerable<object[]> Names() => new[]
    {
        // The home screen's mode button, right-hand key box and battle button (tasks, key box, rules, match).
        new object[] { "UI/HomeUI/HomeRootPanelNew", new[] { "Txt_PlayName", "Img_FruitRight", "Img_Tip", "Btn_Battle" } },
        new object[] { "UI/HomeUI/HomeRoleCardCellItem", new[] { "Btn_Talent" } },
        new object[] { "UI/PanelFooterUI", new[] { "ToggleHeroImage", "ToggleShoppingImage", "TogglePropImage" } },
        new object[] { "UI/PanelHeadUI", new[] { "PanelBackMain" } },
        new object[] { TaskUIPanel.ITEM_PATH, new[] { "Obj_Unclaimed", "Obj_Have" } },
        new object[] { HeroOneUIModeNew.PATH, new[] { "Obj_DebrisEnough" } },
        new object[] { "UI/NewTreeRoom/Panel_SkillPack", new[] { "scroll_Skillitem", "ButtonOK", "ButtonBack" } },
        new object[] { "UI/NewTreeRoom/PanelSkillPropsItem", new[] { "ImgItemIcon" } },
        // The shop lesson (no flow starts it) buys a box in the older shop: its box tab's picture, the box
        // list, a box cell's picture, the box window's buy button, the purchase popup's pay row, the
        // receive popup's close button and the shop's back button.
        new object[] { MallModeUI.RES_PATH, new[] { "ToggleBox/Image", "scroll_BoxItem", "ButtonBack" } },
        new object[] { MallModeUI.BOX_CELL, new[] { "Panel (1)" } },
        new object[] { MallArt.FOLDER + nameof(MallBoxInformation), new[] { "ButtonBuy" } },
        new object[] { MallCurrency.RES_PATH, new[] { "ButtonRightCost" } },
        new object[] { StoreSurplusDisplay.RES_PATH, new[] { "Btn_Close" } },
    };

    public static IEnumerable<object[]> Windows() => new[]
    {
        new object[] { HeroOneUIModeNew.PATH, HeroLevelUpGuideStep.HERO_SCREEN },
        new object[] { TalentInfoUIPanel.PATH, TalentGuideStep.TALENT_SCREEN },
        new object[] { PlayInfo1UiWindow.RES_PATH + PlayInfo1UiWindow.RES_NAME, BattleRuleGuideStep.RULE_WINDOW },
        new object[] { Home.MatchPanelNew.RES_NAME, MatchGuideStep.MATCH_OVERLAY },
        new object[] { CommonUI.CommonRewardPanel.RES_PATH, RareKeyGuideStep.REWARD_PANEL },
        new object[] { SkillItemUpSuccessInfomation.RES_PATH, "PanelSkillItemUpSuccessInfomation(Clone)" },
        new object[] { MallCurrency.RES_PATH, "PanelMallCurrency(Clone)" },
        new object[] { StoreSurplusDisplay.RES_PATH, "Panel_CommReceiveUI(Clone)" },
    };

    private static GameObject Instantiate(ClientTestHost host, string path)
    {
        GameObject go = host.Root.services.InstantiateTemplate(path);
        Assert.True(go != null, "no shipped template " + path);
        return go;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryObjectTheLessonsSeekIsInItsScreensTemplate(string template, string[] names)
    {
        using var host = new ClientTestHost(contentFolder: ClientTestHost.ShippedContent, makeServices: ClientServices.CreateDefault);
        host.Frames();
        GameObject root = Instantiate(host, template);
        foreach (string name in names)
        {
            // "A/B": an object B somewhere under an object A, as a lesson looks B up under A.
            Transform found = root.Transform;
            foreach (string part in name.Split('/'))
                found = GuideFind.Named(found, part);
            Assert.True(found != null, template + " has no object named " + name);
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void EveryWindowTheLessonsWaitForIsNamedAfterItsTemplate(string template, string window)
    {
        using var host = new ClientTestHost(contentFolder: ClientTestHost.ShippedContent, makeServices: ClientServices.CreateDefault);
        host.Frames();
        Assert.Equal(window, Instantiate(host, template).Name);
    }
}
