/*
 * Opens the lobby's settings and player screens one after another and checks by pixels that their
 * parts appear over a blank frame, then that closing them leaves nothing behind. The first test
 * repeats one cycle: open a screen, take a picture with Shot, test its parts with Drawn, close it
 * and call Gone. The second drives the rename dialog through simulated mouse, typing and clipboard
 * input and checks that no glyph was missing. Both capture the blank frame before opening a
 * screen, because the comparisons rest on it.
 */
using System.Numerics;
using com.tavrin.message;
using com.tavrin.message.pvp;
using Engine;
using Engine.UI;
using Home;
using Logic;
using Table;
using Xunit.Abstractions;

namespace Client.Tests.foundation.window;

/// <summary>
/// The settings and player screens in the real window, each over a blank frame: the menu, the
/// settings screen, the language list, the head picture panel, the battle record and the VIP page.
/// </summary>
[Collection("ClientWindow")]
public class SettingsWindowTests
{
    private readonly ClientWindowFixture window;
    private readonly ITestOutputHelper output;

    public SettingsWindowTests(ClientWindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    private static (int X, int Y, int W, int H) Bounds(GameObject go)
    {
        RectTransform.Of(go).GetScreenBounds(out float x, out float y, out float w, out float h);
        return ((int)x, (int)y, (int)w, (int)h);
    }

    /// <summary>
    /// Converts the rectangle to fractions of the picture and clips it to the edges, so a part
    /// partly off screen is judged by its visible section. In a picture 1000 wide, X -20 with W 100
    /// gives 0 to 0.08.
    /// </summary>
    private static float Share(byte[] shot, byte[] other, int width, int height, (int X, int Y, int W, int H) b) =>
        WindowPixels.ShareChanged(shot, other, width, Math.Max(0, b.X) / (float)width, Math.Max(0, b.Y) / (float)height,
            Math.Min(width, b.X + b.W) / (float)width, Math.Min(height, b.Y + b.H) / (float)height);

    [SkippableFact]
    public void EachScreenDrawsItsPartsOverTheBlankFrameAndLeavesNothingWhenClosed()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        var root = client.Root;
        byte[] blank = client.LoadTablesAndCaptureBlank("des1", out int width, out int height);
        var player = new GamePlayer { roleName = "Tester", level = 3, exp = 50, HeadImg = "2", HeadFrame = "2", VipLevel = 2 };
        player.headList = new List<string> { "1", "2" };
        player.headBoxList = new List<string> { "1", "2" };
        root.gamePlayer = player;

        // The default 20 frames of 0.05 add up to one second of game time, which lets slide-in
        // motion finish before the picture.
        byte[] Shot(string name, int frames = 20)
        {
            for (int i = 0; i < frames; i++)
                host.RunFrame(0.05f);
            return client.Shoot("settings-" + name, output);
        }

        // The size check comes first because a share over an empty rectangle says nothing. More
        // than half the pixels must differ by default; callers pass less for text and small marks,
        // which leave much of their rectangle unpainted.
        void Drawn(byte[] shot, GameObject part, string what, float share = 0.5f)
        {
            var b = Bounds(part);
            Assert.True(b.W > 10 && b.H > 10, what + " has no size: " + b);
            Assert.True(Share(shot, blank, width, height, b) > share, what + " is not drawn over the blank frame: " + b);
        }

        void Gone(string what)
        {
            // The notices of requests this connection-less window could not send are not the screen's.
            foreach (int layer in new[] { CommStaticVariable.PopUp_FourthHierarchy, CommStaticVariable.PopUp_FifthHierarchy })
            {
                // Iterates over a copy because destroying a child can change the list being
                // walked.
                foreach (Transform child in UIScreens.Layer(layer).Children.ToArray())
                    GameObject.DestroyImmediate(child.GameObject);
            }
            host.RunFrame();
            host.RunFrame();
            client.AssertNothingLeft(blank, width, what + " left something on screen");
        }

        // The menu, slid in with its four entries.
        var menu = HomeSettingUIWidget.Toggle();
        Assert.NotNull(menu);
        byte[] shot = Shot("menu");
        foreach (var entry in new[] { menu.obj_Log, menu.obj_Top, menu.obj_Mail, menu.obj_Setting })
            Drawn(shot, entry, "the menu entry " + entry.Name);
        // The second call closes the menu and returns null, where the first returned the widget.
        Assert.Null(HomeSettingUIWidget.Toggle());
        for (int i = 0; i < 10; i++)
            host.RunFrame(0.05f);
        Gone("the menu");

        // The settings screen with one switch of each pair, and its language list over it.
        var settings = LobbyScreens.Settings.Open();
        shot = Shot("settings");
        // Which of the pair shows depends on the current music setting, so the active one is
        // tested.
        Drawn(shot, settings.img_MusicOpen.activeSelf() ? settings.img_MusicOpen : settings.img_MusicClose, "the music switch");
        Drawn(shot, settings.img_Language.GameObject, "the language flag");
        // The click hands back no panel, so FindOpen looks the list up in the layers.
        settings.OnClickLanguage();
        var list = FindOpen<LanguageSetUIPanel>();
        shot = Shot("language-list");
        Assert.Equal(9, list.items.Count);
        foreach (var item in list.items)
            Drawn(shot, item.GameObject, "the language " + item.key);
        list.onBackClick();
        settings.onBackClick();
        Gone("the settings screen");

        // The head picture panel: seven heads, two of them owned.
        var heads = LobbyScreens.HeadPictures.Open();
        shot = Shot("head-panel");
        Assert.Equal(7, heads.heads.Count);
        foreach (var cell in heads.heads)
            Drawn(shot, cell.GameObject, "the head cell " + cell.id);
        heads.onBackClick();
        Gone("the head panel");

        // The battle record with three battles.
        var record = LobbyScreens.BattleRecord.Open();
        host.RunFrame();
        // Records are set by hand, as no server answers here, and CreatItem then builds the rows.
        // They start 60, 3660 and 7260 seconds ago, with winState 0, 1 and 2 and cups 8, -4 and 8.
        record.recordList = Enumerable.Range(0, 3).Select(i => new FightRecordMsgInfo
        {
            dataId = "1", useTime = 90 + i, startTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - (i * 3600 + 60) * 1000L, winState = i, rewardCup = i == 1 ? -4 : 8,
            groupInfos1 = new FightGroupMessage { memberInfos = { new FightMemberMessage { name = "Tester", isMVP = i == 0, heroInfo = new MemberHeroMsgInfo { skin = "1001", cup = 700, level = 3 },
                skillInfos = { new MemberSkillMsgInfo { groupId = "1002", level = 1 }, new MemberSkillMsgInfo { groupId = "1003", level = 2 } } } } },
            groupInfos2 = new FightGroupMessage { memberInfos = { new FightMemberMessage { name = "<b>Bot</b>", heroInfo = new MemberHeroMsgInfo { skin = "1004", cup = 690, level = 2 } } } },
        }).ToList();
        record.CreatItem();
        shot = Shot("battle-record");
        Assert.Equal(3, record.rows.Count);
        // The first two rows are inside the view; each team column shows its member.
        foreach (var row in record.rows.Take(2))
        {
            Drawn(shot, row.GameObject, "a record row");
            Assert.Equal(2, row.members.Count);
            foreach (var member in row.members)
                Drawn(shot, member.GameObject, "the member " + member.txt_Name.text);
        }
        // Compares left edges with a margin of 10 pixels: with the first at 100, the second must
        // start beyond 110.
        Assert.True(Bounds(row0(record).members[0].GameObject).X + 10 < Bounds(row0(record).members[1].GameObject).X, "the two teams overlap");
        record.onBackClick();
        Gone("the battle record");

        // The player window's VIP page on its second page.
        var playerWindow = LobbyScreens.PlayerWindow.Open();
        host.RunFrame();
        // Index 3 is the VIP page; the head and frame pages below use 1 and 2.
        playerWindow.ArrayList[3].isOn = true;
        playerWindow.OnValueCheanged_VIP(true);
        playerWindow.vip.OnRightVIPClick();
        shot = Shot("vip-page");
        // The index starts at zero, so one step right gives 1.
        Assert.Equal(1, playerWindow.vip.i);
        Drawn(shot, playerWindow.vip.imgVipBJIcon.GameObject, "the VIP banner");
        Assert.Equal(new[] { "X20" }, playerWindow.vip.gifts.Select(g => g.textCount.text));
        foreach (var gift in playerWindow.vip.gifts.Concat(playerWindow.vip.weekly))
            Drawn(shot, gift.GameObject, "a VIP gift cell");
        playerWindow.OnBackClick();
        Gone("the player window");

        // The player window's head page: seven heads, the ant's (by owning the ant) worn and selected.
        player.heroManager.HeroMap["1001"] = new HeroInfo { Index = "1001" };
        playerWindow = LobbyScreens.PlayerWindow.Open();
        host.RunFrame();
        playerWindow.ArrayList[1].isOn = true;
        shot = Shot("player-heads");
        var headPage = playerWindow.head;
        Assert.Equal(7, headPage.cells.Count);
        foreach (var cell in headPage.cells)
            Drawn(shot, cell.GameObject, "the head cell " + cell.headId);
        Drawn(shot, headPage.imgHeadIcon.GameObject, "the head preview");
        // A worn head shows the worn text and hides both the owned text and the change button.
        Assert.Equal((true, false, false), (headPage.textWear.activeSelf(), headPage.textHave.activeSelf(), headPage.btnChangeHead.activeSelf()));
        Drawn(shot, headPage.textWear, "the worn text", 0.05f);
        Drawn(shot, headPage.Cell("2").imgUse, "the worn mark", 0.3f);

        // Its frame page: three frames, the third not owned.
        playerWindow.ArrayList[2].isOn = true;
        shot = Shot("player-frames");
        var framePage = playerWindow.frame;
        Assert.Equal(3, framePage.cells.Count);
        foreach (var cell in framePage.cells)
            Drawn(shot, cell.GameObject, "the frame cell " + cell.headFrameId);
        Drawn(shot, framePage.textName.GameObject, "the frame's name", 0.05f);
        // Despite its name, imgHave is active on a frame the player lacks: headBoxList holds 1 and
        // 2.
        Assert.True(framePage.Cell("3").imgHave.activeSelf());
        playerWindow.OnBackClick();
        Gone("the player window's pages");
    }

    [SkippableFact]
    public void TheNameFieldTakesTypedAndPastedChineseAndDrawsItsGlyphsFromTheFonts()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        byte[] blank = client.LoadTablesAndCaptureBlank("des1", out int width, out int height);
        client.Root.gamePlayer = new GamePlayer { roleName = "Tester" };
        var dialog = ChangePlayerNameUI.ShowChangePlayerName(LogicSystem.Single.requests, _ => { }, true);
        var field = dialog.inputName.GetComponent<InputField>();
        // Cleared so that the final comparison sees just the typed and pasted characters.
        Login.LoginWidgets.SetText(dialog.inputName, string.Empty);
        for (int i = 0; i < 5; i++)
            host.RunFrame(0.05f);
        // Taken after the dialog has drawn, so glyphs missing from its own text do not count
        // against the name.
        int missingBefore = window.Backend.MissingGlyphCount;

        // A click into the field, typed characters, then a paste with Ctrl+V.
        var (sw, sh) = ScreenSize.Current();
        var b = Bounds(dialog.inputName);
        // Bounds are in picture pixels and the mouse in screen units, so the centre is rescaled. A
        // centre at 500 in a picture 2272 wide becomes 250 on a screen 1136 wide.
        Vector2 at = new((b.X + b.W / 2f) * sw / width, (b.Y + b.H / 2f) * sh / height);
        // Press and release get a frame each, so that the input sees the two as separate states.
        window.Backend.HoldMouse(at, true);
        host.RunFrame();
        window.Backend.HoldMouse(at, false);
        host.RunFrame();
        window.Backend.ReleaseMouse();
        Assert.True(field.IsFocused, "the field took the click");
        host.World.Input.TypeText("王小明");
        host.RunFrame();
        host.World.Input.Clipboard = "李四";
        host.RunFrame();                                     // the system clipboard takes it, as from another program
        // Both keys go down before the frame runs, so V is seen with Ctrl held; the paste lands
        // after the typed text.
        window.Backend.HoldKey(Key.LeftControl, true);
        window.Backend.HoldKey(Key.V, true);
        host.RunFrame();
        window.Backend.HoldKey(Key.V, false);
        window.Backend.HoldKey(Key.LeftControl, false);
        host.RunFrame();
        Assert.Equal("王小明李四", field.text);
        for (int i = 0; i < 5; i++)
            host.RunFrame(0.05f);
        byte[] chinese = client.Shoot("settings-name-chinese", output);

        // Every character came from a font file: none of them is drawn as the hollow box.
        Assert.Equal(missingBefore, window.Backend.MissingGlyphCount);
        var textArea = Bounds(field.TextComponent != null ? field.TextComponent.GameObject : dialog.inputName);
        Assert.True(Share(chinese, blank, width, height, textArea) > 0.02f, "the typed name is drawn: " + textArea);
        dialog.OnCloseClick();
    }

    private static LogUIItem row0(LogUIPanel record) => record.rows[0];

    /// <summary>
    /// Searches layers 0 to 6 upwards and, within a layer, from the last child back, looking at
    /// direct children. Destroyed components are skipped and a missing layer counts as empty. With
    /// none found it throws, so callers need no null check.
    /// </summary>
    private static T FindOpen<T>() where T : Component
    {
        for (int layer = 0; layer <= 6; layer++)
        {
            var t = UIScreens.Layer(layer);
            for (int i = (t?.ChildCount ?? 0) - 1; i >= 0; i--)
            {
                var c = t.GetChild(i).GameObject.GetComponent<T>();
                if (c != null && !c.IsDestroyed)
                    return c;
            }
        }
        throw new Xunit.Sdk.XunitException("no open " + typeof(T).Name);
    }
}

internal static class GameObjectActive
{
    /// <summary>
    /// As an extension method it can be called on a null reference, giving false there and for a
    /// destroyed object.
    /// </summary>
    public static bool activeSelf(this GameObject go) => go != null && !go.IsDestroyed && go.ActiveSelf;
}
