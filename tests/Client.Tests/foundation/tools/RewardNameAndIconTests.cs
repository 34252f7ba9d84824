/*
 * Checks how CommMethod and RewardUtil turn reward strings and mail entries into icons, names and
 * count labels. Two theories feed "kind#id#count" strings to the lookups and compare sprite names
 * or texts, and a fact drives SetImgNum on real Image and Text components. The tests open their
 * own RewardTestKit before the first lookup and dispose it on leaving.
 */
using Client.Tests.lobby.services.balance;
using Engine.UI;
using Logic;

namespace Client.Tests.foundation.tools;

public class RewardNameAndIconTests
{
    /// <summary>
    /// The ?. in the assertions turns a missing sprite into a null name, so malformed or unmatched
    /// rewards must return null and not throw. The two lookups differ: currency#gold has an icon
    /// but no shop icon, while currency#gold#100 has both.
    /// </summary>
    [Theory]
    [InlineData("currency#gold#100", "Art/Common/Currency/gold", "Art/Common/Item/shopHoneydew_1")]
    [InlineData("currency#gold", "Art/Common/Currency/gold", null)]
    [InlineData("currency#diamond#3", "Art/Common/Currency/diamond", "Art/Common/Item/shopDiamond_1")]
    [InlineData("currency#seekKey#3", "Art/Common/Currency/seekKey", null)]
    [InlineData("item#5001#2", "Art/Common/Currency/seekKey", "Art/Common/Currency/seekKey")]
    [InlineData("hero#1001", "Art/Common/Hero/hero_2", null)]
    [InlineData("pet#1#1", null, null)]
    [InlineData("", null, null)]
    [InlineData("gold", null, null)]
    public void RewardIconsByKind(string param, string icon, string shopIcon)
    {
        using var kit = new RewardTestKit();
        Assert.Equal(icon, CommMethod.GetRewardSprite(param)?.Name);
        Assert.Equal(shopIcon, CommMethod.GetRewardSpriteCurrency(param)?.Name);
    }

    [Theory]
    [InlineData("currency#seekKey#1", "902")]
    [InlineData("currency#gold", "Gold")]
    [InlineData("item#5001#1", "Key")]
    [InlineData("hero#1001", "Ant")]
    [InlineData("head#8", null)]
    [InlineData("item#9999#1", null)]
    [InlineData("currency#ruby#1", null)]
    [InlineData("x", null)]
    public void RewardNamesByKind(string param, string name)
    {
        using var kit = new RewardTestKit();
        string got = CommMethod.GetRewardName(param);
        // The seekKey row fixes just the start of the name; the other rows must match in full, and
        // a null row needs a null name.
        if (name == "902")
            Assert.StartsWith("902", got);
        else
            Assert.Equal(name, got);
    }

    [Fact]
    public void MailEntriesShowTheirOwnIconAndCount()
    {
        using var kit = new RewardTestKit();
        kit.Host.Frames(1);
        var obj = new Engine.GameObject("icon", kit.Host.Host.World);
        var image = obj.AddComponent<Image>();
        var label = obj.AddComponent<Text>();
        RewardUtil.SetImgNum(new StringMail.MailItem { typeEnum = StringMail.MyEnum.MAILITEM, itemID = 5001, itemCount = 7 }, image, label);
        Assert.Equal("Art/Common/Currency/seekKey", image.sprite.Name);
        Assert.Equal("7", label.text);
        RewardUtil.SetImgNum(new StringMail.MailGold { typeEnum = StringMail.MyEnum.MAILGOLD, goldCount = 30 }, image, label);
        Assert.EndsWith("Icon_gold", image.sprite.Name);
        Assert.Equal("30", label.text);
        // A MAILKEY entry leaves the label alone, so the 30 expected next is the gold entry's
        // count, and this call has to stay after that one.
        RewardUtil.SetImgNum(new StringMail.MailParent { typeEnum = StringMail.MyEnum.MAILKEY }, image, label);
        Assert.Equal("30", label.text);
    }
}
