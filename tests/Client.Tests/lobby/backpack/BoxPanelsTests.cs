/*
 * Opens two box panels straight on the popup layer, without going through the backpack, and works
 * them by their click handlers. The step panel runs locally from box to items to the closing
 * button, without a server answer. The box panel sends a use request, and its count changes in two
 * steps: a successful response, then a player update that reads the pack entry.
 */
using com.tavrin.message;
using com.tavrin.message.pack;
using Client.Tests.lobby.home;
using Home;
using KTUI;
using Logic;
using TreeRoom;

namespace Client.Tests.lobby.backpack;

/// <summary>The box panels opened directly on a headless host with the shipped content.</summary>
public class BoxPanelsTests
{
    [Theory]
    [InlineData(OpenBoxUIPanel.BoxType.BLUE, true, 1)]
    [InlineData(OpenBoxUIPanel.BoxType.PURPLE, true, 1)]
    [InlineData(OpenBoxUIPanel.BoxType.ORANGE, true, 0)]
    [InlineData(OpenBoxUIPanel.BoxType.NO, false, 0)]
    public void TheStepPanelShowsTheBoxThenCountsItsItemsUpToDone(OpenBoxUIPanel.BoxType kind, bool boxShown, int models)
    {
        using var rig = new HomeScreenTests.Rig();
        var panel = UIScreens.Open<OpenBoxUIPanel>("UI/Backpack/OpenBoxUIPanel", CommStaticVariable.PopUp_ThirdHierarchy);
        // The count is set before Init so that the panel knows how many items it has to step
        // through.
        panel.count = 2;
        panel.Init(kind);
        Assert.Equal((boxShown, !boxShown, models), (panel.btn_Box.ActiveSelf, panel.btn_Item.ActiveSelf, panel.btn_Box.Transform.ChildCount));
        // From here txt_Name counts the items revealed and txt_Num those left: 0 and 2 become 2
        // and 0 after two clicks, and it takes a third click to bring up the closing button.
        panel.OnClickBox();
        Assert.Equal(("0", "2"), (panel.txt_Name.text, panel.txt_Num.text));
        panel.OnClickItem();
        panel.OnClickItem();
        Assert.Equal(("2", "0", false), (panel.txt_Name.text, panel.txt_Num.text, panel.btn_Show.ActiveSelf));
        panel.OnClickItem(); // past the last item: done
        Assert.True(panel.btn_Show.ActiveSelf);
        Assert.False(panel.btn_Item.ActiveSelf);
        panel.OnClickShow();
        rig.Host.Frames(1, 0f);
        Assert.True(panel.GameObject.IsDestroyed);
    }

    [Fact]
    public void TheBoxPanelOpensABoxByAUseShowsARefusalAndCountsDownAfterTheBalance()
    {
        using var rig = new HomeScreenTests.Rig();
        var info = new PackInfo { itemId = "9001", count = 3 };
        // The map and the panel hold the same PackInfo object, so changing info.count below is
        // seen by both.
        PackManager.SinglePack.packItemMap["9001"] = info;
        var panel = UIScreens.Open<BoxInformation>("UI/Backpack/BoxInformation", CommStaticVariable.PopUp_ThirdHierarchy);
        panel.packInfo = info;

        panel.OnOpenButtonClick();
        var sent = rig.LastSent<UseItemRequest>((int)ProtobufMessageCommand.UseItemRequest);
        Assert.Equal(("9001", 1), (sent.itemId, sent.num));
        // A refusal shows its notice and frees the panel, so the next click can send again; this
        // attempt is one of the three requests counted at the end.
        rig.Fire((int)ProtobufMessageCommand.UseItemResponse, new UseItemResponse { state = ErrorCode.ITEM_NOT_ENOUGH });
        rig.Noticed((int)ErrorCode.ITEM_NOT_ENOUGH);

        panel.OnOpenButtonClick();
        rig.Fire((int)ProtobufMessageCommand.UseItemResponse, new UseItemResponse { state = ErrorCode.SUCCESS });
        // The test lowers the count itself before raising the update, since the panel reads it
        // then and writes it as "X2".
        info.count = 2;
        int popups = UIScreens.Layer(CommStaticVariable.PopUp_ThirdHierarchy).ChildCount;
        LogicSystem.Single.RaiseUpdateGamePlayer();
        Assert.Equal("X2", panel.textCount.text);
        Assert.Equal(popups + 1, UIScreens.Layer(CommStaticVariable.PopUp_ThirdHierarchy).ChildCount); // the receive popup
        Assert.Contains(rig.Log, l => l.Contains("boxitemID 9001"));

        panel.OnOpenButtonClick();
        rig.Fire((int)ProtobufMessageCommand.UseItemResponse, new UseItemResponse { state = ErrorCode.SUCCESS });
        // With nothing left, the update also removes the entry from the pack, rather than keeping
        // it with a count of zero.
        info.count = 0;
        LogicSystem.Single.RaiseUpdateGamePlayer();
        Assert.False(PackManager.SinglePack.packItemMap.ContainsKey("9001"));
        Assert.Equal(3, rig.SentIds().Count(id => id == (int)ProtobufMessageCommand.UseItemRequest));
    }
}
