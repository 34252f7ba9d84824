/*
 * Looks up each listed sound name in the content folder beside the test binaries and checks the
 * audio properties read from the file. No host or audio manager is involved: AudioFiles finds the
 * file and reads its properties directly. Only names with a row are covered, so a new sound needs
 * a new row.
 */
using Engine;
using Logic;

namespace Client.Tests.foundation.audio;

public class PlaceholderSoundTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Each row runs as its own case, so one absent file does not hide the others. The first two
    /// rows use the client's constants and follow them when they change.
    /// </summary>
    [Theory]
    [InlineData(CommStaticVariable.Click_normalAudio)]
    [InlineData(CommStaticVariable.Click_DisableAudio)]
    [InlineData("Audio/Common/ZhuanChang")]
    [InlineData("Audio/Common/LvUp")]
    [InlineData("Audio/Common/PropUp")]
    [InlineData("Audio/Common/MedalSpread")]
    [InlineData("Audio/Common/MedalGet")]
    [InlineData("Audio/SkillUp")]
    [InlineData("Audio/GetSkin")]
    [InlineData("Audio/chargenumber")]
    [InlineData("Audio/FruitAudio/ItemSummary")]
    [InlineData("Audio/FruitAudio/FriutAppear")]
    [InlineData("Audio/FruitAudio/FruitOpen")]
    [InlineData("Audio/FruitAudio/GetGold")]
    [InlineData("Audio/FruitAudio/GetGem")]
    [InlineData("Audio/FruitAudio/ShardAppear")]
    [InlineData("Audio/FruitAudio/ShardTextAppear")]
    [InlineData("Audio/FruitAudio/ShardSpread")]
    [InlineData("Audio/FruitAudio/ShardCollection")]
    [InlineData("Audio/Match/MatchAppear")]
    [InlineData("Audio/Task/TaskNewUnlock")]
    [InlineData("Audio/Task/TaskRefreshNewHightQuality")]
    [InlineData("Audio/WarResult/PlayerSetOut")]
    [InlineData("Audio/WarResult/MVPAppear")]
    [InlineData("Audio/WarResult/BothSides2Center")]
    [InlineData("Audio/WarResult/CupAppear")]
    [InlineData("Audio/WarResult/CupGet")]
    [InlineData("Audio/WarResult/PlayerAndPropAppear")]
    [InlineData("Audio/WarResult/ExpAdd")]
    [InlineData("Audio/WarResult/MedalGet")]
    [InlineData("Audio/Bundle/bgmmain")]
    [InlineData("Audio/Bundle/bgmchoose")]
    [InlineData("Audio/Bundle/bgmwar")]
    [InlineData("Audio/Bundle/bgmfinish")]
    [InlineData("Audio/Bundle/countdown")]
    [InlineData("Audio/Bundle/chargenumber")]
    [InlineData("Audio/Bundle/doublestart")]
    [InlineData("Audio/Bundle/finishheroappear")]
    [InlineData("Audio/Bundle/rewarded")]
    [InlineData("Bgm/Guide")]
    [InlineData("Bgm/Trial")]
    public void EveryNamedSoundShipsAsASmallMonoClip(string path)
    {
        string file = AudioFiles.FindInContent(Content, path);
        // The lookup gives null when it finds nothing, and the message then names the sound.
        Assert.True(file != null, path + " is not in the shipped content");
        Assert.True(AudioFiles.TryReadInfo(file, out var info));
        Assert.Equal(1, info.Channels);
        // The rate must match exactly, so a clip saved at 44100 Hz fails even if its length is
        // right.
        Assert.Equal(22050, info.Frequency);
        // Both bounds are inclusive, in seconds. The lower one rejects an empty clip.
        Assert.InRange(info.Length, 0.05f, 6f);
    }
}
